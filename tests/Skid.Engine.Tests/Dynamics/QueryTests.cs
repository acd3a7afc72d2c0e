using System.Numerics;
using Skid.Engine;
using static Skid.Engine.Tests.Dynamics.PhysicsFixture;
using P = Skid.Engine.Physics;

namespace Skid.Engine.Tests.Dynamics;

public class QueryTests
{
    /// <summary>Three 1 m boxes along +x at 2, 4 and 6 on layers 1, 2 and 3; the middle one is a trigger.</summary>
    private static void Row()
    {
        Fresh();
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject($"B{i}") { Layer = i + 1, Tag = i == 0 ? "Wall" : "Untagged" };
            o.Transform.Position = new Vector3(2 * (i + 1), 0, 0);
            o.AddComponent<BoxCollider>().IsTrigger = i == 1;
        }
    }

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
        Assert.Equal(-1, hit.Normal.X, 3);
        Assert.Equal(distance, hit.Point.X, 3);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistance_AndHitCarriesTagAndLayer()
    {
        Row();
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
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitX).Length);
    }

    [Fact]
    public void Queries_SeeTransformsMovedByScript()
    {
        Row();
        var b0 = P.RaycastAll(Vector3.Zero, Vector3.UnitX)[0].Collider;
        b0.Transform.Position = new Vector3(0, 10, 0);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("B2", hit.Collider.Name);
    }

    [Fact]
    public void SphereCast_HitsWhatTheRayMisses()
    {
        Row();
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
        Assert.Equal(new[] { "B0" }, P.OverlapSphere(new Vector3(1.2f, 0, 0), 0.5f).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(1.2f, 0, 0), 0.2f));
        var names = P.OverlapBox(new Vector3(4, 0, 0), new Vector3(2.2f, 0.1f, 0.1f), Quaternion.Identity, P.AllLayers, QueryTriggers.Collide)
            .Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "B0", "B1", "B2" }, names);
    }

    [Fact]
    public void Raycast_HitsTriangleMesh_FromItsFrontSideOnly()
    {
        Fresh();
        var road = new SceneObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        mesh.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) }, new[] { 0, 1, 2, 0, 2, 3 });
        Assert.True(P.Raycast(new Vector3(1, 2, -2), -Vector3.UnitY, out var hit, 5));
        Assert.Equal(2, hit.Distance, 3);
        Assert.Equal(1, hit.Normal.Y, 3);
        Assert.False(P.Raycast(new Vector3(1, -2, -2), Vector3.UnitY, 5));
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    public void MeshCollider_RejectsBadIndices(int[] indices)
    {
        Fresh();
        var mesh = new SceneObject("M").AddComponent<MeshCollider>();
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices));
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void Raycast_RejectsZeroDirection()
    {
        Fresh();
        Assert.Throws<ArgumentException>(() => P.Raycast(Vector3.Zero, Vector3.Zero));
    }
}
