using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// A running value animation: after <see cref="Delay"/> it reads the start value, then moves to the end value
/// over its duration through its easing, and at the end sets the end value exactly and runs its completion
/// callbacks (in the order added). Tweens advance once per frame, over game time unless
/// <see cref="SetUpdate"/> asks for real time. A tween whose target object was destroyed stops silently.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private float _elapsed;
    private bool _started;

    protected Tween(float duration, EngineObject? target)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be 0 or more seconds");
        Duration = duration;
        Target = target;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool RealTime { get; private set; }
    public EngineObject? Target { get; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>With <paramref name="realTime"/> the tween runs while the game is paused.</summary>
    public Tween SetUpdate(bool realTime) { RealTime = realTime; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Advance(float gameDt, float realDt)
    {
        if (!IsActive) return false;
        if (Target is not null && !EngineObject.Exists(Target)) { IsActive = false; return false; }
        _elapsed += RealTime ? realDt : gameDt;
        if (_elapsed < Delay) return true;
        if (!_started) { _started = true; Begin(); }
        var t = Duration <= 0 ? 1 : (_elapsed - Delay) / Duration;
        if (t >= 1) { Finish(); IsActive = false; return false; }
        Apply(Easing.Evaluate(Ease, t));
        return true;
    }

    private void Finish()
    {
        if (!_started) { _started = true; Begin(); }
        Apply(1);
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Reads the start value (after the delay).</summary>
    protected abstract void Begin();
    /// <summary>Sets the value at eased progress <paramref name="k"/> (0..1, may overshoot with some eases).</summary>
    protected abstract void Apply(float k);

    /// <summary>Animates any value through a getter and setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, EngineObject? target = null) =>
        TweenRunner.Add(new ValueTween<float>(getter, setter, end, duration, target, static (a, b, k) => a + (b - a) * k));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, EngineObject? target = null) =>
        TweenRunner.Add(new ValueTween<Vector3>(getter, setter, end, duration, target, static (a, b, k) => a + (b - a) * k));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, EngineObject? target = null) =>
        TweenRunner.Add(new ValueTween<Color>(getter, setter, end, duration, target,
            static (a, b, k) => new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k)));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/>, like a tween of nothing.</summary>
    public static Tween DelayedCall(float seconds, Action callback, EngineObject? target = null) =>
        To(static () => 0f, static _ => { }, 0, 0, target).SetDelay(seconds).OnComplete(callback);

    /// <summary>Kills every running tween of a target object.</summary>
    public static int KillAll(EngineObject target) => TweenRunner.KillTarget(target);
}

internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, EngineObject? target, Func<T, T, float, T> lerp)
        : base(duration, target)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    protected override void Begin() => _start = _getter();
    protected override void Apply(float k) => _setter(k >= 1 ? _end : _lerp(_start, _end, k));
}

/// <summary>Rotation tween through the shortest arc (spherical interpolation).</summary>
internal sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly Quaternion _end;
    private readonly bool _local;
    private Quaternion _start;

    public RotationTween(Transform transform, Quaternion end, float duration, bool local) : base(duration, transform.SceneObject)
    {
        _transform = transform;
        _end = end;
        _local = local;
    }

    protected override void Begin() => _start = _local ? _transform.LocalRotation : _transform.Rotation;

    protected override void Apply(float k)
    {
        var q = k >= 1 ? _end : Quaternion.Slerp(_start, _end, k);
        if (_local) _transform.LocalRotation = q; else _transform.Rotation = q;
    }
}

/// <summary>The tweens of one runtime, advanced in the tweens phase of every frame.</summary>
internal sealed class TweenRunner : IFrameSubsystem
{
    private readonly List<Tween> _tweens = new();

    private static TweenRunner Current => EngineRuntime.Current.Get<TweenRunner>();

    public FramePhase Phase => FramePhase.Tweens;

    public static Tween Add(Tween tween)
    {
        Current._tweens.Add(tween);
        return tween;
    }

    public static int KillTarget(EngineObject target)
    {
        var n = 0;
        foreach (var t in Current._tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(); n++; }
        return n;
    }

    public void Step(TimeState time)
    {
        // Index loop: callbacks may start new tweens, which join at the end and run from the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++) _tweens[i].Advance(time.DeltaTime, time.UnscaledDeltaTime);
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
