using Skid.Engine;

/// <summary>
/// How far copies of cars are from their owners at the same instant, in one runtime where both live side by
/// side (the sync lab, the car-sync benchmark). <see cref="Sample"/>, once per physics step, records for each
/// tracked pair the distance between the bodies (metres) and the angle between their rotations (degrees), and
/// counts a copy's teleports, apart from those within <see cref="ResetGrace"/> of its owner's last reset. The
/// samples of the last <c>capacity</c> steps are kept; nothing is allocated while sampling.
/// </summary>
public sealed class CarSyncMeter
{
    /// <summary>Seconds after an owner's reset in which its copies may be placed directly.</summary>
    public const float ResetGrace = 0.5f;

    private readonly List<(MultiplayerCarController Owner, MultiplayerCarController Copy, int Teleports)> _pairs = new();
    private readonly float[] _position, _rotation, _scratch;
    private int _next, _count;

    public CarSyncMeter(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _position = new float[capacity];
        _rotation = new float[capacity];
        _scratch = new float[capacity];
    }

    /// <summary>Teleports of copies that no reset of their owner explains.</summary>
    public int Teleports { get; private set; }
    /// <summary>Direct placements within the grace after an owner's reset.</summary>
    public int ResetPlacements { get; private set; }
    /// <summary>Largest position error of the last sample, over the pairs.</summary>
    public float LastError { get; private set; }
    public int Samples => _count;

    public void Track(MultiplayerCarController owner, MultiplayerCarController copy) => _pairs.Add((owner, copy, copy.Teleports));

    /// <summary>Forgets the samples and the counts (the pairs stay).</summary>
    public void Clear()
    {
        _next = _count = 0;
        Teleports = ResetPlacements = 0;
        for (var i = 0; i < _pairs.Count; i++) _pairs[i] = _pairs[i] with { Teleports = _pairs[i].Copy.Teleports };
    }

    /// <summary>One sample of every pair whose cars still exist.</summary>
    public void Sample()
    {
        LastError = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var (owner, copy, teleports) = _pairs[i];
            if (!EngineObject.Exists(owner.Car) || !EngineObject.Exists(copy.Car)) continue;
            var a = owner.Car!.RB;
            var b = copy.Car!.RB;
            var error = System.Numerics.Vector3.Distance(a.Position, b.Position);
            Record(error, Rotations.Angle(a.Rotation, b.Rotation));
            LastError = MathF.Max(LastError, error);
            if (copy.Teleports == teleports) continue;
            var sinceReset = Time.GameTime - owner.Car.LastResetTime;
            if (owner.Car.LastResetTime > 0 && sinceReset <= ResetGrace) ResetPlacements += copy.Teleports - teleports;
            else Teleports += copy.Teleports - teleports;
            _pairs[i] = (owner, copy, copy.Teleports);
        }
    }

    private void Record(float position, float rotation)
    {
        _position[_next] = position;
        _rotation[_next] = rotation;
        _next = (_next + 1) % _position.Length;
        _count = Math.Min(_count + 1, _position.Length);
    }

    /// <summary>Adds the kept samples, position errors and rotation errors, to the lists (to pool several meters).</summary>
    public void CopySamplesTo(List<float> position, List<float> rotation)
    {
        for (var i = 0; i < _count; i++)
        {
            position.Add(_position[i]);
            rotation.Add(_rotation[i]);
        }
    }

    /// <summary>The position error (metres) below which a share <paramref name="q"/> (0..1) of the kept samples lie.</summary>
    public float PositionPercentile(float q) => Percentile(_position, q);

    /// <summary>The rotation error (degrees) below which a share <paramref name="q"/> of the kept samples lie.</summary>
    public float RotationPercentile(float q) => Percentile(_rotation, q);

    private float Percentile(float[] samples, float q)
    {
        if (_count == 0) return 0;
        Array.Copy(samples, _scratch, _count);
        Array.Sort(_scratch, 0, _count);
        return _scratch[Math.Clamp((int)MathF.Ceiling(q * _count) - 1, 0, _count - 1)];
    }
}
