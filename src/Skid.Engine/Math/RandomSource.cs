using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A seedable pseudo-random generator (xoshiro128**). Integers are drawn from an inclusive minimum
/// to an exclusive maximum, floats from a minimum to a maximum with both ends included. Draws allocate
/// nothing. One instance is not for use from several threads at once.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource() : this(Environment.TickCount ^ Environment.ProcessId) { }

    public RandomSource(int seed) => Seed(seed);

    /// <summary>Restarts the sequence: the same seed always gives the same draws.</summary>
    public void Seed(int seed)
    {
        // SplitMix64 spreads the seed so that nearby seeds start far apart and the state is never zero.
        var x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
    }

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="maxExclusive"/>
    /// (exclusive); <paramref name="min"/> itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)((long)maxExclusive - min);
        // Rejection keeps every value equally likely whatever the span.
        var limit = uint.MaxValue - uint.MaxValue % span;
        uint draw;
        do draw = NextUInt(); while (draw >= limit);
        return (int)(min + (long)(draw % span));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A point inside or on the circle of radius 1, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point inside or on the sphere of radius 1, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point on the sphere of radius 1, uniform over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                var lengthSquared = p.LengthSquared();
                // Points too near the centre lose their direction to rounding.
                if (lengthSquared > 1e-6f) return p / MathF.Sqrt(lengthSquared);
            }
        }
    }

    private uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>The current runtime's random numbers (main thread), with the meanings of
/// <see cref="RandomSource"/>. Tests call <see cref="Seed"/> for repeatable draws.</summary>
public static class Rng
{
    private sealed class Source : IRuntimeSubsystem
    {
        public readonly RandomSource Random = new();
    }

    public static RandomSource Shared => EngineRuntime.Current.Get<Source>().Random;

    public static void Seed(int seed) => Shared.Seed(seed);
    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);
    public static float Range(float min, float maxInclusive) => Shared.Range(min, maxInclusive);
    public static float Value => Shared.Value;
    public static Vector2 InsideUnitCircle => Shared.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere;
    public static Vector3 OnUnitSphere => Shared.OnUnitSphere;
}
