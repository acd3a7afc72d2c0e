namespace Skid.Engine;

/// <summary>
/// A combustion engine's note, computed as it plays. The tone is a sum of harmonics of the firing frequency
/// (<see cref="FiringHz"/> × the source's pitch) over one engine cycle of four firings, with weaker
/// harmonics in between for the small differences from cylinder to cylinder. <see cref="Load"/> sets the
/// timbre: off the throttle the upper harmonics fall away and the uneven burble shows; on it the note is
/// bright, with an exhaust resonance and bursts of exhaust noise at each firing. While <see cref="Cut"/>
/// (the rev limiter cutting the ignition) is set the note stutters. Pitch and load glide over a few
/// milliseconds, so changes once per frame do not click. Allocates nothing while it plays.
/// </summary>
public sealed class EngineSynth : AudioGenerator
{
    /// <summary>Firings in one cycle of the wave tables (a four-cylinder, four-stroke engine).</summary>
    public const int FiringsPerCycle = 4;
    /// <summary>Period of the limiter's stutter, seconds: the ignition is on for the first part of it.</summary>
    public const float StutterPeriod = 0.06f, StutterOnShare = 0.45f, CutLevel = 0.12f;
    private const int TableSize = 2048, Levels = 5, Harmonics = 24 * FiringsPerCycle;
    private const float Glide = 0.02f, GateGlide = 0.002f;
    // The exhaust noise's low-pass opens from a dull rumble to a rasp with the load.
    private const float NoiseHz = 200, NoiseHzAtLoad = 600;

    // One wave table per load level, from no load to full load, built once for every engine.
    private static readonly Lazy<float[][]> Tables = new(BuildTables);

    private double _phase;   // 0..1 over one engine cycle
    private float _pitch = float.NaN, _load, _gate = 1, _gateClock, _noise, _noise2;
    private uint _random = 0x2545F491;

    /// <summary>Firing frequency in hertz at pitch 1.</summary>
    public float FiringHz { get; set; } = 120;

    /// <summary>How hard the engine works, 0 (coasting) to 1 (full throttle).</summary>
    public float Load { get; set; }

    /// <summary>The rev limiter has cut the ignition: the note stutters and loses its load.</summary>
    public bool Cut { get; set; }

    /// <summary>Overall level of the note at full load.</summary>
    public float Level { get; set; } = 0.6f;

    public override void Generate(Span<float> mono, int sampleRate, float pitch)
    {
        var tables = Tables.Value;
        if (float.IsNaN(_pitch)) _pitch = pitch;
        var glide = 1 - MathF.Exp(-1f / (Glide * sampleRate));
        var gateGlide = 1 - MathF.Exp(-1f / (GateGlide * sampleRate));
        var targetLoad = Cut ? 0 : Math.Clamp(Load, 0, 1);
        var dt = 1f / sampleRate;
        // The load glides slowly against a buffer's length, so the noise filter is set once a buffer.
        var noiseCutoff = 1 - MathF.Exp(-2 * MathF.PI * (NoiseHz + NoiseHzAtLoad * _load) * dt);
        for (var i = 0; i < mono.Length; i++)
        {
            _pitch += (pitch - _pitch) * glide;
            _load += (targetLoad - _load) * glide;
            _phase += FiringHz * MathF.Abs(_pitch) / FiringsPerCycle * dt;
            if (_phase >= 1) _phase -= Math.Floor(_phase);

            var tone = Tone(tables, _phase, _load);

            // Exhaust noise comes in a burst with each firing, louder and brighter under load.
            var firing = (float)(_phase * FiringsPerCycle);
            firing -= (int)firing;
            var burst = firing < 0.1f ? firing * 10 : (1 - firing) * (1 - firing) * 1.23f;
            _noise += (NextNoise() - _noise) * noiseCutoff;
            _noise2 += (_noise - _noise2) * noiseCutoff;
            var noise = _noise2 * burst * (0.6f + 1.2f * _load);

            var gateTarget = 1f;
            if (Cut)
            {
                _gateClock += dt;
                if (_gateClock >= StutterPeriod) _gateClock -= StutterPeriod;
                if (_gateClock >= StutterPeriod * StutterOnShare) gateTarget = CutLevel;
            }
            else _gateClock = 0;
            _gate += (gateTarget - _gate) * gateGlide;

            mono[i] = (tone * (0.55f + 0.45f * _load) + noise) * _gate * Level;
        }
    }

    /// <summary>The wave at a point of the cycle, blended between the two tables around the load.</summary>
    private static float Tone(float[][] tables, double phase, float load)
    {
        var level = load * (Levels - 1);
        var lo = Math.Min((int)level, Levels - 2);
        var k = level - lo;
        var x = (float)(phase * TableSize);
        var j = (int)x & (TableSize - 1);
        var f = x - (int)x;
        var j1 = (j + 1) & (TableSize - 1);
        float[] a = tables[lo], b = tables[lo + 1];
        var va = a[j] + (a[j1] - a[j]) * f;
        var vb = b[j] + (b[j1] - b[j]) * f;
        return va + (vb - va) * k;
    }

    private float NextNoise()
    {
        // xorshift32: cheap, deterministic, and no shared random state.
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return _random * (2f / uint.MaxValue) - 1;
    }

    /// <summary>Harmonic k of a table is k/4 times the firing frequency. Firing harmonics fall off steeply
    /// without load and gently with it, where a resonance around the sixth lifts them; the harmonics in
    /// between are the cylinders' unevenness, stronger off the throttle. Each table peaks at 1.</summary>
    private static float[][] BuildTables()
    {
        var tables = new float[Levels][];
        var phases = new float[Harmonics + 1];
        var random = new Random(31);
        for (var k = 1; k <= Harmonics; k++) phases[k] = (float)(random.NextDouble() * 2 * Math.PI);
        for (var level = 0; level < Levels; level++)
        {
            var load = (float)level / (Levels - 1);
            var amplitudes = new float[Harmonics + 1];
            for (var k = 1; k <= Harmonics; k++)
            {
                var order = (float)k / FiringsPerCycle;
                if (k % FiringsPerCycle == 0)
                {
                    var rolloff = 1.7f - 0.7f * load;
                    var resonance = 1 + 1.2f * load * MathF.Exp(-MathF.Pow((order - 5) / 2, 2));
                    amplitudes[k] = resonance / MathF.Pow(order, rolloff);
                }
                else
                {
                    var uneven = 0.4f - 0.25f * load;
                    amplitudes[k] = uneven * (k % 2 == 0 ? 1.4f : 1) / MathF.Pow(1 + order, 1.2f);
                }
            }
            var table = new float[TableSize];
            var peak = 0f;
            for (var n = 0; n < TableSize; n++)
            {
                var t = 2 * MathF.PI * n / TableSize;
                var v = 0f;
                for (var k = 1; k <= Harmonics; k++) v += amplitudes[k] * MathF.Sin(k * t + phases[k]);
                table[n] = v;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            for (var n = 0; n < TableSize; n++) table[n] /= peak;
            tables[level] = table;
        }
        return tables;
    }
}
