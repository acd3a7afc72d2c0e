namespace Skid.Engine;

/// <summary>
/// How a music loop is played: tempo, length, the chord of each bar and how loud each part is (0 leaves
/// it out). Parts: kick, snare, hats, bass (eighths when <see cref="DrivingBass"/>, else one long note a
/// bar), a pad holding each chord, an arpeggio of sixteenths through the chord with an echo, and chord
/// stabs on the off-beats of two and four.
/// </summary>
public sealed record MusicStyle
{
    public required string Name { get; init; }
    public float Bpm { get; init; } = 120;
    public int Bars { get; init; } = 8;
    /// <summary>The key's root note in hertz (the bass plays an octave below the pad).</summary>
    public float RootHz { get; init; } = 110;
    /// <summary>Chords of the bars in turn: root in semitones from the key's root, and minor or major.</summary>
    public (int Root, bool Minor)[] Chords { get; init; } = [(0, true), (-4, false), (3, false), (-2, false)];
    public float Kick { get; init; }
    /// <summary>Kick on every beat; otherwise on beats one and three.</summary>
    public bool FourOnTheFloor { get; init; }
    public float Snare { get; init; }
    public float Hats { get; init; }
    /// <summary>Hats on every sixteenth instead of every eighth.</summary>
    public bool SixteenthHats { get; init; }
    public float Bass { get; init; }
    public bool DrivingBass { get; init; }
    public float Pad { get; init; }
    public float Arpeggio { get; init; }
    public float Stabs { get; init; }
}

/// <summary>
/// Renders a <see cref="MusicStyle"/> into a stereo clip that loops seamlessly: every note is written
/// where it falls, and what rings past the end of the loop is added to its beginning. 22 050 Hz, peak
/// 0.9, deterministic.
/// </summary>
public static class MusicSynth
{
    public const int Rate = AudioSynth.Rate;

    /// <summary>The menus' bed: a slow pad with an echoing arpeggio over a soft kick.</summary>
    public static readonly MusicStyle Menu = new()
    {
        Name = "MenuMusic", Bpm = 92, Bars = 8, RootHz = 110,
        Chords = [(0, true), (-4, false), (3, false), (-2, false)],
        Kick = 0.45f, Hats = 0.12f, Bass = 0.5f, Pad = 0.55f, Arpeggio = 0.4f,
    };

    /// <summary>The races' bed: four to the floor, driving eighth bass, sixteenth hats and off-beat stabs.</summary>
    public static readonly MusicStyle Race = new()
    {
        Name = "RaceMusic", Bpm = 128, Bars = 8, RootHz = 98,
        Chords = [(0, true), (0, true), (-4, false), (-2, false)],
        Kick = 0.9f, FourOnTheFloor = true, Snare = 0.5f, Hats = 0.22f, SixteenthHats = true,
        Bass = 0.7f, DrivingBass = true, Pad = 0.3f, Stabs = 0.35f,
    };

    public static AudioClip Render(MusicStyle style)
    {
        var beat = 60f / style.Bpm;
        var frames = (int)MathF.Round(style.Bars * 4 * beat * Rate);
        var left = new float[frames];
        var right = new float[frames];
        var mix = new Mix(left, right);
        var step = beat / 4;
        for (var bar = 0; bar < style.Bars; bar++)
        {
            var chord = style.Chords[bar % style.Chords.Length];
            var barStart = bar * 4 * beat;
            var notes = ChordNotes(style.RootHz, chord);
            if (style.Pad > 0) Pad(mix, barStart, 4 * beat, notes, style.Pad);
            for (var s = 0; s < 16; s++)
            {
                var t = barStart + s * step;
                var onBeat = s % 4 == 0;
                if (style.Kick > 0 && onBeat && (style.FourOnTheFloor || s % 8 == 0)) Kick(mix, t, style.Kick);
                if (style.Snare > 0 && (s == 4 || s == 12)) Snare(mix, t, style.Snare, seed: bar * 16 + s);
                if (style.Hats > 0 && (style.SixteenthHats || s % 2 == 0))
                    Hat(mix, t, style.Hats * (s % 4 == 2 ? 1 : 0.6f), open: s == 14, seed: bar * 16 + s);
                if (style.Bass > 0 && (style.DrivingBass ? s % 2 == 0 : s == 0))
                {
                    var octave = style.DrivingBass && s % 4 == 2 ? 2 : 1;
                    Pluck(mix, t, style.DrivingBass ? 2 * step : 4 * beat, notes[0] / 2 * octave, style.Bass, brightness: 0.5f, pan: 0);
                }
                if (style.Arpeggio > 0)
                {
                    var index = (s % 8) switch { 0 => 0, 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 3, 6 => 2, _ => 1 };
                    var hz = index < 4 ? notes[index] * 2 : notes[0] * 4;
                    Pluck(mix, t, step * 0.9f, hz, style.Arpeggio * 0.5f, brightness: 0.35f, pan: s % 2 == 0 ? -0.4f : 0.4f);
                }
                if (style.Stabs > 0 && (s == 6 || s == 14))
                    foreach (var hz in notes) Pluck(mix, t, step * 1.5f, hz * 2, style.Stabs * 0.3f, brightness: 1, pan: 0.2f);
            }
        }
        if (style.Arpeggio > 0) Echo(left, right, (int)(3 * step * Rate), 0.35f);
        return Finish(style.Name, left, right);
    }

    /// <summary>The chord's four notes (root, third, fifth, seventh) in hertz.</summary>
    private static float[] ChordNotes(float keyRoot, (int Root, bool Minor) chord)
    {
        var root = keyRoot * MathF.Pow(2, chord.Root / 12f);
        int third = chord.Minor ? 3 : 4, seventh = chord.Minor ? 10 : 11;
        return [root, root * MathF.Pow(2, third / 12f), root * MathF.Pow(2, 7 / 12f), root * MathF.Pow(2, seventh / 12f)];
    }

    /// <summary>Adds samples to the loop, wrapping past its end to its beginning.</summary>
    private readonly struct Mix(float[] left, float[] right)
    {
        public int Frames => left.Length;

        public void Add(int frame, float l, float r)
        {
            var i = frame % left.Length;
            left[i] += l;
            right[i] += r;
        }
    }

    private static void Kick(Mix mix, float at, float level)
    {
        var start = (int)(at * Rate);
        var phase = 0f;
        for (var i = 0; i < (int)(0.4f * Rate); i++)
        {
            var t = (float)i / Rate;
            phase += (45 + 80 * MathF.Exp(-t * 30)) / Rate;
            var v = level * MathF.Exp(-t * 7) * MathF.Sin(2 * MathF.PI * phase);
            mix.Add(start + i, v, v);
        }
    }

    private static void Snare(Mix mix, float at, float level, int seed)
    {
        var noise = new Random(seed);
        var band = new AudioSynth.Resonator();
        band.SetBand(1800, 0.7f, Rate);
        var start = (int)(at * Rate);
        for (var i = 0; i < (int)(0.25f * Rate); i++)
        {
            var t = (float)i / Rate;
            var v = level * (MathF.Exp(-t * 18) * band.Process((float)noise.NextDouble() * 2 - 1) * 1.6f
                + 0.4f * MathF.Exp(-t * 30) * MathF.Sin(2 * MathF.PI * 190 * t));
            mix.Add(start + i, v, v);
        }
    }

    private static void Hat(Mix mix, float at, float level, bool open, int seed)
    {
        var noise = new Random(1000 + seed);
        var start = (int)(at * Rate);
        var decay = open ? 12f : 70f;
        var low = 0f;
        for (var i = 0; i < (int)((open ? 0.3f : 0.06f) * Rate); i++)
        {
            var x = (float)noise.NextDouble() * 2 - 1;
            low += (x - low) * 0.5f;
            var v = level * MathF.Exp(-i / (float)Rate * decay) * (x - low);
            mix.Add(start + i, v * 0.8f, v);
        }
    }

    /// <summary>A plucked or held saw note through a low-pass that closes as the note decays.</summary>
    private static void Pluck(Mix mix, float at, float length, float hz, float level, float brightness, float pan)
    {
        var start = (int)(at * Rate);
        var frames = (int)((length + 0.05f) * Rate);
        var phase = 0f;
        var low = 0f;
        var increment = hz / Rate;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Rate;
            var envelope = MathF.Exp(-t * 5 / MathF.Max(length, 0.05f)) * MathF.Min(1, (frames - i) / (0.02f * Rate));
            var cutoff = 0.03f + 0.25f * brightness * envelope;
            low += (Saw(ref phase, increment) - low) * cutoff;
            var sub = 0.4f * MathF.Sin(2 * MathF.PI * phase);
            var v = level * envelope * (low + (brightness < 0.6f ? sub : 0));
            mix.Add(start + i, v * (1 - pan), v * (1 + pan));
        }
    }

    /// <summary>A chord held for the bar: two slightly detuned saws a note, one to each side, fading in.</summary>
    private static void Pad(Mix mix, float at, float length, float[] notes, float level)
    {
        var start = (int)(at * Rate);
        var frames = (int)(length * Rate);
        Span<float> phases = stackalloc float[notes.Length * 2];
        Span<float> lows = stackalloc float[2];
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / Rate;
            var envelope = MathF.Min(1, t / 0.4f) * MathF.Min(1, (frames - i) / (0.3f * Rate));
            float l = 0, r = 0;
            for (var n = 0; n < notes.Length; n++)
            {
                l += Saw(ref phases[2 * n], notes[n] * 1.004f / Rate);
                r += Saw(ref phases[2 * n + 1], notes[n] * 0.996f / Rate);
            }
            lows[0] += (l - lows[0]) * 0.06f;
            lows[1] += (r - lows[1]) * 0.06f;
            mix.Add(start + i, level * 0.12f * envelope * lows[0], level * 0.12f * envelope * lows[1]);
        }
    }

    /// <summary>A saw wave with its step smoothed (poly-BLEP) so high notes do not alias harshly.</summary>
    private static float Saw(ref float phase, float increment)
    {
        phase += increment;
        if (phase >= 1) phase -= 1;
        var v = 2 * phase - 1;
        if (phase < increment)
        {
            var x = phase / increment;
            v -= x + x - x * x - 1;
        }
        else if (phase > 1 - increment)
        {
            var x = (phase - 1) / increment;
            v -= x * x + x + x + 1;
        }
        return v;
    }

    /// <summary>A ping-pong echo, run round the loop twice so its start hears the end's echoes too.</summary>
    private static void Echo(float[] left, float[] right, int delay, float feedback)
    {
        var frames = left.Length;
        var lineL = new float[delay];
        var lineR = new float[delay];
        var at = 0;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < frames; i++)
            {
                var echoL = lineL[at];
                var echoR = lineR[at];
                lineL[at] = (pass == 0 ? left[i] : 0) + echoR * feedback;
                lineR[at] = echoL * feedback;
                left[i] += echoL * 0.6f;
                right[i] += echoR * 0.6f;
                at = (at + 1) % delay;
            }
    }

    private static AudioClip Finish(string name, float[] left, float[] right)
    {
        var peak = 1e-6f;
        for (var i = 0; i < left.Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        var gain = 0.9f / peak;
        var samples = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            samples[2 * i] = left[i] * gain;
            samples[2 * i + 1] = right[i] * gain;
        }
        return new AudioClip(name, samples, Rate, channels: 2);
    }
}
