using Skid.Engine;
using Skid.Game.Race.Tracks;
using Skid.Game.Tests.Car;

namespace Skid.Game.Tests.Effects;

/// <summary>A real car spinning its wheels from a standing start on a flat ground of one layer.</summary>
public sealed class SlipSoundTests
{
    [Theory]
    [InlineData(TrackLayers.Road, false)]
    [InlineData(TrackLayers.BrakingGround, true)]
    public void SlipSound_PlaysTheSlippingSurfacesClip(int layer, bool looseGround)
    {
        using var f = new CarFixture(groundLayer: layer);
        var sound = f.Car.GetComponent<CarSoundController>()!;
        f.Drive(25);                       // settle on the springs
        Assert.False(sound.SlipSource!.IsPlaying);

        f.Drive(6, vertical: 1);           // full throttle from a standstill spins the driven wheels
        Assert.True(f.Car.CurrentMaxSlip > sound.MinSlipSound, $"slip {f.Car.CurrentMaxSlip} on a standing start");
        var sounds = B.SoundSettings;
        var expected = CarSoundClips.Find(looseGround ? sounds.GroundSlip : sounds.AsphaltSlip);
        Assert.NotNull(expected);
        Assert.Same(expected, sound.SlipSource.Clip);
        Assert.True(sound.SlipSource.IsPlaying);
    }
}
