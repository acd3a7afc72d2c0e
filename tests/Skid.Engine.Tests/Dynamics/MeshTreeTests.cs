/*
 * Compares mesh raycasts with a slow reference that tries the shapes of the mesh one by one. A
 * bumpy grid or a random soup of triangles is loaded into a MeshCollider, optionally placed and
 * then moved, and 400 random rays are fired at it. BruteForce gives the expected distance and
 * normal for a ray, and Raycast and RaycastAll must agree with it on hit or miss, distance and
 * normal. Random numbers come from a seeded generator, so a failing ray can be repeated by its
 * index. A last test covers meshes that are emptied or disabled.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Skid.Engine;
using P = Skid.Engine.Physics;

namespace Skid.Engine.Tests.Dynamics;

/// <summary>Ray queries on static meshes answer from the mesh's own tree; they must find what a test of every
/// triangle finds.</summary>
public class MeshTreeTests : PhysicsFixture
{
    /// <summary>
    /// Public because it is a parameter type of a public theory method, which C# wouldn't allow
    /// with a less accessible type.
    /// </summary>
    public enum MeshKind { BumpyGrid, TriangleSoup }

    /// <summary>A 40 × 40 m grid of 2 × 24 × 24 triangles with bumps, facing up in render winding.</summary>
    private static (Vector3[] Vertices, int[] Indices) Grid()
    {
        const int n = 24;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3(x * 40f / n - 20, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z * 40f / n - 20);
        var idx = new List<int>();
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            // Here a is the cell's corner at (x, z) and b the one at (x, z + 1). The first cell
            // has a = 0 and b = 25, giving triangles (0, 26, 25) and (0, 1, 26), which share the
            // diagonal 0 to 26. Swapping two indices of a triangle would turn it to face down.
            var a = z * (n + 1) + x;
            var b = a + n + 1;
            idx.AddRange(new[] { a, b + 1, b, a, a + 1, b + 1 });
        }
        return (verts, idx.ToArray());
    }

    /// <summary>Overlapping triangles of all sizes and facings in a 20 m cube, some tiny, some slivers.</summary>
    private static (Vector3[] Vertices, int[] Indices) Soup(Random rnd)
    {
        const int count = 600;
        var verts = new Vector3[count * 3];
        for (var t = 0; t < count; t++)
        {
            var centre = RandomVector(rnd, 10);
            // One triangle in ten has corners within 5 cm of its centre on each axis; the others
            // spread between 0.5 and 4.5 m.
            var size = t % 10 == 0 ? 0.05f : 0.5f + 4 * rnd.NextSingle();
            for (var k = 0; k < 3; k++) verts[t * 3 + k] = centre + RandomVector(rnd, size);
        }
        // Triangles share no vertices, so the indices simply count from 0 to 1799.
        return (verts, Enumerable.Range(0, count * 3).ToArray());
    }

    /// <summary>
    /// Uniform in a cube from -half to half on each axis, not in a sphere. It draws three numbers
    /// per call, so adding or reordering calls changes the rays that a seed produces.
    /// </summary>
    private static Vector3 RandomVector(Random rnd, float half) =>
        new((rnd.NextSingle() * 2 - 1) * half, (rnd.NextSingle() * 2 - 1) * half, (rnd.NextSingle() * 2 - 1) * half);

    [Theory]
    [InlineData(MeshKind.BumpyGrid, 1, false, false)]
    [InlineData(MeshKind.BumpyGrid, 2, true, false)]
    [InlineData(MeshKind.BumpyGrid, 3, true, true)]
    [InlineData(MeshKind.TriangleSoup, 4, false, false)]
    [InlineData(MeshKind.TriangleSoup, 5, true, true)]
    public void Raycast_OnMesh_AgreesWithTestOfEveryTriangle(MeshKind kind, int seed, bool placed, bool movedAfterwards)
    {
        // The soup and the rays draw from the same generator, the soup first.
        var rnd = new Random(seed);
        var (verts, indices) = kind == MeshKind.BumpyGrid ? Grid() : Soup(rnd);
        var o = new SceneObject("Mesh");
        if (placed)
        {
            // Turned, scaled and mirrored: the tree works in the body's frame and must follow all three.
            o.Transform.SetPositionAndRotation(new Vector3(3, -1, 2), Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, -0.2f));
            o.Transform.LocalScale = new Vector3(-1.5f, 1, 0.8f);
        }
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(verts, indices);
        if (movedAfterwards)
        {
            // The move comes after SetMesh, so a tree that kept the old pose would be caught.
            // BruteForce reads the shapes directly and runs before the first query, hence the
            // explicit sync.
            o.Transform.Position += new Vector3(-4, 2, 1);
            PhysicsWorld.Current.SyncTransforms();
        }

        var hits = 0;
        var all = new List<RaycastHit>();
        for (var i = 0; i < 400; i++)
        {
            var origin = RandomVector(rnd, kind == MeshKind.BumpyGrid ? 25 : 12);
            // Half the rays head roughly down onto the surface, like a wheel's probe; the rest go anywhere.
            var direction = i % 2 == 0 ? new Vector3(rnd.NextSingle() - 0.5f, -2, rnd.NextSingle() - 0.5f) : RandomVector(rnd, 1);
            // A direction this short can't be normalised reliably. Only the odd, fully random rays
            // can be skipped, since the even ones have y = -2.
            if (direction.LengthSquared() < 1e-4f) continue;
            direction = Vector3.Normalize(direction);
            // Every third ray is unlimited and the rest end between 5 and 35 m, so the distance
            // limit is tested as well.
            var max = i % 3 == 0 ? float.PositiveInfinity : 5 + 30 * rnd.NextSingle();

            var expected = BruteForce(mesh, origin, direction, max, out var expectedNormal);
            var found = P.Raycast(origin, direction, out var hit, max);
            Assert.True(expected.HasValue == found, $"ray {i} from {origin} along {direction}: every triangle says {expected}, the tree {(found ? hit.Distance : null)}");
            // The list is reused between rays, so the count below also checks that old hits are
            // dropped. A ray may cross several triangles, yet one collider gives one hit.
            P.RaycastAll(origin, direction, all, max);
            Assert.Equal(found ? 1 : 0, all.Count);
            if (!found) continue;
            hits++;
            Assert.Same(mesh, hit.Collider);
            Assert.Equal(expected!.Value, hit.Distance, 3);
            Assert.Equal(expected.Value, all[0].Distance, 3);
            Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-3f, $"ray {i}: normal {hit.Normal}, expected {expectedNormal}");
            Assert.True(Vector3.Distance(origin + direction * hit.Distance, hit.Point) < 1e-3f);
        }
        // The table means something only if plenty of rays hit and plenty miss.
        Assert.InRange(hits, 40, 360);
    }

    /// <summary>Nearest hit over every triangle of the mesh through the physics engine's own shapes.</summary>
    private static float? BruteForce(MeshCollider mesh, Vector3 origin, Vector3 direction, float max, out Vector3 normal)
    {
        float? best = null;
        normal = default;
        JVector o = origin, d = direction;
        foreach (var shape in mesh.Shapes)
        {
            // The direction has unit length, so lambda is a distance in metres and can be compared
            // with max.
            if (!shape.RayCast(in o, in d, out var n, out var lambda) || lambda > max) continue;
            // Without a hit the result stays null and the normal zero; on equal distances the
            // first shape wins.
            if (best is null || lambda < best)
            {
                best = lambda;
                normal = n;
            }
        }
        return best;
    }

    [Fact]
    public void Raycast_OnEmptiedOrRemovedMesh_FindsNothing()
    {
        var (verts, indices) = Grid();
        var mesh = new SceneObject("Mesh").AddComponent<MeshCollider>();
        mesh.SetMesh(verts, indices);
        // The ray meets the vertex in the middle of the grid, at a height of about 0.82 m, so it
        // hits well within its 10 m. This proves that the later misses come from the changes to
        // the mesh.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
        mesh.SetMesh(Array.Empty<Vector3>(), Array.Empty<int>());
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
        // The triangles go back in so that the last check is about disabling, not about an empty
        // mesh.
        mesh.SetMesh(verts, indices);
        mesh.Enabled = false;
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
    }
}
