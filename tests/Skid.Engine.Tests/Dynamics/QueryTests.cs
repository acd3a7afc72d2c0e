/*
 * Checks what raycasts, sphere casts and overlap queries find, and what they leave out. Many tests
 * use Row, three boxes in a line whose layers, tag and trigger flag differ, and work out the
 * expected distances from the box faces. Others move, destroy or launch colliders between queries
 * to show that the answers follow the scene. The mesh tests check which side of a triangle is
 * solid, that rays don't slip through shared edges, and that bad indices are refused. Queries are
 * called straight after the scene is built; only the test with a moving body needs to step.
 */
using System.Numerics;
using Skid.Engine;
using P = Skid.Engine.Physics;

namespace Skid.Engine.Tests.Dynamics;

public class QueryTests : PhysicsFixture
{
    /// <summary>Three 1 m boxes along +x at 2, 4 and 6 on layers 1, 2 and 3; the middle one is a trigger.</summary>
    private static void Row()
    {
        // The boxes' near faces are at x = 1.5, 3.5 and 5.5, the distances that the tests expect
        // from a ray starting at the origin.
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject($"B{i}") { Layer = i + 1, Tag = i == 0 ? "Wall" : "Untagged" };
            o.Transform.Position = new Vector3(2 * (i + 1), 0, 0);
            o.AddComponent<BoxCollider>().IsTrigger = i == 1;
        }
    }

    /// <summary>
    /// A layer's bit in the mask is 1 shifted by its number, and -1 sets all the bits. The mask for
    /// layers 2 and 3 leaves B1 and B2: ignoring triggers skips B1 and gives B2 at 5.5, while
    /// including them gives B1 at 3.5. No box is on layer 4, so the last case expects a miss.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggers.Ignore, "B0", 1.5f)]
    [InlineData(1 << 2 | 1 << 3, QueryTriggers.Ignore, "B2", 5.5f)]
    [InlineData(1 << 2 | 1 << 3, QueryTriggers.Collide, "B1", 3.5f)]
    [InlineData(1 << 4, QueryTriggers.Collide, null, 0f)]
    public void Raycast_FiltersByLayerMaskAndTriggers(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        Row();
        var found = P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100, mask, triggers);
        Assert.Equal(expected is not null, found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // The normal points back towards the start of the ray, out of the face that was hit.
        Assert.Equal(-1, hit.Normal.X, 3);
        Assert.Equal(distance, hit.Point.X, 3);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistance_AndHitCarriesTagAndLayer()
    {
        Row();
        // The first face is at 1.5, so a limit of 1.4 falls just short and 1.6 just reaches it.
        // The second ray's direction has length 3, which shows that callers needn't normalise it.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 1.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX * 3, out var hit, 1.6f));
        Assert.Equal("Wall", hit.Collider.SceneObject.Tag);
        Assert.Equal(1, hit.Collider.SceneObject.Layer);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHit_NearestFirst()
    {
        Row();
        var hits = P.RaycastAll(Vector3.Zero, Vector3.UnitX, 100, P.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new[] { "B0", "B1", "B2" }, hits.Select(h => h.Collider.Name));
        // With the default arguments the trigger B1 is left out, hence two hits and not three.
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitX).Length);
    }

    [Fact]
    public void Queries_SeeTransformsMovedByScript()
    {
        Row();
        var b0 = P.RaycastAll(Vector3.Zero, Vector3.UnitX)[0].Collider;
        // No step follows the move, so the query itself has to pick up the new position. The next
        // solid box is B2, because B1 is a trigger.
        b0.Transform.Position = new Vector3(0, 10, 0);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("B2", hit.Collider.Name);
    }

    [Fact]
    public void Raycast_AmongManyStaticShapes_HitsTheNearest_AndSeesShapesMovedRemovedOrMoving()
    {
        // 20 × 20 posts, 3 m apart: far more than a ray could test one by one.
        var posts = new Dictionary<(int, int), BoxCollider>();
        for (var x = 0; x < 20; x++)
        for (var z = 0; z < 20; z++)
        {
            var o = new SceneObject($"Post {x} {z}");
            o.Transform.Position = new Vector3(x * 3, 0, z * 3);
            posts[(x, z)] = o.AddComponent<BoxCollider>();
        }
        // At z = 12 the ray runs along the posts with z index 4. The first has its near face at x
        // = -0.5, which is 4.5 m from the start.
        var along = new Vector3(-5, 0, 12);
        Assert.True(P.Raycast(along, Vector3.UnitX, out var hit, 100));
        Assert.Equal("Post 0 4", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        // Lifting the post by 5 m takes it out of the ray's path, and the next in line must
        // answer.
        posts[(0, 4)].Transform.Position += new Vector3(0, 5, 0);
        Assert.True(P.Raycast(along, Vector3.UnitX, out hit, 100));
        Assert.Equal("Post 1 4", hit.Collider.Name);
        // Destroyed at once, with no step before the query; a stale entry would still report this
        // post.
        EngineObject.DestroyImmediate(posts[(1, 4)].SceneObject);
        Assert.True(P.Raycast(along, Vector3.UnitX, out hit, 100));
        Assert.Equal("Post 2 4", hit.Collider.Name);

        // The runner starts in the gap left by the lifted and the destroyed post. In ten steps at
        // -5 m/s it moves about a metre to x = 1, still ahead of Post 2 4 on the ray.
        var runner = Box(new Vector3(2, 0, 12), Vector3.One, 1, "Runner");
        runner.UseGravity = false;
        runner.Velocity = new Vector3(-5, 0, 0);
        Step(10);
        Assert.True(P.Raycast(along, Vector3.UnitX, out hit, 100));
        Assert.Equal("Runner", hit.Collider.Name);
        // Taken from the body's actual position: its near face is half a metre before its centre,
        // and the ray starts at x = -5.
        Assert.Equal(runner.Position.X - 0.5f + 5, hit.Distance, 2);
    }

    [Fact]
    public void SphereCast_HitsWhatTheRayMisses()
    {
        Row();
        // The ray passes 0.3 m above the boxes, whose tops are at 0.5, but a sphere of radius 0.5
        // reaches down to 0.3. It touches B0's upper edge when its centre is 0.4 m short of the
        // face, at a distance of about 1.1.
        var origin = new Vector3(0, 0.8f, 0);
        Assert.False(P.Raycast(origin, Vector3.UnitX, 100));
        Assert.True(P.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit, 100));
        Assert.Equal("B0", hit.Collider.Name);
        Assert.InRange(hit.Distance, 1.0f, 1.5f);
    }

    [Fact]
    public void OverlapSphereAndBox_FindTouchingColliders()
    {
        Row();
        // The sphere reaches x = 1.7 and so overlaps B0, which begins at 1.5; with radius 0.2 it
        // ends at 1.4.
        Assert.Equal(new[] { "B0" }, P.OverlapSphere(new Vector3(1.2f, 0, 0), 0.5f).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(1.2f, 0, 0), 0.2f));
        // The size is given as half extents: 2.2 either side of x = 4 covers 1.8 to 6.2 and
        // touches all three boxes. As a full width it would reach only B1. The names are sorted so
        // that the test doesn't depend on the order of results.
        var names = P.OverlapBox(new Vector3(4, 0, 0), new Vector3(2.2f, 0.1f, 0.1f), Quaternion.Identity, P.AllLayers, QueryTriggers.Collide)
            .Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "B0", "B1", "B2" }, names);
    }

    /// <summary>A render mesh handed over as it is collides from the side its normals face, and only there;
    /// a quad given in render winding (front where (c − a) × (b − a) points) does the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Raycast_HitsTriangleMesh_FromTheRenderFrontOnly(bool builderMesh)
    {
        var road = new SceneObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        if (builderMesh)
        {
            var plane = MeshBuilder.Plane(10, 10, 3, 3);
            Assert.True(plane.Normals.All(n => n.Y > 0.99f));
            mesh.SetMesh(plane.Vertices, plane.Indices);
        }
        else mesh.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) }, new[] { 0, 2, 1, 0, 3, 2 });
        Assert.True(P.Raycast(new Vector3(1, 2, -2), -Vector3.UnitY, out var hit, 5));
        Assert.Equal(2, hit.Distance, 3);
        Assert.Equal(1, hit.Normal.Y, 3);
        // The same spot from below must miss, since the surface is solid only from its front.
        Assert.False(P.Raycast(new Vector3(1, -2, -2), Vector3.UnitY, 5));
    }

    /// <summary>Rays straight down every shared edge and through every shared corner of a tilted grid
    /// (the diagonals too) hit the surface: none slips between two triangles.</summary>
    [Fact]
    public void Raycast_HitsMesh_AlongSharedEdgesAndCorners()
    {
        const int n = 12;
        const float cell = 0.7f;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3(x * cell, 0.05f * x + 0.11f * MathF.Sin(z), z * cell);
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            var a = z * (n + 1) + x;
            var b = a + n + 1;
            // The cell is split from a to b + 1. The diagonal midpoints probed below lie on a
            // shared edge only because of this split.
            indices.AddRange(new[] { a, b + 1, b, a, a + 1, b + 1 });
        }
        new SceneObject("Strip").AddComponent<MeshCollider>().SetMesh(verts, indices.ToArray());
        var misses = new List<Vector3>();
        // Starting at 1 and stopping before n keeps to the inside of the grid, where the probed
        // edges belong to two triangles. That makes 11 × 11 corners with four rays each, 484 in
        // all.
        for (var z = 1; z < n; z++)
        for (var x = 1; x < n; x++)
        {
            var corner = verts[z * (n + 1) + x];
            var diagonal = (corner + verts[(z + 1) * (n + 1) + x + 1]) / 2;
            var alongX = (corner + verts[z * (n + 1) + x + 1]) / 2;
            var alongZ = (corner + verts[(z + 1) * (n + 1) + x]) / 2;
            // A hit at the wrong height counts as a miss too. Misses are collected, not asserted
            // one by one, so that a failure shows where they lie.
            foreach (var p in new[] { corner, diagonal, alongX, alongZ })
                if (!P.Raycast(new Vector3(p.X, 3, p.Z), -Vector3.UnitY, out var hit, 10) || MathF.Abs(hit.Point.Y - p.Y) > 1e-3f)
                    misses.Add(p);
        }
        Assert.Empty(misses);
    }

    /// <summary>
    /// Two indices don't make a whole triangle, and index 7 is out of range for three vertices.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    public void MeshCollider_RejectsBadIndices(int[] indices)
    {
        var mesh = new SceneObject("M").AddComponent<MeshCollider>();
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices));
        // A refused mesh must leave no triangles behind.
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void Raycast_RejectsZeroDirection()
    {
        Assert.Throws<ArgumentException>(() => P.Raycast(Vector3.Zero, Vector3.Zero));
    }
}
