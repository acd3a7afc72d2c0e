using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// The box a directional light's shadow map covers, fitted each frame to what the camera shows: the part of
/// its view volume within <see cref="ShadowDistance"/>, cut down to the bounds of the visible shadow
/// receivers, and reaching back towards the light far enough to hold every caster over that area. Worked
/// out in light space (x, y across the light, z along it), so the map's texels go where they are seen.
/// </summary>
public static class ShadowFit
{
    /// <summary>Metres from the camera beyond which nothing receives real-time shadows. The map covers the
    /// view's light-space box out to here, which widens fast with distance: nearer means finer texels.</summary>
    public const float ShadowDistance = 50f;

    /// <summary>Shadows fade out over the last fifth of <see cref="ShadowDistance"/>, so their end does not show.</summary>
    public const float FadeShare = 0.2f;

    /// <summary>World to light space for a light shining along <paramref name="lightDirection"/>
    /// (rotation only: z runs along the light).</summary>
    public static Quaternion LightRotation(Vector3 lightDirection) =>
        Rotations.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>The light-space box to render into the shadow map, or null when no receiver is in view.
    /// Its x and y extents are whole metres and its centre is snapped to whole texels of a
    /// <paramref name="mapSize"/> map so the shadows' edges do not crawl as the camera moves. Allocates nothing.</summary>
    public static Bounds? Fit(Camera camera, Quaternion lightRotation, LiveView<Renderer> renderers, int mapSize)
    {
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRotation));
        var view = ViewSlice(camera, toLight);
        var frustum = camera.Frustum;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: not null, ReceiveShadows: true } r) continue;
            var world = r.WorldBounds;
            if (!frustum.Intersects(world)) continue;
            var b = world.Transformed(toLight);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) return null;
        // Receivers, but only where the camera sees within shadow range.
        min = Vector3.Max(min, view.Min);
        max = Vector3.Min(max, view.Max);
        if (min.X >= max.X || min.Y >= max.Y) return null;

        // Casters between the light and that area, however far up-light they stand.
        var nearest = min.Z;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { Mesh: not null, CastShadows: true } r) continue;
            var b = r.WorldBounds.Transformed(toLight);
            if (b.Max.X < min.X || b.Min.X > max.X || b.Max.Y < min.Y || b.Min.Y > max.Y || b.Min.Z > max.Z) continue;
            nearest = MathF.Min(nearest, b.Min.Z);
        }
        min.Z = nearest;

        // Whole metres of size and whole texels of position: the map only changes in steps it can show. Each
        // side fitted on its own (texels need not be square): a view slice is often twice as wide as deep.
        var sizeX = MathF.Ceiling(max.X - min.X + 1f);
        var sizeY = MathF.Ceiling(max.Y - min.Y + 1f);
        var texels = Math.Max(1, mapSize);
        var centre = (min + max) * 0.5f;
        centre.X = MathF.Round(centre.X / (sizeX / texels)) * (sizeX / texels);
        centre.Y = MathF.Round(centre.Y / (sizeY / texels)) * (sizeY / texels);
        return new Bounds(centre, new Vector3(sizeX * 0.5f, sizeY * 0.5f, (max.Z - min.Z) * 0.5f + 0.5f));
    }

    /// <summary>Light-space bounds of the camera's view volume from its near plane to the shadow distance.</summary>
    private static Bounds ViewSlice(Camera camera, Matrix4x4 toLight)
    {
        var t = camera.Transform;
        var tan = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad * 0.5f);
        var far = MathF.Min(camera.EffectiveFarClip, ShadowDistance);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var z = (k & 4) == 0 ? camera.NearClipPlane : far;
            var local = new Vector3(((k & 1) == 0 ? -1 : 1) * tan * camera.Aspect * z, ((k & 2) == 0 ? -1 : 1) * tan * z, z);
            var p = Vector3.Transform(t.Position + Vector3.Transform(local, t.Rotation), toLight);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}
