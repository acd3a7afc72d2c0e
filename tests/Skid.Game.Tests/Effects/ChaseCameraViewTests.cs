using System.Numerics;
using Skid.Engine;
using Skid.Game.Race;
using Skid.Game.Tests.Config;
using Skid.Game.Tests.Race;

namespace Skid.Game.Tests.Effects;

/// <summary>
/// The default chase camera over a whole lap of each race track, with the field racing round the player's
/// car: no other car that is drawn ever covers more than 15 % of the frame's lower third, measured by its
/// body's box projected through the camera (never smaller than what it shows), while cars that would have
/// covered more were there and hidden.
/// </summary>
public sealed class ChaseCameraViewTests
{
    private const float MaxLowerThirdCover = 0.15f;

    public static TheoryData<string> RaceTracks() => new() { "Track_CoastLoop", "Track_OldTown", "Track_MountainPass" };

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void DefaultCamera_NoOtherCarFillsTheLowerThird_OverALap(string scene)
    {
        TestContent.UseShipped();
        Preferences.UseInMemory();
        RaceFixture.Reset();
        GameScenes.RegisterAll();
        float worst = 0, worstHidden = 0;
        var worstAt = "";
        var hiddenFrames = 0;
        try
        {
            AutopilotRace.Run(scene, afterFrame: () =>
            {
                var rig = CameraController.Instance;
                if (rig is null || rig.ActiveCamera is not { } camera || rig.TargetCar is not { } player) return;
                Assert.Equal(0, rig.ActivePresetIndex);
                var hider = rig.GetComponent<NearCarHider>()!;
                foreach (var car in GameController.AllCars)
                {
                    if (ReferenceEquals(car, player)) continue;
                    var cover = LowerThirdCover(camera, car);
                    if (hider.IsHidden(car))
                    {
                        hiddenFrames++;
                        worstHidden = MathF.Max(worstHidden, cover);
                        Assert.All(car.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
                        continue;
                    }
                    if (cover > worst) (worst, worstAt) = (cover, $"{car.Name} at {Time.GameTime:0.00} s");
                }
            });
        }
        finally
        {
            RaceFixture.Reset();
            Preferences.UseInMemory();
        }
        Assert.True(worst <= MaxLowerThirdCover, $"{scene}: {worstAt} covered {worst:P0} of the lower third");
        // The field really came close: cars that would have filled the lower third were hidden.
        Assert.True(worstHidden > MaxLowerThirdCover, $"{scene}: hidden {hiddenFrames} times, at most {worstHidden:P0} of the lower third");
    }

    /// <summary>Share of the lower third of the screen covered by the screen rectangle of a car's body box;
    /// a box reaching behind the lens covers it all.</summary>
    private static float LowerThirdCover(Camera camera, CarController car)
    {
        var toWorld = car.Transform.LocalToWorld;
        var bounds = car.GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.LocalBounds.Transformed(r.Transform.LocalToWorld * car.Transform.WorldToLocal))
            .Aggregate((a, b) => a.Encapsulate(b));
        var screen = camera.PixelRect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var ahead = 0;
        for (var k = 0; k < 8; k++)
        {
            var e = bounds.Extents;
            var corner = bounds.Center + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
            if (p.Z <= camera.NearClipPlane) continue;
            ahead++;
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
        }
        if (ahead == 0) return 0;
        if (ahead < 8) return 1;
        var top = screen.Y + screen.Height * 2 / 3;
        var w = MathF.Min(maxX, screen.XMax) - MathF.Max(minX, screen.X);
        var h = MathF.Min(maxY, screen.YMax) - MathF.Max(minY, top);
        return w > 0 && h > 0 ? w * h / (screen.Width * screen.Height / 3) : 0;
    }
}
