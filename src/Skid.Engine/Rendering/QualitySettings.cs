using System.Globalization;

namespace Skid.Engine;

/// <summary>What one quality level changes. Create levels from this record with its defaults.</summary>
public sealed record QualityLevel
{
    public required string Name { get; init; }
    /// <summary>Real-time shadow mapping from the directional light; without it blob-shadow projectors show.</summary>
    public bool Shadows { get; init; }
    /// <summary>Shadow map edge in texels (a power of two).</summary>
    public int ShadowMapSize { get; init; } = 1024;
    /// <summary>Shadow edges blurred over three texels (four filtered look-ups a pixel) instead of one.</summary>
    public bool SoftShadows { get; init; }
    /// <summary>Multisample count: 0 (off) or 4.</summary>
    public int AntiAliasing { get; init; }
    /// <summary>Most live particles across all particle systems.</summary>
    public int ParticleBudget { get; init; } = 1000;
    /// <summary>Metres beyond which nothing is drawn (caps each camera's far plane).</summary>
    public float DrawDistance { get; init; } = 500f;
    /// <summary>Materials whose shader level exceeds this are drawn with the simple unlit shader.</summary>
    public int ShaderLodLimit { get; init; } = 600;
    /// <summary>Frames per second the window aims at; 0 = as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;
    public bool VSync { get; init; }
}

/// <summary>The ordered quality levels of one runtime and the one in use.</summary>
public sealed class QualityState
{
    private IReadOnlyList<QualityLevel> _levels = DefaultLevels;

    /// <summary>Low, Medium, High, Ultra; Medium is the default.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = new[]
    {
        new QualityLevel { Name = "Low", Shadows = false, ShadowMapSize = 512, ParticleBudget = 200, DrawDistance = 200, ShaderLodLimit = 100 },
        new QualityLevel { Name = "Medium", Shadows = false, ShadowMapSize = 1024, ParticleBudget = 600, DrawDistance = 350, ShaderLodLimit = 300 },
        new QualityLevel { Name = "High", Shadows = true, ShadowMapSize = 2048, ParticleBudget = 1500, DrawDistance = 600, ShaderLodLimit = 600 },
        new QualityLevel { Name = "Ultra", Shadows = true, ShadowMapSize = 2048, SoftShadows = true, AntiAliasing = 4, ParticleBudget = 3000, DrawDistance = 1000, ShaderLodLimit = 600 },
    };

    public const int DefaultLevelIndex = 1;

    public int CurrentLevel { get; private set; } = DefaultLevelIndex;
    public IReadOnlyList<QualityLevel> Levels => _levels;
    public QualityLevel Current => _levels[CurrentLevel];
    /// <summary>Overrides the level's frame-rate target when set (e.g. the mobile target); null = the level's.</summary>
    public int? TargetFrameRateOverride { get; set; }
    /// <summary>A limit over every level's <see cref="QualityLevel.ShaderLodLimit"/> (the lower one wins); null = none.</summary>
    public int? GlobalShaderLodLimit { get; set; }

    /// <summary>Raised after the level changed, with the new index.</summary>
    public event Action<int>? LevelChanged;

    public string[] Names => _levels.Select(l => l.Name).ToArray();

    public void SetLevel(int index)
    {
        if ((uint)index >= (uint)_levels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"quality level {index} does not exist; there are {_levels.Count} (0..{_levels.Count - 1})");
        if (index == CurrentLevel) return;
        CurrentLevel = index;
        LevelChanged?.Invoke(index);
    }

    /// <summary>Index of the level with this name (case-insensitive), or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _levels.Count; i++)
            if (string.Equals(_levels[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Reads a level given by name (case-insensitive) or by index, as on the command line. False,
    /// with <paramref name="error"/> naming the levels, when there is no such level.</summary>
    public bool TryParseLevel(string? text, out int index, out string error)
    {
        var t = text?.Trim() ?? "";
        index = int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < _levels.Count ? i : IndexOf(t);
        error = index >= 0 ? "" : $"'{text}' is not a quality level; use one of {string.Join(", ", Names)} or 0..{_levels.Count - 1}";
        return index >= 0;
    }

    /// <summary>Replaces the list of levels (at least one); the current index is clamped into it.</summary>
    public void SetLevels(IReadOnlyList<QualityLevel> levels, int current)
    {
        if (levels.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        _levels = levels.ToArray();
        CurrentLevel = Math.Clamp(current, 0, _levels.Count - 1);
        LevelChanged?.Invoke(CurrentLevel);
    }
}

/// <summary>The current runtime's quality levels (the settings screen switches them by index).</summary>
public static class QualitySettings
{
    private static QualityState Q => RenderWorld.Current.Quality;

    public static string[] Names => Q.Names;
    public static int CurrentLevel => Q.CurrentLevel;
    public static void SetLevel(int index) => Q.SetLevel(index);
    public static QualityLevel Current => Q.Current;
    public static bool Shadows => Q.Current.Shadows;
    public static int ShadowMapSize => Q.Current.ShadowMapSize;
    public static bool SoftShadows => Q.Current.SoftShadows;
    public static int AntiAliasing => Q.Current.AntiAliasing;
    public static int ParticleBudget => Q.Current.ParticleBudget;
    public static float DrawDistance => Q.Current.DrawDistance;
    /// <summary>The level's shader limit, lowered to the global limit when one is set.</summary>
    public static int ShaderLodLimit => Q.GlobalShaderLodLimit is { } global ? Math.Min(global, Q.Current.ShaderLodLimit) : Q.Current.ShaderLodLimit;
    public static int TargetFrameRate => Q.TargetFrameRateOverride ?? Q.Current.TargetFrameRate;
    public static bool VSync => Q.Current.VSync;
}
