using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A ribbon through the positions its object passed (skid marks). While <see cref="Emitting"/>, a point is
/// added each late per-frame hook once the object has moved <see cref="MinVertexDistance"/>; each point
/// fades out and is removed <see cref="Time"/> seconds of game time after it was added. The ribbon lies
/// flat, facing <see cref="Normal"/>. It holds at most <see cref="Capacity"/> points in a buffer made once;
/// when full, a new point replaces the oldest, so a long slide shortens its own tail instead of allocating.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private struct Point
    {
        public Vector3 Position;
        public double Born;
    }

    public const int DefaultCapacity = 256;
    private Point[] _points = new Point[DefaultCapacity];
    private int _head, _count;
    private float _time = 5f;

    /// <summary>Seconds a point stays visible (the display time).</summary>
    public float Time
    {
        get => _time;
        set => _time = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"trail time must be positive, got {value}");
    }

    /// <summary>Most points the ribbon holds (at least 2). Setting it makes a new buffer and keeps the newest
    /// points that fit; set it when the trail is made, not per frame.</summary>
    public int Capacity
    {
        get => _points.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), $"a trail needs room for at least 2 points, got {value}");
            if (value == _points.Length) return;
            var kept = Math.Min(_count, value);
            var next = new Point[value];
            for (var i = 0; i < kept; i++) next[i] = At(_count - kept + i);
            _points = next;
            _head = 0;
            _count = kept;
        }
    }

    public bool Emitting { get; set; } = true;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float Width { get; set; } = 0.25f;
    public Color Color { get; set; } = new(0.08f, 0.08f, 0.08f, 0.85f);
    public Vector3 Normal { get; set; } = Vector3.UnitY;
    /// <summary>Lift above the surface so the ribbon does not flicker into it.</summary>
    public float SurfaceOffset { get; set; } = 0.02f;

    public int PositionCount => _count;

    public Vector3 GetPosition(int index) => At(index).Position;

    /// <summary>Opacity factor of a point: 1 when new, falling to 0 at the end of its display time.</summary>
    public float GetAlpha(int index) => Math.Clamp(1f - (float)((Now - At(index).Born) / _time), 0f, 1f);

    /// <summary>Removes every point: the trail shows nothing until it emits again.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Adds a point now, whatever the distance to the previous one; a full ribbon drops its oldest.</summary>
    public void AddPosition(Vector3 position)
    {
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        _points[(_head + _count) % _points.Length] = new Point { Position = position, Born = Now };
        _count++;
    }

    public override Bounds LocalBounds
    {
        get
        {
            // Points are in world space; express their box in the object's space.
            if (_count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var inv = Transform.WorldToLocal;
            var b = new Bounds(Vector3.Transform(GetPosition(0), inv), Vector3.Zero);
            for (var i = 1; i < _count; i++) b = b.Encapsulate(new Bounds(Vector3.Transform(GetPosition(i), inv), Vector3.Zero));
            return new Bounds(b.Center, b.Extents + new Vector3(Width));
        }
    }

    protected internal override void LateUpdate()
    {
        RemoveExpired();
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count == 0 || Vector3.DistanceSquared(p, GetPosition(_count - 1)) >= MinVertexDistance * MinVertexDistance)
            AddPosition(p);
    }

    /// <summary>Drops points older than the display time (run every frame; also by the backend before drawing).</summary>
    public void RemoveExpired()
    {
        var now = Now;
        while (_count > 0 && now - _points[_head].Born >= _time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
    }

    private static double Now => EngineRuntime.Current.Time.GameTime;

    private ref Point At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"trail has {_count} points, asked for {index}");
        return ref _points[(_head + index) % _points.Length];
    }
}
