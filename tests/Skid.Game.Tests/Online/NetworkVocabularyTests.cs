/*
 * Checks how the multiplayer settings turn a ping into a sprite and a disconnect cause into a
 * message box, and how NetExtentions.SetCustomProperties turns a flat argument list into one
 * network write. The settings tests run on the UI fixture, whose frames are stepped where a box
 * has to appear. The property test starts its own server with two bare clients, one writing and
 * one observing, which advance only while Pump services them.
 */
using Skid.Engine;
using Skid.Game.Tests.UI;
using Skid.Velmar;
using Skid.Velmar.Server;

namespace Skid.Game.Tests.Online;

/// <summary>The multiplayer settings' ping rule and disconnect messages, and the game's property writes.</summary>
public sealed class NetworkVocabularyTests : IDisposable
{
    /// <summary>
    /// The property test uses it only for its log; its clients do not run on the fixture's frames.
    /// </summary>
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each limit belongs to the better sprite: 50 still gives four bars and 51 gives three, and
    /// likewise at 100 and 150. Above 150 one bar stays lit, even at 5000.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(50, 4)]
    [InlineData(51, 3)]
    [InlineData(100, 3)]
    [InlineData(101, 2)]
    [InlineData(150, 2)]
    [InlineData(151, 1)]
    [InlineData(5000, 1)]
    public void PingSprite_FollowsTheThresholds(int ping, int bars) =>
        Assert.Equal(bars, PingIndicator.LitBars(B.MultiplayerSettings.PingSprite(ping)));

    /// <summary>Rows: the cause, whether a close action is given, the box's text (none: no box), whether the action runs at once.</summary>
    [Theory]
    [InlineData(DisconnectCause.ServerTimeout, true, "Server timeout")]
    [InlineData(DisconnectCause.MaxCcuReached, false, "Max CCU has reached, try connecting later.")]
    [InlineData(DisconnectCause.ClientTimeout, true, "Client timeout")]
    [InlineData(DisconnectCause.DisconnectByServerLogic, true, "The server has shut down.")]
    [InlineData(DisconnectCause.DisconnectByClientLogic, true, null)]
    [InlineData(DisconnectCause.DisconnectByClientLogic, false, null)]
    public void ShowDisconnectCause_ShowsTheCausesTextWithOneCloseButton_OrRunsTheActionAtOnceWhenTheClientAsked(DisconnectCause cause, bool withAction, string? text)
    {
        // A counter rather than a flag, so that an action run twice fails as well.
        var closed = 0;
        B.MultiplayerSettings.ShowDisconnectCause(cause, withAction ? () => closed++ : null);
        _f.Step(2);
        if (text is null)
        {
            // The client asked for this disconnect, so there is nothing to tell the player: no box
            // appears and the action, if given, has already run once. The row without an action
            // shows that null is accepted.
            Assert.False(MessageBox.HasActiveMessageBox);
            Assert.Equal(withAction ? 1 : 0, closed);
            return;
        }
        var box = MessageBox.ActiveMessageBox!;
        Assert.Equal(text, box.MessageText!.Text);
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.Equal("Close", box.CancelButtonText!.Text);
        // With a box open the action has to wait for the player; it runs on the click below,
        // exactly once.
        Assert.Equal(0, closed);
        _f.Click(box.CancelButton!);
        Assert.False(MessageBox.HasActiveMessageBox);
        Assert.Equal(withAction ? 1 : 0, closed);
    }

    [Fact]
    public void ShowDisconnectCause_WithoutAText_ShowsTheServicesNameOfTheCause_AndSpeaksThePlayersLanguage()
    {
        // The dictionary belongs to settings that other tests read too, so the removed text is
        // kept for the finally block.
        B.MultiplayerSettings.DisconnectCauseStrings.Remove(DisconnectCause.InvalidVersion, out var kept);
        try
        {
            Localization.SetLanguage("Klingon");
            // The cause None is shown under its own enum name.
            B.MultiplayerSettings.ShowDisconnectCause(DisconnectCause.None, null);
            Assert.Equal("None", MessageBox.ActiveMessageBox!.MessageText!.Text);
            Localization.SetLanguage("German");
            B.MultiplayerSettings.ShowDisconnectCause(DisconnectCause.ServerTimeout, null);
            Assert.Equal(("Zeitüberschreitung des Servers", "Schließen"), (MessageBox.ActiveMessageBox!.MessageText!.Text, MessageBox.ActiveMessageBox.CancelButtonText!.Text));
        }
        finally
        {
            // Remove leaves null in kept when there was no entry; then there is nothing to put
            // back.
            if (kept is not null) B.MultiplayerSettings.DisconnectCauseStrings[DisconnectCause.InvalidVersion] = kept;
        }
    }

    /// <summary>Rows: the elements passed, whether they go out; a malformed list logs its error and sends nothing.</summary>
    public static TheoryData<object?[], bool, string?> PropertyLists => new()
    {
        { new object?[] { C.CarName, "Comet Hatch", C.CarColorIndex, 3 }, true, null },
        { new object?[] { C.CarName, "Comet Hatch", C.CarColorIndex }, false, "[NetExtentions] 3 elements are not pairs of keys and values; nothing is sent" },
        { new object?[] { C.IsReady, true, C.IsReady, false }, false, "[NetExtentions] key ir is not text or comes twice; nothing is sent" },
        { new object?[] { 7, true }, false, "[NetExtentions] key 7 is not text or comes twice; nothing is sent" },
    };

    /// <summary>
    /// The observer's view decides what was sent: the list is written, then a marker, and whatever
    /// arrived before the marker came from the list. An odd count, a repeated key or a key that is
    /// not text must send nothing, not even the valid pairs before the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(PropertyLists))]
    public void SetCustomProperties_SendsEveryPairInOneOperation_OrNothingForAMalformedList(object?[] args, bool sent, string? error)
    {
        using var server = new VelmarServer(new ServerSettings());
        // Started before the settings are built, because the region needs the server's port.
        server.Start();
        var settings = new AppSettings { FixedRegion = "local", Regions = [new Region("local", "127.0.0.1", server.Port)] };
        using var me = new VelmarClient();
        using var other = new VelmarClient();
        var changes = new List<IReadOnlyDictionary<string, object?>>();
        // Registered before the observer connects, so no property change in the room can be
        // missed.
        other.AddCallbackTarget(new PropertyChanges(changes));
        foreach (var c in new[] { me, other }) c.ConnectUsingSettings(settings);
        Pump(() => me.IsConnectedAndReady && other.IsConnectedAndReady, "both connect", me, other);
        me.CreateRoom("r", new RoomOptions());
        Pump(() => me.InRoom, "room created", me, other);
        other.JoinRoom("r");
        Pump(() => other.InRoom, "room joined", me, other);

        Assert.Equal(sent, NetExtentions.SetCustomProperties(me.LocalPlayer, args));
        // Changes arrive in the order they were written, so once the marker is here an earlier
        // write would be too. That proves nothing was sent without waiting out a fixed time.
        me.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["end"] = true });
        Pump(() => changes.Any(c => c.ContainsKey("end")), "a marker change arrives after it", me, other);
        // Both pairs have to be in the first change. Had each pair gone out as its own operation,
        // changes[0] would hold the car's name alone.
        if (sent) Assert.Equal(new Dictionary<string, object?> { [C.CarName] = "Comet Hatch", [C.CarColorIndex] = 3 }, changes[0]);
        else Assert.Single(changes);
        if (error is not null) _f.Log.Expect(LogLevel.Error, error);
    }

    /// <summary>
    /// Bare clients make progress only when serviced, so each pass services all clients given. A
    /// client left out would neither send nor receive during the wait.
    /// </summary>
    private static void Pump(Func<bool> condition, string what, params VelmarClient[] clients) =>
        RealTime.WaitUntil(condition, what, () => { foreach (var c in clients) c.Service(); });

    /// <summary>
    /// Adds one dictionary per update, so the list's length is the number of updates. The target
    /// player is not checked, which suffices because only one client writes properties in this
    /// test.
    /// </summary>
    private sealed class PropertyChanges(List<IReadOnlyDictionary<string, object?>> into) : IInRoomCallbacks
    {
        public void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps) => into.Add(changedProps);
        public void OnPlayerEnteredRoom(Player newPlayer) { }
        public void OnPlayerLeftRoom(Player otherPlayer) { }
        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged) { }
        public void OnMasterClientSwitched(Player newMasterClient) { }
    }
}
