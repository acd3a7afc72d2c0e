using Skid.Engine;

/// <summary>
/// The menu sounds, synthesised once per run: the engine's click for presses, a short rising blip when a
/// window shows and a falling one when it hides. Deterministic, 22 050 Hz mono.
/// </summary>
public static class UISounds
{
    private static AudioClip? _click, _down, _up, _show, _hide;

    public static AudioClip Click => _click ??= AudioSynth.UiClick();
    public static AudioClip Down => _down ??= Tone("UiDown", 0.04f, 1400, 1200, 0.5f);
    public static AudioClip Up => _up ??= Tone("UiUp", 0.04f, 1200, 1400, 0.4f);
    public static AudioClip Show => _show ??= Tone("WindowShow", 0.12f, 520, 880, 0.35f);
    public static AudioClip Hide => _hide ??= Tone("WindowHide", 0.12f, 880, 520, 0.3f);

    /// <summary>A sine sweep from <paramref name="fromHz"/> to <paramref name="toHz"/> with a fast attack and
    /// an exponential tail, so it never clicks at either end.</summary>
    private static AudioClip Tone(string name, float seconds, float fromHz, float toHz, float gain)
    {
        var frames = (int)(seconds * AudioSynth.Rate);
        var samples = new float[frames];
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / AudioSynth.Rate;
            var k = t / seconds;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * k) / AudioSynth.Rate;
            var envelope = MathF.Min(1, t * 400) * MathF.Exp(-k * 4) * (1 - k);
            samples[i] = gain * envelope * (float)Math.Sin(phase);
        }
        return new AudioClip(name, samples, AudioSynth.Rate);
    }
}
