using Skid.Engine;
using Skid.Velmar.Engine;

namespace Skid.Game.Tests.Multiplayer;

/// <summary>How a networked car sets itself up before its first frame, on its owner and on the other players.</summary>
public sealed class NetworkedCarSetUpTests
{
    [Fact]
    public void OwnerAndCopy_AreEachSetUpForTheirSide_AndBothJoinTheRace()
    {
        using var f = new OnlineRaceFixture();
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);

        var sides = new (string What, Func<MultiplayerCarController, object?> Read, object? Owner, object? Copy)[]
        {
            ("is mine", c => c.IsMine, true, false),
            ("nickname", c => c.NickName, "A", "A"),
            ("driver", c => c.UserControl?.GetType().Name, nameof(UserControl), null),
            ("player input component", c => c.GetComponent<UserControl>() is not null, true, false),
            ("audio listener", c => c.GetComponent<AudioListener>() is not null, true, false),
            ("simulated here", c => c.Car!.PositioningCar.IsLocalCar, true, false),
            ("in the race's networked cars", c => GameController.Instance!.MultiplayerCars.Contains(c), true, true),
            ("in the race's field", c => GameController.AllCars.Contains(c.Car!), true, true),
            ("fast band, m²", c => c.SqrDistanceFastLerp, 4f, 4f),
            ("teleport band, m²", c => c.SqrDistanceTeleport, 25f, 25f),
            ("race statistics", c => c.StatisticsRace?.PlayerName, "A", "A"),
            ("label text", c => c.NickNameText?.Text, "A", "A"),
            ("label shown", c => c.NickNameText?.SceneObject.ActiveSelf, false, false),
            ("label height", c => c.NickNameText?.Transform.LocalPosition.Y, 2.3f, 2.3f),
        };
        foreach (var (what, read, onOwner, onCopy) in sides)
        {
            Assert.True(Equals(onOwner, read(owner)), $"owner, {what}: {read(owner)}");
            Assert.True(Equals(onCopy, read(copy)), $"copy, {what}: {read(copy)}");
        }
        Assert.Same(owner.Car, GameController.PlayerCar);
        var race = Assert.IsType<RaceEntity>(GameController.RaceEntity);
        Assert.Equal(2, race.CarsStatistics.Count);
        Assert.Same(owner.StatisticsRace, race.PlayerStatistics);
    }

    /// <summary>Rows: the car the owner names (a preset's asset name, or a made-up caption), the paint index
    /// it sends, the paint expected on both sides (an index into that car's palette, or none: the template's
    /// own), the warning expected and how often: once per car (owner and copy) for the car's own warning,
    /// once in the runtime for a property of the wrong type.</summary>
    public static TheoryData<string, object?, int?, string?, int> Paints => new()
    {
        { "Hatch", 2, 2, null, 0 },
        { "Sakura", 3, 3, null, 0 },                 // offered online, not in the race regime's list
        { "No Such Car", 1, null, "[MultiplayerCarController] player #1 'A' chose the car \"No Such Car\", which is not offered; the car keeps its own paint", 2 },
        { "Hatch", 99, 0, "[MultiplayerCarController] player #1 'A' chose paint 99 of \"Comet Hatch\", which has 5; the first paint is used", 2 },
        { "Hatch", -1, 0, "[MultiplayerCarController] player #1 'A' chose paint -1 of \"Comet Hatch\", which has 5; the first paint is used", 2 },
        { "Hatch", "2", null, "[NetProperties] \"cci\" of player #1 'A' holds a String, not a Int32; it is treated as absent", 1 },
        { "Hatch", null, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Paints))]
    public void Paint_FollowsTheOwnersCarAndIndex_AndAnythingUnknownFallsBackWithAWarning(string car, object? index, int? paint, string? warning, int warnings)
    {
        using var f = new OnlineRaceFixture();
        var preset = global::B.MultiplayerSettings.AvailableCarsForMultiplayer.FirstOrDefault(p => p!.Name == car);
        f.SetCar(f.A, preset?.CarCaption ?? car, index);
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);

        var expected = paint is { } i ? preset!.AvailibleColors[i].Color : (Color?)null;
        Assert.Equal(expected, OnlineRaceFixture.PaintOf(owner));
        Assert.Equal(expected, OnlineRaceFixture.PaintOf(copy));
        Assert.Equal(Enumerable.Repeat(warning, warnings), f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Labels_TakeTheOwnersColourByActorNumber_WrappingRoundFourColours_AndTabFlipsThemAll()
    {
        using var f = new OnlineRaceFixture();
        var colors = global::B.MultiplayerSettings.NickNameColors;
        Assert.Equal(4, colors.Count);
        var own = f.Own(f.A);
        Assert.Equal(colors[0], own.NickNameText!.Color);
        var labels = new List<TextMesh3D>();
        // B leaves and joins again, and again: actor numbers 2, 3, 4, 5 in turn, each with a car.
        for (var actor = 2; actor <= 5; actor++)
        {
            Assert.Equal(actor, f.B.Client.LocalPlayer!.ActorNumber);
            var car = f.Own(f.B, lateral: 4);
            var copy = f.CopyOn(f.A, car);
            Assert.Equal(colors[(actor - 1) % 4], car.NickNameText!.Color);
            Assert.Equal(colors[(actor - 1) % 4], copy.NickNameText!.Color);
            if (actor == 5)
            {
                labels.AddRange([own.NickNameText, f.CopyOn(f.B, own).NickNameText!, car.NickNameText, copy.NickNameText]);
                break;
            }
            f.B.Client.LeaveRoom();
            f.StepUntil(() => copy.IsDestroyed && f.B.Client.IsConnectedAndReady, 5, "B's car goes with B");
            f.B.Client.JoinRoom(OnlineRaceFixture.RoomName);
            f.StepUntil(() => f.B.Client.InRoom, 5, "B is back");
            f.SetCar(f.B, f.Preset.CarCaption, OnlineRaceFixture.PaintB);
        }
        Assert.Equal(colors[0], labels[1].Color); // A's car reached B again as it rejoined
        Assert.Equal(colors[0], labels[^1].Color); // actor 5 wraps round to the first colour

        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveSelf));
        f.Tap(Key.Tab);
        Assert.All(labels, l => Assert.True(l.SceneObject.ActiveSelf));
        f.Tap(Key.Tab);
        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 0)]
    [InlineData(9, 4, 0)]
    [InlineData(3, 1, 0)]
    public void LabelColorIndex_WrapsTheActorNumberRoundTheList(int actor, int count, int index) =>
        Assert.Equal(index, MultiplayerCarController.LabelColorIndex(actor, count));
}
