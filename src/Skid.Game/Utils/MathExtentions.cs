using Skid.Engine;

/// <summary>Small numeric helpers used across the game.</summary>
public static class MathExtentions
{
    public static float Abs(this float x) => MathF.Abs(x);

    public static int Abs(this int x) => Math.Abs(x);

    /// <summary>Clamps into 0..1.</summary>
    public static float Clamp(this float x) => MathUtil.Clamp01(x);

    /// <summary>Clamps into min..max, testing the minimum first (the engine's <see cref="MathUtil.Clamp(float, float, float)"/>).</summary>
    public static float Clamp(this float x, float min, float max) => MathUtil.Clamp(x, min, max);

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(this int x, int min, int max) => MathUtil.Clamp(x, min, max);

    /// <summary>min(|x|, 1).</summary>
    public static float AbsClamp(this float x) => MathF.Min(MathF.Abs(x), 1f);

    /// <summary>|x| clamped into min..max.</summary>
    public static float AbsClamp(this float x, float min, float max) => Clamp(MathF.Abs(x), min, max);

    /// <summary>Wraps <paramref name="value"/> into min (inclusive) to max (exclusive) by adding or subtracting
    /// (max − min); <paramref name="min"/> when the range is empty.</summary>
    public static int LoopClamp(this int value, int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        var offset = ((long)value - min) % range;
        if (offset < 0) offset += range;
        return (int)(min + offset);
    }

    /// <summary>Wraps <paramref name="value"/> into min (inclusive) to max (exclusive) by adding or subtracting
    /// (max − min) repeatedly; <paramref name="min"/> when the range is empty or the value is not finite.</summary>
    public static float LoopClamp(this float value, float min, float max)
    {
        var range = max - min;
        if (!(range > 0f) || !float.IsFinite(value)) return min;
        // Far-off values first jump near the range, so the loops below stay short and always end.
        if (MathF.Abs(value - min) > range * 1024f) value = min + (value - min) % range;
        while (value >= max) value -= range;
        while (value < min) value += range;
        // Rounding can land a step past either end; keep the promise of min ≤ result < max.
        return value >= max || value < min ? min : value;
    }

    /// <summary>Rounds to the nearest integer, halves to even (2.5 → 2, 3.5 → 4).</summary>
    public static int ToInt(this float x) => (int)MathF.Round(x, MidpointRounding.ToEven);
}
