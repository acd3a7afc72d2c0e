using System.Numerics;
using Skid.Engine;
using Skid.Game.Race;
using Skid.Game.Tests.Config;
using Skid.Game.Tests.Race;
using Xunit.Abstractions;

namespace Skid.Game.Tests.Sound;

/// <summary>
/// A lap of a race on a shipped track, the player's car driven by the computer, with the mix written to a
/// WAVE file as <c>--audio-out</c> writes it, then read back and looked at: it must be heard throughout,
/// never clip, and follow the player's engine speed and tyre slip. The music bed is turned off so the car
/// is what is measured.
/// </summary>
public sealed class RaceMixTests(ITestOutputHelper output)
{
    private const float FrameTime = 0.02f;
    private const int FramesPerWindow = 5; // 0.1 s of sound per measurement

    private sealed record Frame(float Rpm, float Pitch, float Slip);

    [Fact]
    public void RaceLap_Mix_IsHeard_NeverClips_AndFollowsRevsAndSlip()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skid-race-mix-{Guid.NewGuid():N}.wav");
        // The drift yard, where the car slides through its tight corners; on the open race tracks the computer
        // drives clean laps with too little slip to compare.
        var frames = RecordLap("Track_DriftYard", path);
        var clip = AudioClip.LoadWav(path);
        File.Delete(path);
        Assert.Equal((WavRecorder.SampleRate, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(frames.Count * FrameTime, clip.Length, 2);

        var samples = clip.Samples;
        var peak = samples.Max(MathF.Abs);
        var clipped = samples.Count(v => MathF.Abs(v) >= 0.999f);
        output.WriteLine($"{clip.Length:0.0} s, peak {peak:0.000}, {clipped} clipped samples");
        Assert.Equal(0, clipped);
        Assert.True(peak <= AudioSystem.LimiterCeiling + 1e-3f, $"peak {peak}");

        var windows = Windows(clip, frames);
        Assert.All(windows.Chunk(10), second => Assert.True(second.Average(w => w.Rms) > 0.01f, "a silent second"));

        // Revs: the loudest low frequency is the player's firing frequency, which rises and falls with the revs.
        var expected = windows.Select(w => w.Pitch * new EngineSynth().FiringHz).ToArray();
        var heard = windows.Select(w => w.Dominant).ToArray();
        var revs = Correlation(expected, heard);
        output.WriteLine($"firing frequency {expected.Min():0}..{expected.Max():0} Hz; correlation with the loudest low tone {revs:0.00}");
        Assert.True(expected.Max() - expected.Min() > 40, "the revs hardly changed over the lap");
        Assert.True(revs > 0.8f, $"the engine note does not follow the revs (correlation {revs:0.00})");

        // Slip: while the player's tyres slide, the squeal's band is far louder than while they grip with the
        // engine at the same revs (the engine's own upper harmonics fill that band too).
        var gripping = windows.Where(w => w.Slip < 0.1f).ToList();
        var ratios = new List<float>();
        foreach (var slide in windows.Where(w => w.Slip > 0.4f))
        {
            var alike = gripping.Where(g => MathF.Abs(g.Pitch - slide.Pitch) < 0.05f).ToList();
            if (alike.Count >= 3) ratios.Add(slide.Squeal / alike.Average(g => g.Squeal));
        }
        output.WriteLine($"{ratios.Count} sliding windows with gripping ones at the same revs; squeal band ratios {string.Join(" ", ratios.Order().Select(r => r.ToString("0.0")))}");
        Assert.True(ratios.Count >= 5, "the lap had too little sliding to compare");
        var median = ratios.Order().ElementAt(ratios.Count / 2);
        Assert.True(median > 2, $"sliding is not heard (median squeal band ratio {median:0.0})");
    }

    /// <summary>Races the track with computer drivers until the player's car has driven one lap, writing the
    /// mix to <paramref name="path"/>; returns the player's engine and slip of each frame.</summary>
    private static List<Frame> RecordLap(string scene, string path)
    {
        TestContent.UseShipped();
        RaceFixture.Reset();
        GameScenes.RegisterAll();
        RaceScenes.Autopilot = true;
        RaceResultsReport.Output = TextWriter.Null;
        var frames = new List<Frame>();
        try
        {
            using var race = new SceneTest(new HostOptions { Scene = scene, FrameTime = FrameTime });
            Rng.Seed(5);
            using var recorder = new WavRecorder(path);
            var lap = 0f;
            for (var i = 0; i < race.FramesFor(5 * 60); i++)
            {
                race.Step();
                Audio.Mixer.SetVolume(EngineOptionsBackend.MusicGroup, 0);
                recorder.Capture(AudioSystem.Current, FrameTime);
                var car = GameController.PlayerCar;
                frames.Add(car is null ? new Frame(0, 0, 0) : new Frame(car.EngineRPM, car.GetComponent<CarSoundController>()!.EngineSource!.Pitch, car.CurrentMaxSlip));
                if (car is null || !GameController.RaceIsStarted) continue;
                lap = PositioningSystem.PositioningAndAiPath!.Length;
                if (car.PositioningCar.ProgressDistance >= lap) break;
            }
            Assert.True(lap > 0 && GameController.PlayerCar!.PositioningCar.ProgressDistance >= lap, "the player's car did not drive a lap");
        }
        finally
        {
            RaceScenes.Autopilot = false;
            RaceResultsReport.Output = Console.Out;
            RaceFixture.Reset();
        }
        return frames;
    }

    private sealed record Window(float Rms, float Dominant, float Squeal, float Pitch, float Slip);

    /// <summary>The sound in windows of <see cref="FramesPerWindow"/> frames, each with what the player's car
    /// did in it (its middle frame).</summary>
    private static List<Window> Windows(AudioClip clip, List<Frame> frames)
    {
        var perFrame = (int)(FrameTime * clip.SampleRate);
        const int Size = 4096;
        var windows = new List<Window>();
        var buffer = new Complex[Size];
        for (var f = 0; f + FramesPerWindow <= frames.Count; f += FramesPerWindow)
        {
            var start = f * perFrame;
            if (start + Size > clip.Frames) break;
            double sum = 0;
            for (var i = 0; i < Size; i++)
            {
                var v = clip.Sample(start + i);
                sum += v * v;
                buffer[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size));
            }
            Fft(buffer);
            var hz = (float)clip.SampleRate / Size;
            var dominant = 0f;
            var loudest = 0.0;
            for (var b = (int)(50 / hz); b <= (int)(260 / hz); b++)
                if (buffer[b].Magnitude > loudest) { loudest = buffer[b].Magnitude; dominant = b * hz; }
            double squeal = 0;
            for (var b = (int)(1000 / hz); b <= (int)(3000 / hz); b++) squeal += buffer[b].Magnitude * buffer[b].Magnitude;
            var middle = frames[f + FramesPerWindow / 2];
            windows.Add(new Window((float)Math.Sqrt(sum / Size), dominant, (float)squeal, middle.Pitch, middle.Slip));
        }
        return windows;
    }

    private static float Correlation(float[] a, float[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return (float)(sab / Math.Sqrt(saa * sbb));
    }

    /// <summary>In-place radix-2 FFT.</summary>
    private static void Fft(Complex[] x)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = x[i + k];
                    var b = x[i + k + len / 2] * u;
                    x[i + k] = a + b;
                    x[i + k + len / 2] = a - b;
                    u *= w;
                }
            }
        }
    }
}
