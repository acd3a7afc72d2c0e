/*
 * Checks when a car may be put back on its route and what state that leaves it in. Setup prepares
 * a settled car, a closed route and a valid progress of 50 m, then hands back counters fed by the
 * car's collision and reset callbacks. The caller owns the returned fixture and must dispose it.
 * After calling ResetPosition a test drives one step before it reads the count.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Car;

public class CarResetTests
{
    /// <summary>A track route along +x through (−20, 0.6, −1700) and back: 50 m along it the car's place is
    /// (30, 0.6, −1700), facing +x.</summary>
    private static void BuildRoute()
    {
        // The route stays inactive until its waypoints are in the list, so activation finds it
        // complete; the positioning object below gets its circuit the same way.
        var route = new SceneObject("Route", active: false);
        var circuit = route.AddComponent<WaypointCircuit>();
        circuit.m_SmoothRoute = false;
        foreach (var p in new[] { new Vector3(-20, 0.6f, -1700), new Vector3(130, 0.6f, -1700), new Vector3(130, 0.6f, -1500), new Vector3(-20, 0.6f, -1500), new Vector3(-20, 0.6f, -1700) })
        {
            var node = new SceneObject("Waypoint", route.Transform);
            node.Transform.Position = p;
            circuit.m_WaypointList.items.Add(node.Transform);
        }
        route.SetActive(true);
        var system = new SceneObject("Positioning", active: false);
        system.AddComponent<PositioningSystem>().m_PositioningAndAiPath = circuit;
        system.SetActive(true);
    }

    /// <summary>
    /// Resets is a function because a plain int in the tuple would be a copy, frozen at zero.
    /// </summary>
    private static (CarFixture Fixture, PositioningCar Place, List<Collision?> Contacts, Func<int> Resets) Setup()
    {
        var f = new CarFixture().Settled();
        BuildRoute();
        var place = f.Car.PositioningCar;
        place.LastCorrectProgressDistance = 50;
        var contacts = new List<Collision?>();
        var resets = 0;
        f.Car.CollisionAction += (_, c) => contacts.Add(c);
        f.Car.ResetCarAction += () => resets++;
        // Resets are refused in the first seconds of game time (none performed yet, at time 0).
        f.Drive(250);
        return (f, place, contacts, () => resets);
    }

    [Fact]
    public void ResetTrigger_ResetsTheCarOntoItsPlace_AndRaisesACollisionWithoutContact()
    {
        var (f, place, contacts, resets) = Setup();
        using var _ = f;
        var volume = CarFixture.Box("Volume", new Vector3(0, 0.5f, -1780), new Vector3(10, 3, 2));
        volume.Tag = C.ResetCarTriggerTag;
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        for (var i = 0; i < 300 && resets() == 0; i++) f.Drive(1, vertical: 1);
        Assert.Equal(1, resets());
        Assert.Contains(null, contacts);
        Assert.True(Vector3.Distance(place.LastCorrectPosition.position, f.Body.Position) < 0.5f, $"at {f.Body.Position}");
        // A dot product above 0.99 means the car faces within about 8 degrees of +x.
        Assert.True(Vector3.Dot(f.CarObject.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal((0, f.Car.MinRPM), (f.Car.CurrentGear, f.Car.EngineRPM));
        // One more step is run before checking that the wheel effects are released and the reset
        // sequence is cleared.
        f.Drive(1);
        Assert.True(f.Car.Wheels.All(w => !w.StopEmitFX));
        Assert.Null(f.Car.ResetPositionSequence);
    }

    [Fact]
    public void OtherTriggers_AreIgnored()
    {
        var (f, _, contacts, resets) = Setup();
        using var _f = f;
        var volume = CarFixture.Box("Volume", new Vector3(0, 0.5f, -1790), new Vector3(10, 3, 2));
        volume.Tag = C.ResetDriftTag;
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The volume stands 10 m ahead of the start and differs from a reset trigger by its tag,
        // so driving on must change nothing.
        f.Drive(150, vertical: 1);
        Assert.Equal(0, resets());
        Assert.DoesNotContain(null, contacts);
    }

    [Theory]
    [InlineData(0f, false)]     // no valid progress yet
    [InlineData(50f, true)]
    public void ResetPosition_NeedsValidProgress(float progress, bool moves)
    {
        var (f, place, _, resets) = Setup();
        using var _f = f;
        // Replaces the 50 m that Setup stored, so the zero case is refused for its progress and
        // not for the time.
        place.LastCorrectProgressDistance = progress;
        f.Car.ResetPosition();
        f.Drive(1);
        Assert.Equal(moves ? 1 : 0, resets());
    }

    [Fact]
    public void ResetPosition_IsRefusedWithinFiveSecondsOfTheLastReset()
    {
        var (f, place, _, resets) = Setup();
        using var _f = f;
        f.Car.ResetPosition();
        f.Drive(1);
        Assert.Equal(1, resets());
        f.Drive(200);   // 4 s
        f.Car.ResetPosition();
        f.Drive(1);
        Assert.Equal(1, resets());
        f.Drive(60);
        f.Car.ResetPosition();
        f.Drive(1);
        Assert.Equal(2, resets());
        // Setup takes 300 steps and the test 263 more, so the run ends at 563 × 0.02 = 11.26 s,
        // and the second accepted reset falls just before that.
        Assert.InRange(f.Car.LastResetTime, 11f, 11.5f);
    }
}
