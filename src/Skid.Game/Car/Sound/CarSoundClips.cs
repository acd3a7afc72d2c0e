using Skid.Engine;

/// <summary>
/// The car sounds named in the sound settings, made by the synthesiser on first use and kept for the run:
/// engine loop, backfire, the two tyre slips and the collision sounds of each surface.
/// </summary>
public static class CarSoundClips
{
    public const string Engine = "engine", Backfire = "backfire";

    private static Dictionary<string, AudioClip>? _clips;
    private static readonly HashSet<string> Unknown = new();

    /// <summary>The clip called <paramref name="name"/>; null for no name, and null with one warning per
    /// name for a name no sound is made for.</summary>
    public static AudioClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        _clips ??= Create();
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (Unknown.Add(name)) Log.Warning($"[CarSoundClips] no sound is made for \"{name}\"");
        return null;
    }

    private static Dictionary<string, AudioClip> Create()
    {
        var thump = AudioSynth.CollisionThump();
        return new Dictionary<string, AudioClip>
        {
            [Engine] = AudioSynth.EngineLoop(),
            [Backfire] = AudioSynth.Backfire(),
            ["slip_asphalt"] = AudioSynth.TyreSlipAsphalt(),
            ["slip_ground"] = AudioSynth.TyreSlipGround(),
            ["hit_default"] = thump,
            ["hit_road"] = thump,
            ["hit_ground"] = thump,
            ["hit_barrier"] = Clang(),
            ["hit_car"] = thump,
        };
    }

    /// <summary>A barrier hit: the thump with a short metallic ring over it.</summary>
    private static AudioClip Clang()
    {
        var thump = AudioSynth.CollisionThump();
        var samples = (float[])thump.Samples.Clone();
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / thump.SampleRate;
            var ring = MathF.Exp(-t * 9) * (0.3f * MathF.Sin(2 * MathF.PI * 410 * t) + 0.2f * MathF.Sin(2 * MathF.PI * 1130 * t));
            samples[i] = Math.Clamp(samples[i] + ring, -1, 1);
        }
        return new AudioClip("hit_barrier", samples, thump.SampleRate);
    }
}
