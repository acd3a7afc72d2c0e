/*
 * Checks the state a networked car is in once set up: its components, driver, paint, label, place
 * in the race lists, and the cases where it is refused or removed. The tests build an
 * OnlineRaceFixture, which holds both players' sessions in one runtime, create a car with Own on
 * one session and fetch its counterpart with CopyOn on the other. Own and CopyOn run frames until
 * the controller has its Car, so the asserts that follow read a finished set-up. Because
 * GameController, the scenes and the log are shared by both sessions, race-wide counts include
 * owner and copy together. Log checks compare whole lists, so an extra line of that level fails
 * them too.
 */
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

        // Each row pairs a reader with the value expected on the owner and on the copy. Values are
        // boxed and compared with Equals, so a literal must have the property's own type: 4
        // instead of 4f would fail. The bands are squared distances, 4 and 25 m² standing for 2
        // and 5 m.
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
        // Both cars sit in the same field, so this proves that the copy, set up later, did not
        // take the player's place.
        Assert.Same(owner.Car, GameController.PlayerCar);
        var race = Assert.IsType<RaceEntity>(GameController.RaceEntity);
        // One entry for the owner and one for the copy, though both carry the name A.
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
        // Null for a name not on offer; the name itself is then sent as the caption, which is how
        // the unknown-car row reaches the controller.
        var preset = global::B.MultiplayerSettings.AvailableCarsForMultiplayer.FirstOrDefault(p => p!.Name == car);
        // Must come before Own: SetCar returns only when the other session holds the paint, so the
        // owner and its copy both find it at set-up.
        f.SetCar(f.A, preset?.CarCaption ?? car, index);
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);

        // Null stands for the template's own paint. The preset is touched only when a paint is
        // expected, so the unknown car never dereferences it; index 99 with expected paint 0 gives
        // the first colour of the palette.
        var expected = paint is { } i ? preset!.AvailibleColors[i].Color : (Color?)null;
        Assert.Equal(expected, OnlineRaceFixture.PaintOf(owner));
        Assert.Equal(expected, OnlineRaceFixture.PaintOf(copy));
        // Repeating zero times gives an empty list, so rows without a warning demand that none at
        // all was logged.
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
            // Rejoining must yield a new actor number, as the colours below are worked out from
            // it.
            Assert.Equal(actor, f.B.Client.LocalPlayer!.ActorNumber);
            var car = f.Own(f.B, lateral: 4);
            var copy = f.CopyOn(f.A, car);
            // Numbers 2, 3, 4 and 5 give colours 1, 2, 3 and 0; A, as actor 1, has colour 0 as
            // well.
            Assert.Equal(colors[(actor - 1) % 4], car.NickNameText!.Color);
            Assert.Equal(colors[(actor - 1) % 4], copy.NickNameText!.Color);
            if (actor == 5)
            {
                // Collected only in the last round, because B's earlier cars are destroyed when it
                // leaves. The order matters to the indexed asserts below: A's car, its copy on B,
                // B's car, its copy on A.
                labels.AddRange([own.NickNameText, f.CopyOn(f.B, own).NickNameText!, car.NickNameText, copy.NickNameText]);
                break;
            }
            f.B.Client.LeaveRoom();
            // Both conditions are needed: A must have dropped the old copy, and B's client must be
            // ready again before it can join.
            f.StepUntil(() => copy.IsDestroyed && f.B.Client.IsConnectedAndReady, 5, "B's car goes with B");
            f.B.Client.JoinRoom(OnlineRaceFixture.RoomName);
            f.StepUntil(() => f.B.Client.InRoom, 5, "B is back");
            // Sent again under the new actor number and awaited on A, before the next round
            // creates a car.
            f.SetCar(f.B, f.Preset.CarCaption, OnlineRaceFixture.PaintB);
        }
        Assert.Equal(colors[0], labels[1].Color); // A's car reached B again as it rejoined
        Assert.Equal(colors[0], labels[^1].Color); // actor 5 wraps round to the first colour

        // One key press has to reach the labels of both sessions, owners and copies alike, since
        // they share one runtime's input.
        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveSelf));
        f.Tap(Key.Tab);
        Assert.All(labels, l => Assert.True(l.SceneObject.ActiveSelf));
        f.Tap(Key.Tab);
        Assert.All(labels, l => Assert.False(l.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Rows follow (actor - 1) % count: actor 9 of 4 gives 8 % 4 = 0, and a single colour gives 0
    /// for any actor.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 0)]
    [InlineData(9, 4, 0)]
    [InlineData(3, 1, 0)]
    public void LabelColorIndex_WrapsTheActorNumberRoundTheList(int actor, int count, int index) =>
        Assert.Equal(index, MultiplayerCarController.LabelColorIndex(actor, count));

    [Fact]
    public void EnableAiForDebug_PutsTheComputerOnTheOwnCar_AndItsInputsAreStreamed()
    {
        using var f = new OnlineRaceFixture();
        // Set before Own so that the car's set-up already finds it.
        global::B.MultiplayerSettings.EnableAiForDebug = true;
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        var computer = Assert.IsType<DriftAIControl>(owner.UserControl);
        // The player's input component stays on the car but is disabled, while the controller's
        // UserControl property points to the computer.
        Assert.False(owner.GetComponent<UserControl>()!.Enabled);
        f.StepSeconds(1.5f);
        Assert.True(computer.Vertical > 0.5f, $"the computer drives off ({computer.Vertical})");
        var (steer, throttle, brake) = copy.OwnerInputs;
        // The copy holds the inputs of the last state it received, so exact equality relies on
        // throttle and brake being steady by now; steering keeps changing and gets a tolerance.
        Assert.Equal((computer.Vertical, computer.Brake), (throttle, brake));
        Assert.Equal(computer.Horizontal, steer, 0.05f);
        Assert.Equal(computer.Vertical, copy.Car!.CurrentAcceleration);
        Assert.True(owner.Car!.CurrentSpeed > 3, $"the owner moves ({owner.Car.CurrentSpeed} m/s)");
    }

    [Fact]
    public void OfflineRace_RemovesTheNetworkViewAndTheController_AndTheCarRacesAsAnyOther()
    {
        // Only the race flow is offline here: the fixture still connects A and B to the room, so
        // the empty view list below is not due to a missing session.
        using var f = new OnlineRaceFixture(online: false);
        var car = GameController.PlayerCar!;
        // Shows that the template does carry the controller, so its absence on the car means it
        // was removed.
        Assert.NotNull(f.Preset.CarTemplate!.GetComponent<MultiplayerCarController>());
        Assert.Null(car.GetComponent<MultiplayerCarController>());
        Assert.Null(car.GetComponent<VelmarView>());
        Assert.True(car.PositioningCar.IsLocalCar);
        Assert.Empty(Scenes.FindObjectsOfType<MultiplayerCarController>());
        Assert.Empty(f.A.AllViews);
    }

    [Fact]
    public void Template_NotOpenToTheNetwork_IsRefused_HereAndFromAPeer_WithNoneOfItsHooksRun()
    {
        using var f = new OnlineRaceFixture();
        var name = f.Preset.CarTemplateName;
        // Inactive cars are counted too, so a refused car left behind switched off would also show
        // in the later comparison.
        var cars = Scenes.FindObjectsOfType<CarController>(includeInactive: true).Length;
        // The registration is shared beyond this test, hence the finally block that restores it
        // even when an assert throws.
        NetworkTemplates.Unregister(name);
        try
        {
            Assert.Null(NetworkCars.CreateOwnCar(f.Preset, default, System.Numerics.Quaternion.Identity, f.A));
            // Sent straight through B's client, which skips the local check in CreateOwnCar, so
            // the refusal has to happen on A as the receiver.
            f.B.Client.SendInstantiate(f.B.Client.AllocateViewId(), name, default, System.Numerics.Quaternion.Identity, 0, null);
            f.B.Client.SendInstantiate(f.B.Client.AllocateViewId(), "NetCar", default, System.Numerics.Quaternion.Identity, 0, null);
            f.WaitFor(() => f.A.RefusedPeerRequests == 2, "A refuses both");
        }
        finally { NetworkTemplates.Register(name); }
        Assert.Equal(cars, Scenes.FindObjectsOfType<CarController>(includeInactive: true).Length);
        Assert.Empty(f.A.AllViews);
        // The local refusal comes first, then B's two in sending order, with the asking player's
        // number added.
        Assert.Equal(
        [
            $"Template '{name}' is not open to network creation; the object is not created",
            $"Template '{name}' is not open to network creation; the object is not created (asked for by player 2)",
            "Template 'NetCar' is not open to network creation; the object is not created (asked for by player 2)",
        ], f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SecondCar_OfAnOwnerInOneRace_IsRefusedWithAWarning_HereAndOnTheOthers()
    {
        using var f = new OnlineRaceFixture();
        var first = f.Own(f.A);
        var copy = f.CopyOn(f.B, first);
        Assert.Null(NetworkCars.CreateOwnCar(f.Preset, default, System.Numerics.Quaternion.Identity, f.A));
        // A peer that skips that check sends a second car anyway: the others refuse it too.
        var second = f.A.Client.AllocateViewId();
        f.A.Client.SendInstantiate(second, f.Preset.CarTemplateName, default, System.Numerics.Quaternion.Identity, 0, null);
        const string refused = "[GameController] player 1 already has a car in this race; the second one is not added";
        f.WaitFor(() => f.Log.Count(LogLevel.Warning, refused) == 1, "B refuses the second car");
        f.Step();
        Assert.False(f.B.AllViews.ContainsKey(second));
        // Player 1 rightly appears twice, as owner on A and as copy on B, so the one-car rule
        // cannot simply count a player's entries in this shared list.
        Assert.Equal([first.Car!, copy.Car!], GameController.AllCars);
        Assert.Equal(
        [
            "[NetworkCars] player #1 'A' already has a car in this race; no second car is created",
            refused,
        ], f.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void RaceCars_LeaveTheRoomWhenTheRaceSceneEnds_SoALaterPlayerNeverReceivesThem()
    {
        using var f = new OnlineRaceFixture();
        var owner = f.Own(f.A);
        var copy = f.CopyOn(f.B, owner);
        var theirs = f.Own(f.B, lateral: 4);
        // The next scene holds a single plain object, so no car or view found afterwards can come
        // from it.
        SceneRegistry.Register("AfterTheRace", _ => new SceneObject("Menu"));
        f.Runtime.Scenes.Load("AfterTheRace");
        f.Step();
        Assert.True(owner.IsDestroyed && copy.IsDestroyed && theirs.IsDestroyed);
        var later = f.Join("Later");
        // An absence cannot be waited for, so half a second is allowed for any leftover car to
        // reach the newcomer before the lists are checked.
        f.StepSeconds(0.5f);
        Assert.Empty(later.AllViews);
        Assert.Empty(f.A.AllViews);
        Assert.Empty(f.B.AllViews);
    }
}
