using System.Numerics;
using GameBalance;
using Skid.Engine;
using Skid.Game.Tests.Config;

namespace Skid.Game.Tests.Car;

/// <summary>The cars' looks built by code: one model per template, shared by every copy; bodies that face
/// out; eight styles that do not look alike; coarse versions that are really lighter.</summary>
public sealed class CarModelTests : SceneTest
{
    private static readonly string[] TemplateNames =
    [
        "Car_Hatch_Race", "Car_Roadster_Race", "Car_Rally_Race", "Car_Muscle_Race",
        "Car_GrandTourer_Race", "Car_Coupe_Race", "Car_Pickup_Race", "Car_Sakura_Race",
    ];

    public CarModelTests() => TestContent.UseShipped();

    [Fact]
    public void Model_IsBuiltOncePerTemplate_AndEveryCopyDrawsTheSameMeshes()
    {
        var template = CarTemplates.Build("Car_Coupe_Race", CarTuning.For("Car_Coupe_Race")!);
        var again = CarTemplates.Build("Car_Coupe_Race", CarTuning.For("Car_Coupe_Race")!);
        var a = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = Templates.Instantiate(again, new Vector3(5, 0, 0), Quaternion.Identity);
        var meshesA = a.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        var meshesB = b.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        Assert.Equal(meshesA, meshesB);
        var style = CarBodyStyle.For("Car_Coupe_Race");
        Assert.Same(CarModel.For("Car_Coupe_Race", style, CarTemplates.RestDrop), CarModel.For("Car_Coupe_Race", style, CarTemplates.RestDrop));
    }

    [Fact]
    public void Bodies_FaceOut_AndTheirFarVersionsAreLighter()
    {
        foreach (var name in TemplateNames)
        {
            var model = CarModel.For(name, CarBodyStyle.For(name), CarTemplates.RestDrop);
            foreach (var (what, mesh) in new[] { ("body", model.Body), ("far body", model.FarBody) })
            {
                var share = FrontFacingFromOutside(mesh);
                Assert.True(share > 0.97f, $"{name} {what}: seen from outside, only {share:P1} of the nearest surfaces face the viewer");
            }
            Assert.True(model.FarBody.TriangleCount * 2 < model.Body.TriangleCount, $"{name}: far body {model.FarBody.TriangleCount} triangles against {model.Body.TriangleCount}");
            Assert.True(model.FarLeftWheel.TriangleCount * 2 < model.LeftWheel.TriangleCount, $"{name}: far wheel {model.FarLeftWheel.TriangleCount} triangles against {model.LeftWheel.TriangleCount}");
        }
    }

    [Fact]
    public void EightStyles_EachHaveTheirOwnShape()
    {
        var shapes = TemplateNames.Select(n => (Name: n, Mesh: CarModel.For(n, CarBodyStyle.For(n), CarTemplates.RestDrop).Body)).ToArray();
        for (var i = 0; i < shapes.Length; i++)
            for (var j = i + 1; j < shapes.Length; j++)
            {
                var (a, b) = (shapes[i].Mesh, shapes[j].Mesh);
                var size = (a.Bounds.Size - b.Bounds.Size).Length();
                Assert.True(size > 0.08f || Math.Abs(a.TriangleCount - b.TriangleCount) > 20,
                    $"{shapes[i].Name} and {shapes[j].Name} look alike: sizes {a.Bounds.Size} and {b.Bounds.Size}, {a.TriangleCount} and {b.TriangleCount} triangles");
            }
    }

    /// <summary>Looking at the body from all round (rays from a sphere about it towards points near its middle),
    /// the share of first hits on a triangle whose front face (as stored) looks back along the ray: a surface
    /// wound or lit the wrong way shows as a back face where a viewer sees it, or is culled and leaves a hole.</summary>
    private static float FrontFacingFromOutside(Mesh mesh)
    {
        var random = new Random(7);
        var middle = mesh.Bounds.Center;
        var reach = mesh.Bounds.Size.Length() * 2;
        int hits = 0, front = 0;
        for (var k = 0; k < 300; k++)
        {
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var target = middle + (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * mesh.Bounds.Size * 0.6f;
            var origin = target + dir * reach;
            var ray = -dir;
            var nearest = float.MaxValue;
            var facing = false;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
                if (Hit(origin, ray, a, b, c) is not { } d || d >= nearest) continue;
                nearest = d;
                // Stored order is front-face order: the face normal is (c − a) × (b − a).
                facing = Vector3.Dot(Vector3.Cross(c - a, b - a), ray) < 0;
            }
            if (nearest == float.MaxValue) continue;
            hits++;
            if (facing) front++;
        }
        return hits == 0 ? 0 : front / (float)hits;
    }

    /// <summary>Distance along the ray to the triangle (either side), or null (Möller–Trumbore).</summary>
    private static float? Hit(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        var inv = 1 / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * inv;
        if (v < 0 || u + v > 1) return null;
        var d = Vector3.Dot(e2, q) * inv;
        return d > 0 ? d : null;
    }
}
