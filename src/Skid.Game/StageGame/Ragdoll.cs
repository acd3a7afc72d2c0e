using System.Numerics;
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The limb bodies of a character: held kinematic while it is animated, let go to fall when it dies.</summary>
public static class Ragdoll
{
    /// <summary>Every rigid body below <paramref name="root"/>, not the root's own.</summary>
    public static List<Rigidbody> CollectLimbs(SceneObject root)
    {
        var limbs = new List<Rigidbody>();
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (!ReferenceEquals(rb.SceneObject, root)) limbs.Add(rb);
        return limbs;
    }

    public static void SetKinematic(List<Rigidbody> limbs, bool kinematic)
    {
        foreach (var rb in limbs)
            if (EngineObject.Exists(rb)) rb.IsKinematic = kinematic;
    }

    /// <summary>Turns every limb loose (with gravity) and pushes each with <paramref name="impulse"/>.</summary>
    public static void Release(List<Rigidbody> limbs, Vector3 impulse)
    {
        foreach (var rb in limbs)
        {
            if (!EngineObject.Exists(rb)) continue;
            Loosen(rb);
            rb.AddImpulse(impulse);
        }
    }

    /// <summary>Lets a held body fall (turning it dynamic wakes it).</summary>
    public static void Loosen(Rigidbody rb)
    {
        rb.IsKinematic = false;
        rb.UseGravity = true;
    }
}

/// <summary>Colour animations of a renderer through its "_Color" override, leaving the shared material alone.</summary>
public static class RendererColor
{
    public static Color Get(Renderer renderer) => renderer.EffectiveColor;

    public static void Set(Renderer renderer, Color color)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, color);
        renderer.SetPropertyBlock(block);
    }

    public static Tween ColorTo(this Renderer renderer, Color color, float seconds) =>
        Tween.To(() => Get(renderer), c => Set(renderer, c), color, seconds, renderer);
}
