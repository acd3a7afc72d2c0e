/*
 * Measures computed sound by its numbers: level, brightness, loudest frequency and roughness,
 * instead of comparing it with stored samples. Engine renders a note from a synth directly, and
 * Rms, Brightness and Loudest judge the result. Tests that need sources or the mix create their
 * own SceneTest, step it to move the clock and then render through AudioSystem.Current. The
 * recorder tests write to disk and check the file or the logged error.
 */
namespace Skid.Engine.Tests.Audio;

/// <summary>The computed engine note, the music beds, the master limiter and the WAVE recorder.</summary>
public class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Renders with fixed load and pitch and drops the first 4410 samples, so one second gives
    /// 39690. A block of 735 samples is 1/60 s at 44100 Hz; the last one is shortened when the
    /// length is not a multiple of that.
    /// </summary>
    private static float[] Engine(float pitch, float load, bool cut = false, float seconds = 1)
    {
        var synth = new EngineSynth { Load = load, Cut = cut };
        var samples = new float[(int)(seconds * Rate)];
        // In blocks of a frame, as the mix asks for it.
        for (var i = 0; i < samples.Length; i += 735) synth.Generate(samples.AsSpan(i, System.Math.Min(735, samples.Length - i)), Rate, pitch);
        return samples[(Rate / 10)..]; // past the glide in
    }

    /// <summary>
    /// The root of the mean square. An empty span gives NaN (0 / 0), which would fail any
    /// comparison made with it.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return System.Math.Sqrt(sum / x.Length);
    }

    /// <summary>Mean rate of change over level: rises with the sound's share of high frequencies.</summary>
    private static double Brightness(float[] x)
    {
        // For a sine the steps between samples grow with amplitude and, at low frequencies, nearly
        // in proportion to frequency. Dividing by the level cancels the amplitude, so a louder
        // note does not count as brighter; silence gives NaN.
        var diff = new float[x.Length - 1];
        for (var i = 0; i < diff.Length; i++) diff[i] = x[i + 1] - x[i];
        return Rms(diff) / Rms(x);
    }

    /// <summary>The frequency, in whole hertz between <paramref name="from"/> and <paramref name="to"/>, with the most energy.</summary>
    private static int Loudest(float[] x, int from, int to)
    {
        var best = from;
        var most = 0.0;
        // Correlates the sound with a cosine and a sine at each whole hertz; the sum of both
        // squares does not depend on the phase. The cost is the number of frequencies times the
        // number of samples, so keep the range narrow. On a tie the lower frequency wins.
        for (var hz = from; hz <= to; hz++)
        {
            var w = 2 * System.Math.PI * hz / Rate;
            double re = 0, im = 0;
            for (var i = 0; i < x.Length; i++) { re += x[i] * System.Math.Cos(w * i); im -= x[i] * System.Math.Sin(w * i); }
            var energy = re * re + im * im;
            if (energy > most) { most = energy; best = hz; }
        }
        return best;
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.0f)]
    [InlineData(1.4f)]
    public void EngineNote_IsLoudestAtTheFiringFrequency(float pitch)
    {
        var expected = new EngineSynth().FiringHz * pitch;
        // The 0.9 s of sound separates frequencies only to about 1 Hz and the search goes in whole
        // hertz, hence the 2 Hz either way.
        Assert.InRange(Loudest(Engine(pitch, 0.5f), 40, 300), expected - 2, expected + 2);
    }

    [Fact]
    public void EngineNote_UnderLoad_IsBrighterAndLouder_ThanCoasting()
    {
        var coasting = Engine(1, 0);
        var pulling = Engine(1, 1);
        Assert.True(Brightness(pulling) > 1.5 * Brightness(coasting), $"{Brightness(pulling):0.000} vs {Brightness(coasting):0.000}");
        Assert.True(Rms(pulling) > 1.2 * Rms(coasting));
        Assert.All(pulling, v => Assert.InRange(v, -1, 1));
    }

    [Fact]
    public void EngineNote_Stutters_WhileTheLimiterCuts()
    {
        // The share of 5 ms blocks below 35 % of the loudest block's level. A block is 220
        // samples, and a remainder shorter than that is left out. A steady note must have no such
        // block, and one being cut between 30 % and 70 %.
        double QuietShare(float[] x)
        {
            var block = Rate / 200; // 5 ms
            var levels = Enumerable.Range(0, x.Length / block).Select(b => Rms(x.AsSpan(b * block, block))).ToArray();
            return levels.Count(l => l < 0.35 * levels.Max()) / (double)levels.Length;
        }
        Assert.Equal(0, QuietShare(Engine(1.5f, 1)));
        Assert.InRange(QuietShare(Engine(1.5f, 1, cut: true)), 0.3, 0.7);
    }

    [Fact]
    public void GeneratorSource_PlaysUntilStopped_ThroughTheSourcesGain_WithoutAllocating()
    {
        using var scene = new SceneTest();
        var source = new SceneObject("Engine").AddComponent<AudioSource>();
        source.Generator = new EngineSynth { Load = 1 };
        source.Volume = 0.5f;
        source.Play();
        var mix = new float[2048];
        var system = AudioSystem.Current;
        // Two seconds pass: a generator has no length at which to end, so the source must still be
        // playing.
        scene.Step(120);
        Assert.True(source.IsPlaying);
        system.Render(mix, Rate); // first call warms up
        // The counter covers only the current thread, so this measures what Render allocates when
        // called here, after the first call has done its one-time work.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) system.Render(mix, Rate);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var half = Rms(mix);
        source.Volume = 1;
        system.Render(mix, Rate);
        // Twice the volume should double the level. The range is wide because each call renders a
        // later stretch of the note, whose own level can differ.
        Assert.InRange(Rms(mix) / half, 1.7, 2.3);
        source.Stop();
        Assert.False(source.IsPlaying);
        system.Render(mix, Rate);
        Assert.All(mix, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Limiter_KeepsManyLoudSoundsUnderTheCeiling_AndLeavesQuietOnesAlone()
    {
        using var scene = new SceneTest();
        // A full-scale sine of about 126 samples a cycle; the 1024 frames rendered hold some eight
        // cycles, so the mix is sure to include its peak.
        var full = new AudioClip("full", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.05f)).ToArray(), Rate);
        var quiet = new SceneObject("Quiet").AddComponent<AudioSource>();
        quiet.Clip = full;
        quiet.Volume = 0.2f;
        quiet.Loop = true;
        quiet.Play();
        var mix = new float[2048];
        AudioSystem.Current.Render(mix, Rate);
        Assert.Equal(0.2f, mix.Max(), 2); // untouched
        for (var i = 0; i < 10; i++)
        {
            var loud = new SceneObject("Loud").AddComponent<AudioSource>();
            loud.Clip = full;
            loud.Loop = true;
            loud.Play();
        }
        scene.Step();
        // Ten sources at full volume started together add up to about ten times full scale, so the
        // limiter has to work. It must hold the ceiling, yet stay above 90 % of it, or it would
        // pass by simply muting the mix.
        AudioSystem.Current.Render(mix, Rate);
        Assert.All(mix, v => Assert.InRange(MathF.Abs(v), 0, AudioSystem.LimiterCeiling + 1e-6f));
        Assert.True(mix.Max() > 0.9f * AudioSystem.LimiterCeiling, "turned down more than needed");
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("RaceMusic")]
    public void MusicBeds_AreStereoLoops_WithoutASeam_AndPulseOnTheBeat(string name)
    {
        var style = name == MusicSynth.Menu.Name ? MusicSynth.Menu : MusicSynth.Race;
        var bed = MusicSynth.Render(style);
        Assert.Equal(2, bed.Channels);
        // Four beats to a bar and 60 / Bpm seconds to a beat: 8 bars at 120, for example, would
        // last 16 s.
        Assert.Equal(style.Bars * 4 * 60 / style.Bpm, bed.Length, 2);
        Assert.InRange(bed.Samples.Max(MathF.Abs), 0.85f, 0.91f);
        // Across the seam (the end running on into the start) the sound changes no more sharply than at the
        // start of bar five, where the same chords begin again: no click.
        var mono = Enumerable.Range(0, bed.Frames).Select(bed.Sample).ToArray();
        // Sums the squared steps between neighbouring samples, 64 on each side of a position.
        // Adding the length before the remainder wraps negative indexes, since % keeps the sign in
        // C#: at 0, index -64 becomes the 64th sample from the end.
        double Roughness(int at)
        {
            double sum = 0;
            for (var i = at - 64; i < at + 64; i++)
            {
                var d = mono[(i + 1 + mono.Length) % mono.Length] - mono[(i + mono.Length) % mono.Length];
                sum += d * d;
            }
            return sum;
        }
        var beat = (int)(60 / style.Bpm * bed.SampleRate);
        // Bar five starts after 4 bars of 4 beats, at beat 16.
        Assert.True(Roughness(0) < 2 * Roughness(16 * beat), $"seam {Roughness(0):0.0000} against bar five {Roughness(16 * beat):0.0000}");
        // The kick: in the first beat's first tenth the low end is far louder than just before the next beat.
        Assert.True(Rms(mono.AsSpan(0, beat / 10)) > 2 * Rms(mono.AsSpan(beat - beat / 10, beat / 10)));
    }

    [Fact]
    public void Recorder_WritesEachFramesSound_CarryingTheFractionOfASample()
    {
        using var scene = new SceneTest();
        var path = Path.Combine(scene.DataPath, "recorded.wav");
        var source = new SceneObject("Tone").AddComponent<AudioSource>();
        source.Clip = new AudioClip("half", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        source.Loop = true;
        source.Play();
        // The recorder is disposed at the end of this block, before the file is read back; its
        // frames need not all be in the file until then.
        using (var recorder = new WavRecorder(path))
            for (var i = 0; i < 7; i++)
            {
                scene.Step();
                recorder.Capture(AudioSystem.Current, scene.FrameTime); // 735 sound frames each; 1/60 s is not a whole number of them in float
            }
        var clip = AudioClip.LoadWav(path);
        Assert.Equal((WavRecorder.SampleRate, 2), (clip.SampleRate, clip.Channels));
        // Seven frames of 735 make 5145. One less is allowed because a remainder below a whole
        // sample may still be waiting; rounding down without carrying it could lose one sample per
        // frame.
        Assert.InRange(clip.Frames, 7 * 735 - 1, 7 * 735);
        Assert.All(clip.Samples, v => Assert.Equal(0.5f, v, 3));
    }

    [Fact]
    public void Recorder_ForAFolderThatCannotBeWritten_LogsWhyAndGivesNothing()
    {
        using var log = LogWatch.Attach();
        // The new Guid names a folder that does not exist, so the file cannot be opened. The log
        // is attached first, since the error is written during this call.
        Assert.Null(WavRecorder.TryCreate(Path.Combine(Path.GetTempPath(), $"skid-missing-{Guid.NewGuid():N}", "out.wav")));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("The sound cannot be written to"));
    }
}
