/*
 * Draws a scene's decals, trails, lines, particles and text labels. The first four build quads in
 * world space: BeginQuads sets blending and texture, Quad adds to the batch, and EndQuads draws it
 * and returns to alpha blending, so each group must be ended before another begins. Labels are
 * instead projected to the screen and drawn in pixels by the painter. The corner and particle
 * sorting buffers are shared scratch space, overwritten by the next object that uses them.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Refilled by GetCorners for each projector, so the contents hold only until the next one.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Corners go around the edge, not in rows: a, b, c, d take uvs (0,0), (0,1), (1,1), (1,0). The
    /// limit check comes first, so a full batch is drawn before the quad and not in the middle of
    /// it.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a, ca, 0, 0);
        Vertex(b, cb, 0, 1);
        Vertex(c, cc, 1, 1);
        Vertex(d, cd, 1, 0);
    }

    /// <summary>
    /// Colour and uv are current state that the batch copies when a vertex is added, so both must
    /// be set before Vertex3f.
    /// </summary>
    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void BeginQuads(Texture2D? texture, bool additive)
    {
        // A change of blend mode makes the library draw what is already batched, so earlier
        // geometry keeps its own blending.
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(texture is null ? _white.Id : _gpu.Get(texture).Id);
        Rlgl.Begin(GlQuads);
    }

    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The batch is drawn while this group's blend mode is still set; only then does alpha
        // blending return for whatever follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawProjectors(RenderWorld world)
    {
        var projectors = world.ActiveProjectors;
        for (var i = 0; i < projectors.Count; i++)
        {
            var p = projectors[i];
            if (!p.ShowsOnCurrentLevel) continue;
            p.GetCorners(_corners);
            // Lift the decal off the surface it lies on, towards the projector, against depth fighting.
            var lift = -p.Transform.Forward * 0.03f;
            // Each projector gets its own group because texture and blending can differ from one
            // to the next. All four corners move by the same lift, so the decal keeps its shape.
            BeginQuads(p.Texture ?? _blob, p.AdditiveBlending);
            Quad(_corners[0] + lift, _corners[1] + lift, _corners[2] + lift, _corners[3] + lift, p.Color, p.Color, p.Color, p.Color);
            EndQuads();
        }
    }

    private void DrawTrails(RenderWorld world, Frustum frustum)
    {
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TrailRenderer t || t.PositionCount < 2) continue;
            // Runs before the frustum test, so trails out of view lose their old points too. It
            // can leave fewer than two points, hence the second count check.
            t.RemoveExpired();
            if (t.PositionCount < 2 || !frustum.Intersects(t.WorldBounds)) continue;
            BeginQuads(null, false);
            var n = t.Normal;
            var lift = n * t.SurfaceOffset;
            for (var k = 0; k + 1 < t.PositionCount; k++)
            {
                var a = t.GetPosition(k) + lift;
                var b = t.GetPosition(k + 1) + lift;
                var along = b - a;
                // Normalising a zero vector gives NaN. Points closer than about 0.00001 are
                // skipped, and so below are segments running along the normal, where the cross
                // product vanishes.
                if (along.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(n, Vector3.Normalize(along));
                if (side.LengthSquared() < 1e-10f) continue;
                // The band lies flat across the trail's normal, half its width to each side: width
                // 0.4 reaches 0.2 each way.
                side = Vector3.Normalize(side) * (t.Width * 0.5f);
                // Alpha is taken per point, so a segment ends with the value the next one starts
                // with and the fade has no steps.
                var ca = t.Color.WithAlpha(t.Color.A * t.GetAlpha(k));
                var cb = t.Color.WithAlpha(t.Color.A * t.GetAlpha(k + 1));
                Quad(a - side, b - side, b + side, a + side, ca, cb, cb, ca);
            }
            EndQuads();
        }
    }

    private void DrawLines(RenderWorld world, Camera cam, Frustum frustum)
    {
        var eye = cam.Transform.Position;
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer l || l.PositionCount < 2 || !frustum.Intersects(l.WorldBounds)) continue;
            BeginQuads(null, false);
            // A loop has one segment more, from the last point back to the first: with 4 points, k
            // = 3 joins point 3 to (3 + 1) % 4 = 0. The open line stops after 3 segments.
            var segments = l.Loop ? l.PositionCount : l.PositionCount - 1;
            for (var k = 0; k < segments; k++)
            {
                var a = l.GetWorldPosition(k);
                var b = l.GetWorldPosition((k + 1) % l.PositionCount);
                var along = b - a;
                // Facing the camera: the band's width runs across both the segment and the view ray.
                var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
                // The side vanishes when both points coincide or the segment points straight at
                // the eye; there is then no width direction to normalise.
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * (l.Width * 0.5f);
                Quad(a - side, b - side, b + side, a + side, l.Color, l.Color, l.Color, l.Color);
            }
            EndQuads();
        }
    }

    /// <summary>
    /// Sorting buffers shared by the particle systems and kept between frames. They only grow, so
    /// entries past the current particle count are leftovers.
    /// </summary>
    private int[] _particleOrder = new int[256];
    private float[] _particleDepths = new float[256];

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        // The closest a pulled corner may come to the eye. The margin over the near plane is there
        // because a corner off the view axis has less depth than distance.
        var near = cam.NearClipPlane * 1.5f;
        var systems = world.ActiveParticleSystems;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var particles = ps.Particles;
            if (particles.Length == 0) continue;
            // Additive light sums the same in any order; alpha blending must go back to front.
            var sorted = !ps.AdditiveBlending;
            if (sorted)
            {
                // Sized for the system's maximum rather than its current count, so a system still
                // filling up does not allocate every frame. Both arrays are replaced together
                // because only one length is tested.
                if (_particleOrder.Length < particles.Length)
                {
                    _particleOrder = new int[ps.MaxParticles];
                    _particleDepths = new float[ps.MaxParticles];
                }
                ps.GetBackToFrontOrder(cam.Transform.Position, cam.Transform.Forward, _particleOrder, _particleDepths);
            }
            BeginQuads(ps.Texture ?? _blob, ps.AdditiveBlending);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[sorted ? _particleOrder[i] : i];
                // Seed varies the size per particle: 0 gives 0.8 of it, 1 gives 1.2. The last 0.5
                // turns the full width into the reach from the centre, so size 2 with seed 0.5
                // gives 1.
                var half = ps.SizeAt(p) * (0.8f + 0.4f * p.Seed) * 0.5f;
                var c = ps.ColorAt(p);
                var r = right * half;
                var u = up * half;
                // Depth-tested as if one size nearer (each corner slid along its own sight line, so it covers the
                // same pixels): a puff low over the road is not cut off in a hard line where it meets the ground.
                var pull = 2 * half;
                Quad(TowardEye(p.Position - r - u, eye, pull, near), TowardEye(p.Position - r + u, eye, pull, near),
                    TowardEye(p.Position + r + u, eye, pull, near), TowardEye(p.Position + r - u, eye, pull, near), c, c, c, c);
            }
            EndQuads();
        }
    }

    /// <summary><paramref name="point"/> moved <paramref name="by"/> metres towards the eye along its sight
    /// line, but kept at least <paramref name="nearest"/> from it.</summary>
    private static Vector3 TowardEye(Vector3 point, Vector3 eye, float by, float nearest)
    {
        var ray = point - eye;
        var distance = ray.Length();
        // A point already this close stays put instead of being pushed away, which also avoids
        // dividing by zero at the eye. Otherwise distance 5 with by = 2 scales the ray by 3/5,
        // while distance 1 with by = 2 stops at nearest.
        if (distance <= nearest) return point;
        return eye + ray * (MathF.Max(distance - by, nearest) / distance);
    }

    private void DrawLabels(RenderWorld world, Camera cam)
    {
        // Pixels covered by one metre at depth 1. A height of 1080 and a field of view of 60
        // degrees give about 935, so a label of size 0.5 at depth 10 is about 47 pixels high.
        var pixelsPerMetreAtOne = cam.PixelHeight / (2 * MathF.Tan(cam.FieldOfView * Rotations.Deg2Rad * 0.5f));
        var labels = world.ActiveLabels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text)) continue;
            var sp = cam.WorldToScreenPoint(label.Transform.Position);
            // Depth is tested before the division below, which needs it to be positive; labels
            // behind the camera or past the far clip are dropped.
            if (sp.Z <= cam.NearClipPlane || sp.Z > cam.EffectiveFarClip) continue;
            var px = label.Size * pixelsPerMetreAtOne / sp.Z;
            // A label that would be too small is left out, not enlarged to the minimum.
            if (px < label.MinPixelSize) continue;
            var size = Painter.MeasureText(label.Text, label.Font, px);
            Painter.DrawText(label.Text, new Vector2(sp.X - size.X * 0.5f, sp.Y - size.Y * 0.5f), label.Font, px, label.Color);
        }
    }
}
