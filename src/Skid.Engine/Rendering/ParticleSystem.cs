using System.Numerics;

namespace Skid.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Per-particle random factor in 0..1 (size variation, rotation).</summary>
    public float Seed;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// How a <see cref="ParticleSystem"/> emits and draws, as a definition record: every value has its default
/// here, so a system is described by what differs (<c>new ParticleDefinition { StartSpeed = 4, … }</c>) and
/// set up in one call (<see cref="ParticleSystem.Apply"/>).
/// </summary>
public sealed record ParticleDefinition
{
    public float StartLifetime { get; init; } = 1.5f;
    public float StartSpeed { get; init; } = 1f;
    /// <summary>Half-angle in degrees of the emission cone around the object's up axis (180 = all round).</summary>
    public float ConeAngle { get; init; } = 25f;
    public float StartSize { get; init; } = 0.5f;
    public float EndSize { get; init; } = 1.5f;
    public Color StartColor { get; init; } = new(0.85f, 0.85f, 0.85f, 0.8f);
    public Color EndColor { get; init; } = new(0.85f, 0.85f, 0.85f, 0f);
    /// <summary>Acceleration in m/s² (negative y pulls down; smoke rises with a small positive value).</summary>
    public Vector3 Gravity { get; init; } = new(0, 0.4f, 0);
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float Damping { get; init; } = 0.6f;
    /// <summary>Particles emitted per second while enabled; 0 = only by <see cref="ParticleSystem.Emit"/>.</summary>
    public float RateOverTime { get; init; }
    public bool AdditiveBlending { get; init; }
    /// <summary>Room in the system's pool.</summary>
    public int MaxParticles { get; init; } = 256;
}

/// <summary>
/// Camera-facing billboards emitted on demand (<see cref="Emit"/>) or at a steady <see cref="RateOverTime"/>.
/// Particles live in world space from a fixed pool of <see cref="MaxParticles"/>; size and colour run from
/// start to end over each particle's life. The quality level's particle budget caps all systems together.
/// Simulated in the per-frame hook with game time. Starts with the values of a default
/// <see cref="ParticleDefinition"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly ParticleDefinition Defaults = new();

    private Particle[] _pool = new Particle[Defaults.MaxParticles];
    private int _count;
    private uint _rng = 0x9E3779B9u;
    private float _rateCarry;

    public float StartLifetime { get; set; } = Defaults.StartLifetime;
    public float StartSpeed { get; set; } = Defaults.StartSpeed;
    /// <inheritdoc cref="ParticleDefinition.ConeAngle"/>
    public float ConeAngle { get; set; } = Defaults.ConeAngle;
    public float StartSize { get; set; } = Defaults.StartSize;
    public float EndSize { get; set; } = Defaults.EndSize;
    public Color StartColor { get; set; } = Defaults.StartColor;
    public Color EndColor { get; set; } = Defaults.EndColor;
    /// <inheritdoc cref="ParticleDefinition.Gravity"/>
    public Vector3 Gravity { get; set; } = Defaults.Gravity;
    /// <inheritdoc cref="ParticleDefinition.Damping"/>
    public float Damping { get; set; } = Defaults.Damping;
    /// <inheritdoc cref="ParticleDefinition.RateOverTime"/>
    public float RateOverTime { get; set; } = Defaults.RateOverTime;
    public Texture2D? Texture { get; set; }
    public bool AdditiveBlending { get; set; } = Defaults.AdditiveBlending;

    /// <summary>Takes every value of <paramref name="definition"/>; returns this system.</summary>
    public ParticleSystem Apply(ParticleDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        StartLifetime = definition.StartLifetime;
        StartSpeed = definition.StartSpeed;
        ConeAngle = definition.ConeAngle;
        StartSize = definition.StartSize;
        EndSize = definition.EndSize;
        StartColor = definition.StartColor;
        EndColor = definition.EndColor;
        Gravity = definition.Gravity;
        Damping = definition.Damping;
        RateOverTime = definition.RateOverTime;
        AdditiveBlending = definition.AdditiveBlending;
        if (MaxParticles != definition.MaxParticles) MaxParticles = definition.MaxParticles;
        return this;
    }

    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), $"a particle pool needs room for at least one particle, got {value}");
            var next = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_pool, next, _count);
            _pool = next;
        }
    }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    public void SetSeed(uint seed) => _rng = seed == 0 ? 1 : seed;

    /// <summary>Emits <paramref name="count"/> particles at once from the object's position; those that find no
    /// room in the pool or the quality budget are dropped. Returns how many were emitted.</summary>
    public int Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), $"cannot emit {count} particles");
        var room = Math.Min(_pool.Length - _count, QualitySettings.ParticleBudget - RenderWorld.Current.LiveParticleCount);
        var n = Math.Clamp(count, 0, Math.Max(0, room));
        if (n == 0) return 0;
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        for (var i = 0; i < n; i++)
        {
            var dir = Vector3.Transform(RandomInCone(), rot);
            _pool[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * StartSpeed,
                Lifetime = StartLifetime,
                Seed = NextFloat(),
            };
        }
        return n;
    }

    public void Clear() => _count = 0;

    /// <summary>Advances every particle; particles past their lifetime are removed (the pool order is not kept).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var drag = MathF.Pow(Math.Clamp(Damping, 0, 1), dt);
        var g = Gravity * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity = p.Velocity * drag + g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Writes the indices of <see cref="Particles"/> into <paramref name="order"/> from the farthest
    /// to the nearest along the view direction, the order alpha-blended billboards must be drawn in to cover
    /// the ones behind them. <paramref name="depths"/> is scratch space; both spans need room for
    /// <see cref="ParticleCount"/> entries. Allocates nothing.</summary>
    public void GetBackToFrontOrder(Vector3 viewPosition, Vector3 viewForward, Span<int> order, Span<float> depths)
    {
        if (order.Length < _count || depths.Length < _count)
            throw new ArgumentException($"the order needs room for {_count} particles, got {Math.Min(order.Length, depths.Length)}");
        order = order[.._count];
        depths = depths[.._count];
        for (var i = 0; i < _count; i++)
        {
            order[i] = i;
            // Negated, so the ascending sort puts the farthest first.
            depths[i] = -Vector3.Dot(_pool[i].Position - viewPosition, viewForward);
        }
        depths.Sort(order);
    }

    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.NormalizedAge;
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        Simulate(dt);
        if (RateOverTime > 0)
        {
            _rateCarry += RateOverTime * dt;
            var whole = (int)_rateCarry;
            _rateCarry -= whole;
            if (whole > 0) Emit(whole);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current.ParticleSystems.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.ParticleSystems.Remove(this);

    private Vector3 RandomInCone()
    {
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0, 180) * Rotations.Deg2Rad);
        var cos = 1 - NextFloat() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var a = NextFloat() * MathF.Tau;
        return new Vector3(MathF.Cos(a) * sin, cos, MathF.Sin(a) * sin);
    }

    private float NextFloat()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}

public sealed partial class RenderWorld
{
    /// <summary>Live particles across all enabled systems (for the quality budget).</summary>
    public int LiveParticleCount
    {
        get
        {
            var n = 0;
            foreach (var s in ParticleSystems) n += s.ParticleCount;
            return n;
        }
    }
}
