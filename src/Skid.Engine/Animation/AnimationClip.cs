using System.Numerics;

namespace Skid.Engine;

/// <summary>What an animation curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    RotationX, RotationY, RotationZ,
    AnchoredX, AnchoredY,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>A canvas group's alpha, or the graphic's alpha when the object has no group.</summary>
    Alpha,
}

/// <summary>One curve of a clip: the object at <see cref="Path"/> below the animated object ("" for itself,
/// child names joined by '/'), its property, and the curve over clip time.</summary>
public sealed record AnimationBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// Curves over time applied to an object hierarchy: local position, scale and Euler rotation of scene
/// objects, anchored position of UI rectangles, colour and alpha of UI graphics and groups.
/// The length is the last key time of all curves unless set.
/// </summary>
public sealed class AnimationClip
{
    private float? _length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public bool Loop { get; set; }
    public List<AnimationBinding> Bindings { get; } = new();

    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var max = 0f;
            foreach (var b in Bindings)
                if (b.Curve.Length > 0) max = MathF.Max(max, b.Curve[b.Curve.Length - 1].Time);
            return max;
        }
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "clip length cannot be negative");
    }

    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    /// <summary>Sets every bound property to its value at <paramref name="time"/> (wrapped when looping).</summary>
    public void SampleInto(Transform root, float time)
    {
        var length = Length;
        if (Loop && length > 0) time -= MathF.Floor(time / length) * length;
        foreach (var b in Bindings)
        {
            var target = b.Path.Length == 0 ? root : Find(root, b.Path);
            if (target is null) continue;
            Apply(target, b.Property, b.Curve.Evaluate(time));
        }
    }

    private static Transform? Find(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.AnchoredX or AnimatedProperty.AnchoredY:
                var rect = t.SceneObject.GetComponent<RectTransform>();
                if (rect is null) return;
                rect.AnchoredPosition = p == AnimatedProperty.AnchoredX ? rect.AnchoredPosition with { X = v } : rect.AnchoredPosition with { Y = v };
                break;
            case AnimatedProperty.Alpha:
                var group = t.SceneObject.GetComponent<CanvasGroup>();
                if (group is not null) { group.Alpha = v; return; }
                var g = t.SceneObject.GetComponent<Graphic>();
                if (g is not null) g.Color = g.Color with { A = v };
                break;
            default:
                var graphic = t.SceneObject.GetComponent<Graphic>();
                if (graphic is null) return;
                var c = graphic.Color;
                graphic.Color = p switch
                {
                    AnimatedProperty.ColorR => c with { R = v },
                    AnimatedProperty.ColorG => c with { G = v },
                    AnimatedProperty.ColorB => c with { B = v },
                    _ => c with { A = v },
                };
                break;
        }
    }
}
