using Skid.Engine;

namespace Skid.Game.Tests.Menus;

/// <summary>
/// The track selection in the real menu scene, driven by the keyboard: each key press does one thing. On the
/// card the arrows step the track and the card keeps the focus; from the back button they only move the
/// focus; the press that brings the focus onto the card does not step the track as well.
/// </summary>
public sealed class TrackSelectionKeysTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Keys pressed one after another on the opened window, with every track unlocked or as a new
    /// player has them (the first free, locked ones disable the action button); the track shown (as a step
    /// from the first, wrapping) and the window current at the end.</summary>
    public static TheoryData<string, bool, int, string> Presses() => new()
    {
        { "Left Left Enter", true, -2, nameof(SelectCarMenuUI) },
        { "Right Right Left", true, 1, nameof(SelectTrackUI) },
        { "Up Left Right Enter", true, 0, nameof(SelectCarMenuUI) },
        { "Up Right Right", true, 1, nameof(SelectTrackUI) },
        { "Right Up Down Left Enter", true, 0, nameof(SelectCarMenuUI) },
        { "Right Up Enter", true, 1, nameof(MainMenuUI) },
        { "Right Right Left Left Enter", false, 0, nameof(SelectCarMenuUI) },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ArrowKeys_StepTheTrackOnlyOnTheCard_AndMoveTheFocusOnlyElsewhere(string keys, bool allUnlocked, int step, string window)
    {
        if (allUnlocked)
        {
            PlayerProfile.Money = 1_000_000;
            foreach (var track in B.GameSettings.Tracks) track!.TryUnlock();
        }
        var controller = _f.OpenMenu();
        Assert.Equal("Start Game Button", MenuFixture.Focused?.Name);
        _f.Tap(Key.Enter);
        _f.StepSeconds(0.5f);
        var tracks = Assert.IsType<SelectTrackUI>(controller.CurrentWindow);
        Assert.Same(tracks.SelectButton!.SceneObject, MenuFixture.Focused);
        var list = B.GameSettings.Tracks;
        var first = tracks.CurrentTrackIndex;

        foreach (var key in keys.Split(' '))
        {
            _f.Tap(Enum.Parse<Key>(key));
            _f.StepSeconds(0.2f);
        }
        _f.StepSeconds(0.5f);

        var expected = list[(first + step).LoopClamp(0, list.Count)];
        Assert.Same(expected, tracks.CurrentTrackPreset);
        Assert.Equal(window, controller.CurrentWindow?.GetType().Name);
        if (window == nameof(SelectCarMenuUI)) Assert.Same(expected, WorldLoading.LoadingTrack);
    }
}
