namespace Skid.Engine;

/// <summary>
/// Sounds made at start-up for what the game does not ship as files. Deterministic (fixed noise seeds),
/// 22 050 Hz mono. Loops (engine, slips, music) start and end on the same phase so they repeat cleanly.
/// </summary>
public static class AudioSynth
{
    public const int Rate = 22050;

    /// <summary>A low engine hum with firing harmonics at 60 Hz (pitched by the car sound with RPM).</summary>
    public static AudioClip EngineLoop() => Make("EngineLoop", 1f, t =>
        0.45f * Sin(60 * t) + 0.25f * Sin(120 * t) + 0.12f * Sin(180 * t) + 0.08f * Sin(30 * t));

    /// <summary>A tyre squeal on asphalt: a wavering high tone over hiss.</summary>
    public static AudioClip TyreSlipAsphalt()
    {
        var noise = new Random(11);
        return Make("TyreSlipAsphalt", 1f, t => 0.35f * Sin(880 * t + 0.02f * Sin(6 * t) / 0.01f) + 0.1f * Noise(noise));
    }

    /// <summary>Sliding on loose ground: low rumbling noise.</summary>
    public static AudioClip TyreSlipGround()
    {
        var noise = new Random(12);
        var low = 0f;
        return Make("TyreSlipGround", 1f, _ => low += (Noise(noise) - low) * 0.08f, gain: 2.5f);
    }

    /// <summary>A collision thump: a falling low tone with a noisy attack.</summary>
    public static AudioClip CollisionThump()
    {
        var noise = new Random(13);
        return Make("CollisionThump", 0.35f, t => MathF.Exp(-t * 14) * (0.8f * Sin(70 * t - 40 * t * t) + 0.4f * Noise(noise) * MathF.Exp(-t * 40)));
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
        var clips = new[] { EngineLoop(), TyreSlipAsphalt(), TyreSlipGround(), CollisionThump(), Backfire(), UiClick(), MusicBed(), MusicBed("MusicBedRace", 146.8f) };
        return clips.ToDictionary(c => c.Name);
    }

    private static float Sin(float cyclesTimesT) => MathF.Sin(2 * MathF.PI * cyclesTimesT);
    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static AudioClip Make(string name, float seconds, Func<float, float> wave, float gain = 1)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave((float)i / Rate) * gain, -1, 1);
        return new AudioClip(name, samples, Rate);
    }
}
