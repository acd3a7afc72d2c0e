namespace Skid.Engine;

/// <summary>
/// Sounds made at start-up for what the game does not ship as files. Deterministic (fixed noise seeds),
/// 22 050 Hz mono. Loops (slips, music) run on from their end into their start without a seam. The engine
/// note is computed while it plays (<see cref="EngineSynth"/>), the music beds by <see cref="MusicSynth"/>.
/// </summary>
public static class AudioSynth
{
    public const int Rate = 22050;
    /// <summary>Peak of the slips and crashes: loud, with a little room below full scale.</summary>
    public const float Peak = 0.9f;

    /// <summary>Rubber sliding on asphalt: a few narrow bands of noise around one to three kilohertz whose
    /// centres waver and whose loudness flutters, over a faint hiss. Two seconds, looping seamlessly.</summary>
    public static AudioClip TyreSlipAsphalt()
    {
        var noise = new Random(11);
        var bands = new (float Hz, float Gain, float Wobble, Resonator Filter)[]
        {
            (1250, 1f, 5.3f, new Resonator()), (1870, 0.55f, 7.1f, new Resonator()), (2760, 0.3f, 3.7f, new Resonator()),
        };
        return Loop("TyreSlipAsphalt", 2f, t =>
        {
            var x = Noise(noise);
            var v = 0f;
            for (var b = 0; b < bands.Length; b++)
            {
                ref var band = ref bands[b];
                var hz = band.Hz * (1 + 0.035f * Sin(band.Wobble * t + b) + 0.015f * Sin(13 * t + 2 * b));
                band.Filter.SetBand(hz, 30, Rate);
                v += band.Gain * band.Filter.Process(x);
            }
            var flutter = 0.7f + 0.3f * Sin(6.3f * t) * Sin(1.7f * t);
            // Driven into saturation: a squeal is a shriek, loud all the time rather than in rare peaks.
            return MathF.Tanh(9 * v * flutter) + 0.02f * x;
        });
    }

    /// <summary>Sliding on gravel and dirt: a low rumble of noise under a dense patter of small stones, each
    /// a short click of higher noise at its own loudness. Two seconds, looping seamlessly.</summary>
    public static AudioClip TyreSlipGround()
    {
        var noise = new Random(12);
        var rumble = new Resonator();
        rumble.SetBand(140, 0.7f, Rate);
        var grit = new Resonator();
        grit.SetBand(3200, 1.2f, Rate);
        var stone = 0f;
        return Loop("TyreSlipGround", 2f, _ =>
        {
            var x = Noise(noise);
            if (noise.NextDouble() < 140.0 / Rate) stone = 0.4f + 0.6f * (float)noise.NextDouble(); // ~140 stones a second
            else stone *= 0.993f;
            return 0.9f * rumble.Process(x) + 0.9f * stone * grit.Process(x);
        });
    }

    /// <summary>A light knock: a falling low tone with a noisy attack.</summary>
    public static AudioClip CollisionThump()
    {
        var noise = new Random(13);
        var thump = Make("CollisionThump", 0.35f, t => MathF.Exp(-t * 14) * (0.8f * Sin(70 * t - 40 * t * t) + 0.4f * Noise(noise) * MathF.Exp(-t * 40)), clamp: false);
        return Normalised(thump.Name, thump.Samples);
    }

    /// <summary>A heavy crash: a deep boom, a crunch of noise that dies away over a quarter of a second and a
    /// scatter of debris after it; against <paramref name="metal"/> the panels ring as well.</summary>
    public static AudioClip Crash(string name, bool metal)
    {
        var noise = new Random(metal ? 16 : 15);
        var crunch = new Resonator();
        crunch.SetBand(900, 0.8f, Rate);
        var debris = new Resonator();
        debris.SetBand(2600, 2f, Rate);
        var rattle = 0f;
        var crash = Make(name, 0.9f, t =>
        {
            var x = Noise(noise);
            var boom = MathF.Exp(-t * 9) * Sin(55 * t - 30 * t * t);
            var body = MathF.Exp(-t * 12) * crunch.Process(x) * 2.2f;
            if (t > 0.08f && noise.NextDouble() < 60.0 / Rate) rattle = 0.5f * (float)noise.NextDouble() * MathF.Exp(-t * 3);
            rattle *= 0.996f;
            var ring = metal ? MathF.Exp(-t * 5) * (0.28f * Sin(330 * t) + 0.2f * Sin(847 * t) + 0.12f * Sin(1490 * t)) : 0;
            return 0.9f * boom + body + rattle * debris.Process(x) * 3 + ring;
        }, clamp: false);
        return Normalised(name, crash.Samples);
    }

    /// <summary>An exhaust backfire: a short bang of noise.</summary>
    public static AudioClip Backfire()
    {
        var noise = new Random(14);
        return Make("Backfire", 0.25f, t => MathF.Exp(-t * 30) * (0.9f * Noise(noise) + 0.3f * Sin(90 * t)));
    }

    /// <summary>A short UI click.</summary>
    public static AudioClip UiClick() => Make("UiClick", 0.05f, t => MathF.Exp(-t * 120) * Sin(1800 * t) * 0.7f);

    /// <summary>A soft music bed: a slow chord progression, 8 seconds, looping.</summary>
    public static AudioClip MusicBed(string name = "MusicBed", float rootHz = 110)
    {
        float[] steps = { 1f, 1.335f, 1.498f, 1.189f };
        return Make(name, 8f, t =>
        {
            var bar = (int)(t / 2) % steps.Length;
            var f = rootHz * steps[bar];
            var local = t % 2;
            var env = MathF.Min(1, local * 4) * MathF.Min(1, (2 - local) * 4);
            return env * (0.22f * Sin(f * t) + 0.14f * Sin(f * 1.5f * t) + 0.1f * Sin(f * 2 * t)) + 0.08f * Sin(rootHz / 2 * t);
        });
    }

    /// <summary>Every synthesised sound by name.</summary>
    public static Dictionary<string, AudioClip> CreateAll()
    {
        var clips = new[] { TyreSlipAsphalt(), TyreSlipGround(), CollisionThump(), Crash("Crash", metal: false), Backfire(), UiClick(), MusicBed() };
        return clips.ToDictionary(c => c.Name);
    }

    private static float Sin(float cyclesTimesT) => MathF.Sin(2 * MathF.PI * cyclesTimesT);
    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static AudioClip Make(string name, float seconds, Func<float, float> wave, float gain = 1, bool clamp = true)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = wave((float)i / Rate) * gain;
            samples[i] = clamp ? Math.Clamp(v, -1, 1) : v;
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A loop of noise-based sound: a quarter more is made than the loop holds and the surplus is
    /// faded into the beginning, so the end runs on into the start without a seam.</summary>
    private static AudioClip Loop(string name, float seconds, Func<float, float> wave)
    {
        var frames = (int)(seconds * Rate);
        var overlap = frames / 4;
        var made = new float[frames + overlap];
        for (var i = 0; i < made.Length; i++) made[i] = wave((float)i / Rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var v = made[i];
            if (i < overlap)
            {
                var k = (float)i / overlap;
                v = v * k + made[frames + i] * (1 - k);
            }
            samples[i] = v;
        }
        return Normalised(name, samples);
    }

    /// <summary>A clip of <paramref name="samples"/> scaled to peak at <see cref="Peak"/>.</summary>
    private static AudioClip Normalised(string name, float[] samples)
    {
        var peak = 1e-6f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        for (var i = 0; i < samples.Length; i++) samples[i] *= Peak / peak;
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A two-pole band-pass filter (peak gain 1) whose band can move from sample to sample.</summary>
    internal struct Resonator
    {
        private float _b0, _a1, _a2, _x1, _x2, _y1, _y2;

        public void SetBand(float hz, float q, int sampleRate)
        {
            var w = 2 * MathF.PI * hz / sampleRate;
            var alpha = MathF.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            _b0 = alpha / a0;
            _a1 = -2 * MathF.Cos(w) / a0;
            _a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            var y = _b0 * (x - _x2) - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
