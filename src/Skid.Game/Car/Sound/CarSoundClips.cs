using System.Collections.Concurrent;
using Skid.Engine;

/// <summary>
/// The car sounds named in the sound settings, made by the synthesiser on first use and kept for the run:
/// backfire, the two tyre slips and the collision sounds of each surface, each in a light and a heavy form
/// (the engine note is computed while it plays, <see cref="EngineSynth"/>).
/// </summary>
public static class CarSoundClips
{
    public const string Backfire = "backfire";
    /// <summary>Ending of the heavy form of a collision sound's name.</summary>
    public const string HeavySuffix = "_heavy";
    /// <summary>Impact strength (the collision volume, 0..1) from which a collision sounds heavy.</summary>
    public const float HeavyImpact = 0.5f;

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

    /// <summary>The collision sound called <paramref name="name"/> for an impact of <paramref name="strength"/>
    /// (0..1): its heavy form from <see cref="HeavyImpact"/> on, when it has one.</summary>
    public static AudioClip? FindImpact(string? name, float strength)
    {
        if (string.IsNullOrEmpty(name)) return null;
        _clips ??= Create();
        if (strength >= HeavyImpact && HeavyForms.GetOrAdd(name, static n => _clips!.GetValueOrDefault(n + HeavySuffix)) is { } heavy) return heavy;
        return Find(name);
    }

    /// <summary>Each collision sound's heavy form (or none), found once per name, so a hit builds no text.</summary>
    private static readonly ConcurrentDictionary<string, AudioClip?> HeavyForms = new();

    private static Dictionary<string, AudioClip> Create()
    {
        var thump = AudioSynth.CollisionThump();
        var crash = AudioSynth.Crash("Crash", metal: false);
        var clang = Clang(thump);
        var metalCrash = AudioSynth.Crash("MetalCrash", metal: true);
        return new Dictionary<string, AudioClip>
        {
            [Backfire] = AudioSynth.Backfire(),
            ["slip_asphalt"] = AudioSynth.TyreSlipAsphalt(),
            ["slip_ground"] = AudioSynth.TyreSlipGround(),
            ["hit_default"] = thump,
            ["hit_default" + HeavySuffix] = crash,
            ["hit_road"] = thump,
            ["hit_road" + HeavySuffix] = crash,
            ["hit_ground"] = thump,
            ["hit_ground" + HeavySuffix] = crash,
            ["hit_barrier"] = clang,
            ["hit_barrier" + HeavySuffix] = metalCrash,
            ["hit_car"] = thump,
            ["hit_car" + HeavySuffix] = metalCrash,
        };
    }

    /// <summary>A light barrier hit: the thump with a short metallic ring over it.</summary>
    private static AudioClip Clang(AudioClip thump)
    {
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
