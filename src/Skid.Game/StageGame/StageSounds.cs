/*
 * Computes sound clips from formulas. The first read of a property runs its Lazy factory, and
 * later reads return the same clip. Apart from the music, which AudioSynth builds, a factory gives
 * Make a length, a noise seed and a wave function that turns the time in seconds and a noise
 * source into one sample.
 */
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The mini-game's sounds, synthesised once per process (deterministic noise seeds, 22 050 Hz mono).</summary>
public static class StageSounds
{
    private const int Rate = AudioSynth.Rate;
    private static readonly Lazy<AudioClip> MusicClip = new(() => AudioSynth.MusicBed("StageMusic", 196f));
    /// <summary>
    /// The thump restarts every 0.25 s, so the 0.5 s clip holds two whole steps.
    /// </summary>
    private static readonly Lazy<AudioClip> FootstepsClip = new(() => Make("StageFootsteps", 0.5f, 1, (t, n) =>
        Pulse(t, 0.25f, 40) * (0.5f * n() + 0.4f * Sin(70 * t))));
    private static readonly Lazy<AudioClip> GunshotClip = new(() => Make("StageGunshot", 0.4f, 2, (t, n) =>
        MathF.Exp(-t * 18) * (0.9f * n() + 0.3f * Sin(60 * t))));
    /// <summary>
    /// Full level until 1.075 s, then a linear fade that reaches zero at 1.2 s, so the end does not
    /// click.
    /// </summary>
    private static readonly Lazy<AudioClip> WatcherClip = new(() => Make("StageWatcher", 1.2f, 3, (t, _) =>
        0.35f * Sin(Note(t)) * MathF.Min(1, (1.2f - t) * 8)));
    /// <summary>
    /// The t * t term bends the pitch: the first hit falls from 320 Hz by 400 Hz per second, to 180
    /// Hz at its end.
    /// </summary>
    private static readonly Lazy<AudioClip[]> HitClips = new(() => new[]
    {
        Make("StageHit1", 0.35f, 4, (t, n) => MathF.Exp(-t * 12) * (0.6f * Sin(320 * t - 200 * t * t) + 0.3f * n())),
        Make("StageHit2", 0.35f, 5, (t, n) => MathF.Exp(-t * 10) * (0.6f * Sin(260 * t - 120 * t * t) + 0.3f * n())),
    });
    private static readonly Lazy<AudioClip> CrackClip = new(() => Make("StageCrack", 0.12f, 6, (t, n) => MathF.Exp(-t * 45) * 0.8f * n()));
    /// <summary>
    /// Sounds for the first 0.15 s of each half second, so twice per clip.
    /// </summary>
    private static readonly Lazy<AudioClip> WarningClip = new(() => Make("StageWarning", 1f, 7, (t, _) =>
        (t % 0.5f < 0.15f ? 0.35f : 0) * Sin(1320 * t)));
    private static readonly Lazy<AudioClip> GlassClip = new(() => Make("StageGlass", 0.8f, 8, (t, n) =>
        MathF.Exp(-t * 6) * (0.5f * n() + 0.25f * Sin(2400 * t) * MathF.Exp(-t * 10))));
    private static readonly Lazy<AudioClip> JumpClip = new(() => Make("StageJump", 0.3f, 9, (t, _) =>
        MathF.Exp(-t * 8) * 0.4f * Sin(300 * t + 900 * t * t)));
    /// <summary>
    /// The inner sine swings the 180 Hz tone by about 126 Hz either way, five times a second.
    /// </summary>
    private static readonly Lazy<AudioClip> YellClip = new(() => Make("StageYell", 2f, 10, (t, n) =>
        0.25f * n() * (0.6f + 0.4f * Sin(3 * t)) + 0.15f * Sin(180 * t + 4 * Sin(5 * t))));
    private static readonly Lazy<AudioClip> FallClip = new(() => Make("StageFall", 0.6f, 11, (t, n) =>
        MathF.Exp(-t * 5) * (0.4f * Sin(500 * t - 300 * t * t) + 0.1f * n())));

    public static AudioClip Music => MusicClip.Value;
    public static AudioClip Footsteps => FootstepsClip.Value;
    public static AudioClip Gunshot => GunshotClip.Value;
    public static AudioClip Watcher => WatcherClip.Value;
    /// <summary>
    /// Callers share this one array, so replacing an element changes it for all of them.
    /// </summary>
    public static AudioClip[] Hits => HitClips.Value;
    public static AudioClip Crack => CrackClip.Value;
    public static AudioClip Warning => WarningClip.Value;
    public static AudioClip Glass => GlassClip.Value;
    public static AudioClip Jump => JumpClip.Value;
    public static AudioClip Yell => YellClip.Value;
    public static AudioClip Fall => FallClip.Value;

    /// <summary>The watcher's tune: four falling notes.</summary>
    private static float Note(float t) => (t < 0.3f ? 523f : t < 0.6f ? 440f : t < 0.9f ? 392f : 330f) * t;

    private static float Pulse(float t, float period, float decay) => MathF.Exp(-(t % period) * decay);
    /// <summary>
    /// Takes cycles, not radians: a steady tone of f Hz is Sin(f * t).
    /// </summary>
    private static float Sin(float cyclesTimesT) => MathF.Sin(2 * MathF.PI * cyclesTimesT);

    private static AudioClip Make(string name, float seconds, int seed, Func<float, Func<float>, float> wave)
    {
        var random = new Random(seed);
        float Noise() => (float)(random.NextDouble() * 2 - 1);
        var samples = new float[(int)(seconds * Rate)];
        // The clamp matters where parts add up past 1, as in the gunshot, whose peak can near 0.9
        // + 0.3.
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave((float)i / Rate, Noise), -1, 1);
        return new AudioClip(name, samples, Rate);
    }
}
