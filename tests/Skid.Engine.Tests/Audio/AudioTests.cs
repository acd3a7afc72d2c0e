/*
 * Checks sound playback, the mixer, rendering and WAVE files without a sound device. Tests of
 * playing time move the clock with Step or Runtime.RunFrame, while rendering tests pull samples
 * from AudioSystem.Current into a buffer, as a device would. The clock and the pulls are separate,
 * and several tests depend on which of them moves. Tone and Ramp make clips whose samples are
 * known, so the expected output can be worked out by hand.
 */
using System.Numerics;

namespace Skid.Engine.Tests.Audio;

public class AudioTests() : SceneTest(new HostOptions { FrameTime = 0.02f })
{
    // A constant 0.5, so a rendered value shows only the gains applied to it. The sample count is
    // seconds times rate, cut to a whole number: 0.5 s at 1000 Hz gives 500.
    private static AudioClip Tone(float seconds, int rate = 1000) =>
        new("tone", Enumerable.Range(0, (int)(seconds * rate)).Select(i => 0.5f).ToArray(), rate);

    [Fact]
    public void Clip_StopsPlayingAfterItsLength_WithoutADevice_EvenInAPause()
    {
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.Clip = Tone(0.5f);
        source.Play();
        Time.TimeScale = 0;                      // sounds keep real time
        // 24 steps of 0.02 s reach 0.48 s of the 0.5 s clip; the next step reaches its end and
        // stops the source.
        Step(24);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.48f, source.Time, 3);
        Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_ShortensPlayback_LoopKeepsPlaying_AndOneShotsEndOnTheirOwn()
    {
        var fast = new SceneObject("Fast").AddComponent<AudioSource>();
        fast.Clip = Tone(1);
        fast.Pitch = 2;
        fast.Play();
        var loop = new SceneObject("Loop").AddComponent<AudioSource>();
        loop.Clip = Tone(0.1f);
        loop.Loop = true;
        loop.Play();
        var shot = new SceneObject("Shot").AddComponent<AudioSource>();
        shot.PlayOneShot(Tone(0.2f));
        // 26 steps are 0.52 s: past the 1 s clip, which pitch 2 shortens to 0.5 s, and past the
        // 0.2 s one-shot. The 0.1 s loop has come round several times and goes on until Stop.
        Step(26);
        Assert.False(fast.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.False(shot.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Mixer_ReachesItsPresetAfterTheTransitionTime_InRealTime()
    {
        // The full name is needed because a bare Audio in this namespace means
        // Skid.Engine.Tests.Audio.
        var mixer = Skid.Engine.Audio.Mixer.AddGroup("Music").AddGroup("Effects");
        var standard = mixer.AddSnapshot("Standard").Set("Music", 1).Set("Effects", 1);
        var pause = mixer.AddSnapshot("Pause").Set("Music", 0.2f).Set("Effects", 0);
        // A transition of zero seconds puts both groups at 1 at once, so the timed one below
        // starts from known volumes.
        mixer.TransitionTo(standard, 0);
        pause.TransitionTo(0.5f);
        Time.TimeScale = 0;
        Step(13);   // 0.26 s
        // 0.26 s of 0.5 s is 52 % of the way, so Effects, falling from 1 to 0, should be near
        // 0.48. The second 13 steps bring the total to 0.52 s, past the end.
        Assert.InRange(mixer.GetVolume("Effects"), 0.4f, 0.55f);
        Assert.True(mixer.InTransition);
        Step(13);
        Assert.Equal(0.2f, mixer.GetVolume("Music"), 4);
        Assert.Equal(0, mixer.GetVolume("Effects"), 4);
        Assert.Same(pause, mixer.CurrentSnapshot);
        Assert.False(mixer.InTransition);
    }

    [Fact]
    public void Mixer_RefusesUnknownGroupsAndForeignPresets()
    {
        var mixer = new AudioMixer("A");
        // AddSnapshot has already added X when Set throws for the unknown group; the last
        // assertion needs that X to find the name taken.
        Assert.Throws<ArgumentException>(() => mixer.AddSnapshot("X").Set("Nope", 1));
        Assert.Throws<ArgumentException>(() => mixer.TransitionTo(new AudioMixer("B").AddSnapshot("Y"), 1));
        Assert.Throws<ArgumentException>(() => mixer.AddSnapshot("X"));
    }

    // With min 2 and max 20, the logarithmic gain is 2 / distance, full at 1 and held at 2 / 20 =
    // 0.1 from 20 on. The linear gain at 11 is (20 - 11) / (20 - 2) = 0.5, and 0 past 20.
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 4, 0.5f)]    // min 2 / distance 4
    [InlineData(AudioRolloff.Logarithmic, 100, 0.1f)]  // held at min / max beyond max
    [InlineData(AudioRolloff.Linear, 11, 0.5f)]
    [InlineData(AudioRolloff.Linear, 30, 0f)]
    public void DistanceGain_FallsWithDistanceToTheListener(AudioRolloff rolloff, float distance, float expected)
    {
        var source = new SceneObject("S").AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        source.MinDistance = 2;
        source.MaxDistance = 20;
        source.Rolloff = rolloff;
        source.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, source.DistanceGain(Vector3.Zero), 4);
        // With no spatial blend the distance has no effect, even where the gain was 0 before.
        source.SpatialBlend = 0;
        Assert.Equal(1, source.DistanceGain(Vector3.Zero));
    }

    [Fact]
    public void Render_MixesByGroupVolume_AndPansTowardsTheSource()
    {
        var system = AudioSystem.Current;
        system.Mixer.AddGroup("Effects", 0.5f);
        new SceneObject("Ear").AddComponent<AudioListener>();
        var s = new SceneObject("Right").AddComponent<AudioSource>();
        s.Clip = Tone(1, 100);
        s.OutputGroup = "Effects";
        s.SpatialBlend = 1;
        // The source is 5 away, inside this distance, so nothing is lost to distance and only the
        // group volume and the pan shape the result.
        s.MinDistance = 10;
        s.Transform.Position = new Vector3(5, 0, 0);
        s.Play();
        // Samples come as left and right in turn, so 20 floats are 10 frames, and at 100 Hz a
        // tenth of a second.
        var buffer = new float[20];
        system.Render(buffer, 100);
        Assert.Equal(0, buffer[0], 4);          // fully right
        Assert.Equal(0.5f * 0.5f, buffer[1], 4); // sample 0.5 × group 0.5
    }

    /// <summary>Sample i holds i / 1000, so a mixed value tells where in the clip it came from.</summary>
    private static AudioClip Ramp(int frames, int rate = 100) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => i / 1000f).ToArray(), rate);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Render_ContinuesTheSound_WhenTheDeviceTakesSeveralBuffersInOneFrame(bool oneShot)
    {
        var system = AudioSystem.Current;
        var s = new SceneObject("S").AddComponent<AudioSource>();
        if (oneShot) s.PlayOneShot(Ramp(100));
        else { s.Clip = Ramp(100); s.Play(); }
        var first = new float[20];
        var second = new float[20];
        system.Render(first, 100);
        // No frame runs between the two pulls, so the clock stands still and the source has to
        // remember how far it was rendered. Without that the second buffer would start at frame 0
        // again.
        system.Render(second, 100);
        Assert.Equal(0.009f, first[18], 5);  // left channel of frame 9
        Assert.Equal(0.010f, second[0], 5);  // frame 10, not frame 0 again
        Assert.Equal(0.019f, second[18], 5);
    }

    [Fact]
    public void Render_JumpsToTheClock_AfterTheDeviceWasNotFed_AndWrapsLoops()
    {
        var system = AudioSystem.Current;
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Clip = Ramp(100);
        s.Loop = true;
        s.Play();
        var buffer = new float[20];
        system.Render(buffer, 100);
        // The clock is now at 0.5 s while only 10 frames were pulled. The next pull must start at
        // frame 50 (0.050), not at frame 10.
        for (var i = 0; i < 5; i++) Runtime.RunFrame(0.1f);  // half a second with no device pulls
        system.Render(buffer, 100);
        Assert.Equal(0.050f, buffer[0], 3);
        for (var i = 0; i < 5; i++)
        {
            Runtime.RunFrame(0.1f);             // a device in step with the clock, across the loop's end
            system.Render(buffer, 100);
        }
        // The fifth pull starts with the clock at 1.0 s, which is the length of the 100-frame
        // loop, so it reads frames 0 to 9 again.
        Assert.Equal(0.0f, buffer[0], 3);
        Assert.Equal(0.009f, buffer[18], 3);
    }

    [Fact]
    public void Wav_RoundTripsSixteenBitPcm()
    {
        var clip = AudioSynth.UiClick();
        var back = Wav.Decode("click", Wav.Encode16(clip));
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.Frames, back.Frames);
        for (var i = 0; i < clip.Frames; i += 37) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
    }

    [Theory]
    [InlineData("not a wave file at all", "is not a WAVE file")]
    [InlineData("RIFF\x24\0\0\0WAVEdata\0\0\0\0", "data before its format chunk")]
    [InlineData("RIFF\x24\0\0\0WAVEfmt \xFF\0\0\0", "damaged chunk")]
    [InlineData("RIFF\x04\0\0\0WAVE", "no data chunk")]
    public void Wav_RejectsDamagedFiles_WithAClearError(string content, string message)
    {
        // Each character becomes one byte, so the strings above can spell out chunk names and
        // little-endian sizes. A \x escape takes up to four hex digits, so a hex digit straight
        // after one would change the byte.
        var bytes = content.Select(c => (byte)c).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode("bad", bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Synth_MakesEveryStartUpSound_WithinRange()
    {
        var all = AudioSynth.CreateAll();
        // The named sounds must be among those made; further ones are allowed and go through the
        // same checks below.
        Assert.Superset(new HashSet<string> { "TyreSlipAsphalt", "TyreSlipGround", "CollisionThump", "Crash", "Backfire", "UiClick", "MusicBed" }, all.Keys.ToHashSet());
        foreach (var clip in all.Values)
        {
            Assert.True(clip.Length > 0.01f, clip.Name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1, 1));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
    }
}
