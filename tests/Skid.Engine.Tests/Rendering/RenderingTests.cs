/*
 * Checks what the engine works out before anything is drawn: visibility, material values, trails,
 * particles, mesh winding and tiling, shadow boxes, quality levels and overlays. Scene tests place
 * objects with MakeCamera and MakeBox, then call Step, which advances one frame of 1/60 s and
 * brings visibility, trails, particles and debug lines up to date. Much state is reached through
 * statics such as Camera.Main, RenderWorld.Current, QualitySettings and Screen, so the tests
 * depend on SceneTest for a fresh runtime. The mesh tests need no frames and look at the vertex
 * and index arrays directly.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Rendering;

public sealed class RenderingTests() : SceneTest()
{
    /// <summary>
    /// Builds a camera with the main tag, so Camera.Main picks it. The position is set before
    /// LookAt because the aim depends on where the camera stands.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Builds a renderer with a one-metre box centred on the given point. Without a material each
    /// box gets a new one, so boxes share only what a test passes in.
    /// </summary>
    private static MeshRenderer MakeBox(Vector3 at, Material? material = null)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        r.SharedMaterial = material ?? new Material("m");
        return r;
    }

    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind the camera
    [InlineData(60, 0, 10, false)]   // far off to the side
    [InlineData(0, 0, 5000, false)]  // past the far plane / draw distance
    [InlineData(0, 0, 0.1f, true)]   // straddles the near plane
    public void Renderer_IsVisible_FollowsTheCameraFrustum(float x, float y, float z, bool expected)
    {
        MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The box reaches half a metre each way: at z = 0.1 it spans -0.4 to 0.6, so its extent
        // must be tested and not just its centre.
        var box = MakeBox(new Vector3(x, y, z));
        // Visibility is worked out during the frame, so a step has to come before the check.
        Step();
        Assert.Equal(expected, box.IsVisible);
    }

    [Fact]
    public void Renderer_IsVisible_FalseWithoutCameraOrWhenDisabled_AndUpdatesNextFrame()
    {
        var box = MakeBox(new Vector3(0, 0, 10));
        Step();
        Assert.False(box.IsVisible);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Step();
        Assert.True(box.IsVisible);
        cam.Transform.LookAt(new Vector3(0, 0, -10));
        Step();
        Assert.False(box.IsVisible);
        // The camera faces the box again, which leaves the disabled renderer as the only reason
        // for it to be hidden.
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        box.Enabled = false;
        Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void PropertyBlock_GivesRenderersOfOneMaterialTheirOwnColour_AndLeavesTheMaterialAlone()
    {
        var shared = new Material("paint") { Color = Color.White, Smoothness = 0.2f };
        var a = MakeBox(Vector3.Zero, shared);
        var b = MakeBox(Vector3.One, shared);
        var c = MakeBox(Vector3.One * 2, shared);
        var block = new MaterialPropertyBlock();
        // The block overrides material values by property name; a renderer without a block, like
        // c, reads the shared material.
        block.SetColor("_Color", Color.Red);
        block.SetFloat("_Smoothness", 0.9f);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue);
        b.SetPropertyBlock(block); // the block was copied: changing it later does not reach a

        Assert.Equal(Color.Red, a.EffectiveColor);
        Assert.Equal(Color.Blue, b.EffectiveColor);
        Assert.Equal(Color.White, c.EffectiveColor);
        Assert.Equal(0.9f, a.EffectiveSmoothness);
        Assert.Equal(0.2f, c.EffectiveSmoothness);
        Assert.Equal(Color.White, shared.Color);
        // Null removes the block, and the renderer falls back to the material's white.
        a.SetPropertyBlock(null);
        Assert.Equal(Color.White, a.EffectiveColor);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void Trail_PointsFadeAndExpireAfterItsTime_AndClearEmptiesIt()
    {
        var o = new SceneObject("Skid");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.MinVertexDistance = 0.05f;
        // Each step moves 0.1 m, more than the 0.05 m minimum, so every frame adds a point. All 30
        // are made within half a second, before the first can expire.
        for (var i = 0; i < 30; i++)
        {
            o.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            Step();
        }
        Assert.Equal(30, trail.PositionCount);
        // Index 0 is the oldest point, so it has faded the most.
        Assert.True(trail.GetAlpha(0) < trail.GetAlpha(trail.PositionCount - 1));

        trail.Emitting = false;
        Step(40); // 0.67 s: the oldest points are past 1 s
        // The oldest point is now about 70 frames or 1.17 s old and gone, while the newest, at
        // about 0.67 s, still lives.
        Assert.InRange(trail.PositionCount, 1, 29);
        Step(40);
        // After 80 frames without a new point even the newest is about 1.33 s old.
        Assert.Equal(0, trail.PositionCount);

        trail.Emitting = true;
        Step();
        Step();
        Assert.Equal(1, trail.PositionCount); // standing still adds no second point
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // An empty trail has no valid index, not even 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0));
    }

    [Fact]
    public void Trail_AtItsCapacity_DropsItsOldestPoints_AndAllocatesNothing()
    {
        var o = new SceneObject("Skid");
        var trail = o.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.05f;
        trail.Capacity = 8;
        for (var i = 0; i < 5; i++) trail.AddPosition(new Vector3(i, 0, 0));
        // Shrinking below the present count keeps the newest points: of 0 to 4 the point at 0
        // goes.
        trail.Capacity = 4;
        Assert.Equal([1f, 2f, 3f, 4f], Enumerable.Range(0, trail.PositionCount).Select(i => trail.GetPosition(i).X));
        trail.Capacity = 50;
        // Growing the buffer and running one frame come before the measurement, so that one-time
        // allocations are not counted.
        Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            o.Transform.Position = new Vector3(10 + i * 0.1f, 0, 0);
            Step();
        }
        // The 200 moves run far past the capacity of 50, so this covers dropping old points as
        // well as adding new ones.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, trail.PositionCount);
        // The newest points, in order: the slide's tail went first.
        Assert.Equal(10 + 199 * 0.1f, trail.GetPosition(49).X, 3);
        // With 50 places for 200 moves, the points from i = 150 to 199 remain, the oldest at index
        // 0.
        Assert.Equal(10 + 150 * 0.1f, trail.GetPosition(0).X, 3);
        // One point cannot form a line, and a capacity of 1 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.Capacity = 1);
    }

    [Fact]
    public void Camera_WorldToScreenAndScreenRay_AreInverse_AndScreenYPointsDown()
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(2, 1, 5));
        foreach (var world in new[] { new Vector3(2, 1, 5), new Vector3(-1, 3, 4), new Vector3(4, 0, 8) })
        {
            // X and Y are pixels and Z tells front from back: positive before the camera, negative
            // behind it.
            var s = cam.WorldToScreenPoint(world);
            Assert.True(s.Z > 0);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = Vector3.Normalize(world - ray.Origin);
            // For unit vectors a dot product above 0.99999 means an angle under about 0.26
            // degrees, which leaves room for float rounding.
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f, $"ray misses {world}");
        }
        var centre = cam.WorldToScreenPoint(new Vector3(2, 1, 5));
        // The point the camera looks at must land in the middle of the screen, within half a
        // pixel.
        Assert.Equal(Screen.Width / 2f, centre.X, 0.5f);
        var above = cam.WorldToScreenPoint(new Vector3(2, 1, 5) + cam.Transform.Up);
        var right = cam.WorldToScreenPoint(new Vector3(2, 1, 5) + cam.Transform.Right);
        // Screen Y grows downwards, so a point higher in the world has the smaller Y.
        Assert.True(above.Y < centre.Y);
        Assert.True(right.X > centre.X);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 2, -10)).Z < 0);
    }

    [Fact]
    public void Camera_Main_PrefersTheTaggedCamera_AndIsNullWithoutCameras()
    {
        // Holds only if no camera is left over from an earlier test.
        Assert.Null(Camera.Main);
        var plain = new SceneObject("Other").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        // Deactivating its object takes the tagged camera out of the choice, and the untagged one
        // serves again.
        main.SceneObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
    }

    /// <summary>
    /// Supplies one mesh per builder for the winding test. The mirrored part matters most: scaling
    /// X by -1 turns every triangle round, so Merge has to swap the index order back.
    /// </summary>
    public static TheoryData<string, Mesh> Meshes() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "plane", MeshBuilder.Plane(4, 3, 3, 2) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2, 12) },
        { "sphere", MeshBuilder.Sphere(1, 12, 8) },
        { "ribbon", MeshBuilder.Ribbon(new[] { Vector3.Zero, new Vector3(1, 0, 2), new Vector3(3, 0, 3) }, 1) },
        { "merged mirrored", MeshBuilder.Merge(new[] { (MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1)), (MeshBuilder.Sphere(1), Matrix4x4.CreateTranslation(3, 0, 0)) }) },
        { "written box, turned", WrittenBox() },
    };

    /// <summary>A box from the mesh writer, turned, and a quad whose corners are given clockwise and then
    /// anticlockwise: the writer must face every triangle along its normals either way.</summary>
    private static Mesh WrittenBox()
    {
        var w = new MeshWriter();
        w.Box(new Vector3(1, 2, 3), new Vector3(0.5f, 1, 2), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f), Color.White);
        w.FlatQuad(new Vector3(0, 5, 0), new Vector3(1, 5, 0), new Vector3(1, 5, 1), new Vector3(0, 5, 1), Vector3.UnitY, Color.Red);
        w.FlatQuad(new Vector3(0, 6, 0), new Vector3(0, 6, 1), new Vector3(1, 6, 1), new Vector3(1, 6, 0), Vector3.UnitY, Color.Red);
        return w.Build("written");
    }

    /// <summary>Front faces must wind counter-clockwise on screen, which in a left-handed world means the
    /// right-hand-rule normal of each triangle points against its vertex normals.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void MeshBuilder_FacesWindTheSameWayRoundTheirNormals(string name, Mesh mesh)
    {
        var wrong = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            // For a face looking up, corners (0,0,0), (1,0,0), (0,0,1) give a cross product of
            // (0,-1,0), against the normal as required; swapping the last two gives (0,1,0) and
            // counts as wrong.
            var cross = Vector3.Cross(b - a, c - a);
            // The length of the cross product is twice the triangle's area, so a triangle whose
            // corners coincide has no direction to test.
            if (cross.LengthSquared() < 1e-12f) continue; // sphere poles
            // Only the sign of the dot product matters, so the three normals are summed without
            // being averaged or normalised.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            if (Vector3.Dot(cross, n) >= 0) wrong++;
        }
        Assert.True(wrong == 0, $"{name}: {wrong} of {mesh.TriangleCount} triangles face the wrong way");
    }

    [Fact]
    public void MeshBuilder_RejectsBadSizesAndMergesPastTheIndexLimit()
    {
        // A box without height, a cylinder with two sides and a ribbon with a single point cannot
        // form a proper shape, so they are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Box(new Vector3(1, 0, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Cylinder(1, 1, 2));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Ribbon(new[] { Vector3.Zero }, 1));
        var big = MeshBuilder.Plane(1, 1, 200, 200); // 40,401 vertices
        // One such plane can be built, but two together need 80,802 vertices, and the error has to
        // state that total.
        var ex = Assert.Throws<ArgumentException>(() => MeshBuilder.Merge(new[] { (big, Matrix4x4.Identity), (big, Matrix4x4.Identity) }));
        Assert.Contains("80802 vertices", ex.Message);
        // Index 1 points past the only vertex.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new[] { Vector3.Zero }, new[] { Vector3.UnitY }, new[] { Vector2.Zero }, new[] { 0, 0, 1 }));
        // Colours, where given, must match the vertices in number; here two stand against one.
        Assert.Throws<ArgumentException>(() => new Mesh("bad colours", new[] { Vector3.Zero }, new[] { Vector3.UnitY }, new[] { Vector2.Zero }, [], new Color[2]));
    }

    [Fact]
    public void MeshBuilder_Merge_KeepsVertexColours_AndGivesUncolouredPartsWhite()
    {
        var w = new MeshWriter();
        w.Box(Vector3.Zero, Vector3.One, Quaternion.Identity, new Color(0.1f, 0.2f, 0.3f, 0.25f));
        var coloured = w.Build("coloured");
        var plain = MeshBuilder.Box(Vector3.One);
        // Merge lays the parts' vertices one after another in the order given, which lets the
        // checks below split the colours at the first part's vertex count.
        var merged = MeshBuilder.Merge([(coloured, Matrix4x4.Identity), (plain, Matrix4x4.CreateTranslation(5, 0, 0))]);
        Assert.NotNull(merged.Colors);
        Assert.All(merged.Colors!.Take(coloured.Vertices.Length), c => Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), c));
        Assert.All(merged.Colors!.Skip(coloured.Vertices.Length), c => Assert.Equal(Color.White, c));
        // White is filled in only when some part has colours; with none the merged mesh carries no
        // colour array at all.
        Assert.Null(MeshBuilder.Merge([(plain, Matrix4x4.Identity)]).Colors);
    }

    [Fact]
    public void MeshTiles_CutAWideMeshIntoTilesHoldingEachTriangleOnce_AndLeaveSmallOrNarrowMeshesWhole()
    {
        var plane = MeshBuilder.Plane(200, 200, 100, 100); // 20,000 triangles over 200 m
        // X and Z run from -100 to 100, so both map to 0 to 1 and each grid point gets its own
        // colour. A colour attached to the wrong vertex would then show.
        var colours = plane.Vertices.Select(p => new Color(p.X / 200 + 0.5f, p.Z / 200 + 0.5f, 0, 1)).ToArray();
        var ground = new Mesh("ground", plane.Vertices, plane.Normals, plane.Uvs, plane.Indices, colours);

        var tiles = MeshTiles.Split(ground, 1200, 60);

        Assert.Equal(25, tiles.Count); // a 5 × 5 grid
        // Writes a triangle as its corners' full data and not their indices, because each tile
        // numbers its vertices afresh.
        static IEnumerable<string> Triangles(Mesh m) => Enumerable.Range(0, m.TriangleCount).Select(t =>
            string.Join(";", Enumerable.Range(0, 3).Select(k => m.Indices[t * 3 + k])
                .Select(i => $"{m.Vertices[i]} {m.Normals[i]} {m.Uvs[i]} {m.Colors![i]}")));
        // Sorting makes the order of tiles irrelevant, while a lost, doubled or altered triangle
        // still breaks the match.
        Assert.Equal(Triangles(ground).Order(), tiles.SelectMany(Triangles).Order());
        // Five cells over 200 m are 40 m each, and a triangle is 2 m wide, so it can stick out by
        // that much; 0.01 allows for rounding.
        Assert.All(tiles, t =>
        {
            Assert.InRange(t.Bounds.Size.X, 0, 40 + 2.01f); // a cell and the triangles reaching over its edge
            Assert.InRange(t.Bounds.Size.Z, 0, 40 + 2.01f);
            // The ground has 201 × 201 = 40,401 vertices if each cell edge is doubled, but here
            // 101 × 101 = 10,201, so a tile must stay under 1,020. A 20 × 20 cell tile needs about
            // 441.
            Assert.True(t.Vertices.Length < ground.Vertices.Length / 10, $"{t.Name} copied {t.Vertices.Length} vertices");
        });

        // A mesh that is not worth cutting comes back as the same object, not a copy.
        Assert.Same(plane, Assert.Single(MeshTiles.Split(plane, 20_000, 60))); // fewer than two tiles' triangles
        var strip = MeshBuilder.Plane(50, 50, 100, 100);
        // The strip has the same 20,000 triangles, so here only its 50 m width against the span of
        // 60 keeps it whole.
        Assert.Same(strip, Assert.Single(MeshTiles.Split(strip, 1200, 60))); // narrower than the span
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(39f, false)]
    [InlineData(41f, true)]
    [InlineData(300f, true)]
    public void MeshRenderer_DrawsItsFarMesh_OnlyBeyondItsDistance(float distance, bool far)
    {
        var near = MeshBuilder.Sphere(1, 24, 16, "near");
        var coarse = MeshBuilder.Sphere(1, 8, 6, "far");
        var r = new SceneObject("Lod").AddComponent<MeshRenderer>();
        r.Mesh = near;
        r.FarMesh = coarse;
        // The renderer stands at the origin, so the eye's Z is its distance; the rows at 39 and 41
        // bracket the switch at 40.
        r.FarFrom = 40;
        Assert.Same(far ? coarse : near, r.MeshSeenFrom(new Vector3(0, 0, distance)));
        // Without a far mesh the near one is used at every distance.
        r.FarMesh = null;
        Assert.Same(near, r.MeshSeenFrom(new Vector3(0, 0, distance)));
    }

    [Fact]
    public void ParticleSystem_EmitsIntoItsPoolAndBudget_AndParticlesDieAfterTheirLifetime()
    {
        var a = new SceneObject("Smoke A").AddComponent<ParticleSystem>();
        var b = new SceneObject("Smoke B").AddComponent<ParticleSystem>();
        a.MaxParticles = 50;
        b.MaxParticles = 5000;
        a.StartLifetime = 0.5f;
        // Emit returns how many particles were really created, here 50 of the 80 asked for.
        Assert.Equal(50, a.Emit(80));               // pool is full
        Assert.Equal(0, a.Emit(1));
        var budget = QualitySettings.ParticleBudget;
        // The 50 in a already count against the budget. The figure also needs budget - 50 to fit
        // in b's pool of 5000, or the pool would be the limit.
        Assert.Equal(budget - 50, b.Emit(100_000));  // all systems share the level's budget
        var start = a.Particles[0].Position;
        // 20 frames are 0.33 s, inside the 0.5 s lifetime: all particles live on, but they have
        // moved and begun to fade.
        Step(20);
        Assert.Equal(50, a.ParticleCount);
        Assert.NotEqual(start, a.Particles[0].Position);
        Assert.True(a.ColorAt(a.Particles[0]).A < a.StartColor.A);
        // 40 frames in all are 0.67 s, past the lifetime.
        Step(20);
        Assert.Equal(0, a.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Emit(-1));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void ParticleSystem_BackToFrontOrder_RunsFromTheFarthestToTheNearest(float fx, float fy, float fz)
    {
        var ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        // The wide cone and the speed scatter the particles in depth along each tested direction,
        // and the fixed seed repeats the same cloud.
        ps.ConeAngle = 180;
        ps.StartSpeed = 4;
        ps.Damping = 1;
        ps.SetSeed(7);
        ps.Emit(40);
        ps.Simulate(0.5f);
        var eye = new Vector3(0.5f, 1, -3);
        var forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        // The buffers may be larger than the particle count; only the first 40 entries are looked
        // at afterwards.
        var order = new int[64];
        var depths = new float[64];
        ps.GetBackToFrontOrder(eye, forward, order, depths);

        var seen = order.Take(40).ToHashSet();
        // 40 different indices, each from 0 to 39, mean that every particle appears exactly once.
        Assert.Equal(40, seen.Count);
        Assert.All(seen, i => Assert.InRange(i, 0, 39));
        // Depth is measured along the view direction, not as straight distance from the eye, so a
        // particle behind the eye has a negative depth.
        float Depth(int k) => Vector3.Dot(ps.Particles[order[k]].Position - eye, forward);
        for (var k = 1; k < 40; k++) Assert.True(Depth(k - 1) >= Depth(k), $"particle {k} is farther than the one drawn before it");
        // A buffer of 39 cannot hold 40 particles and must be refused.
        Assert.Throws<ArgumentException>(() => ps.GetBackToFrontOrder(eye, forward, new int[39], depths));
    }

    [Fact]
    public void ShadowFit_CoversTheVisibleReceiversAndTheCastersAboveThem_AndNothingWithoutReceivers()
    {
        var cam = MakeCamera(new Vector3(0, 6, -10), Vector3.Zero);
        var ground = MakeBox(Vector3.Zero);
        ground.Mesh = MeshBuilder.Plane(6, 6, 1, 1);
        // The box hangs far above the camera's view, yet its shadow falls on the visible ground,
        // so the fit must still include it.
        var high = MakeBox(new Vector3(1, 20, 1));
        var down = ShadowFit.LightRotation(-Vector3.UnitY);
        var renderers = RenderWorld.Current.ActiveRenderers;

        var box = ShadowFit.Fit(cam, down, renderers, 1024)!.Value;
        // Across the light: the 6 m ground and a little room, not the 80 m the view reaches.
        Assert.InRange(box.Size.X, 6f, 8f);
        Assert.Equal(box.Size.X, box.Size.Y);
        // The fitted box is in the light's own axes, so the ground's bounds are turned by the
        // inverse of the light's rotation before the two are compared.
        var groundInLight = ground.WorldBounds.Transformed(Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(down)));
        Assert.True(box.Min.X <= groundInLight.Min.X && box.Max.X >= groundInLight.Max.X, $"{box} misses the ground {groundInLight}");
        // Along the light: from above the caster, out of view though it is, down to the ground.
        Assert.InRange(box.Min.Z, -21.5f, -20.5f);
        // With the light pointing straight down, Z in its axes is minus the world height: the
        // caster's top at 20.5 gives -20.5 and the ground gives 0.
        Assert.InRange(box.Max.Z, -0.1f, 1f);

        // A wide receiver gets a wide box, not a square one with coarse texels both ways.
        ground.Mesh = MeshBuilder.Plane(20, 6, 1, 1);
        var wide = ShadowFit.Fit(cam, down, renderers, 1024)!.Value;
        Assert.InRange(wide.Size.X, 20f, 22f);
        Assert.InRange(wide.Size.Y, 6f, 8f);

        // The high box stops receiving and the camera turns its back on the ground, which leaves
        // no receiver in view and so no box to return.
        high.ReceiveShadows = false;
        cam.Transform.LookAt(cam.Transform.Position + new Vector3(0, 0, -1));
        Assert.Null(ShadowFit.Fit(cam, down, renderers, 1024));
    }

    [Fact]
    public void QualitySettings_SwitchByIndex_ChangeWhatLevelsControl_AndRejectUnknownLevels()
    {
        var names = QualitySettings.Names;
        Assert.True(names.Length >= 3);
        Assert.Equal(new[] { "Low", "Medium", "High" }, names.Take(3));
        // -1 is no level, so a change to 0 proves that the event fired and carried the right
        // index.
        var changed = -1;
        RenderWorld.Current.Quality.LevelChanged += i => changed = i;
        QualitySettings.SetLevel(0);
        Assert.Equal(0, changed);
        Assert.False(QualitySettings.Shadows);
        var lowBudget = QualitySettings.ParticleBudget;
        var lowLod = QualitySettings.ShaderLodLimit;
        QualitySettings.SetLevel(2);
        Assert.True(QualitySettings.Shadows);
        Assert.True(QualitySettings.ParticleBudget > lowBudget);
        Assert.True(QualitySettings.ShaderLodLimit > lowLod);
        // The number of names is the first index past the end. The refused call must leave level 2
        // in force, as checked below.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetLevel(names.Length));
        Assert.Contains("does not exist", ex.Message);
        Assert.Equal(2, QualitySettings.CurrentLevel);
    }

    [Fact]
    public void Projector_BlobShadowShowsOnlyWithoutRealtimeShadows()
    {
        var p = new SceneObject("Blob").AddComponent<Projector>();
        p.IsBlobShadow = true;
        // Level 0 has no real-time shadows and level 2 has them, so the blob stands in on the
        // first only; an ordinary projector ignores the level.
        QualitySettings.SetLevel(0);
        Assert.True(p.ShowsOnCurrentLevel);
        QualitySettings.SetLevel(2);
        Assert.False(p.ShowsOnCurrentLevel);
        p.IsBlobShadow = false;
        Assert.True(p.ShowsOnCurrentLevel);
    }

    [Fact]
    public void DebugDraw_LinesLastOneFrame()
    {
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.Green);
        // Line and Ray each add one line to the current frame's list, and the step empties it.
        Assert.Equal(2, RenderWorld.Current.DebugLines.Current.Count);
        Step();
        Assert.Empty(RenderWorld.Current.DebugLines.Current);
    }

    /// <summary>
    /// Names match whatever their case or surrounding spaces, and numbers must lie in 0 to 3. A
    /// refused text gives the index -1 and an error that lists the choices, while success leaves
    /// the error empty.
    /// </summary>
    [Theory]
    [InlineData("High", 2)]
    [InlineData(" low ", 0)]
    [InlineData("3", 3)]
    [InlineData("4", -1)]
    [InlineData("-1", -1)]
    [InlineData("Fast", -1)]
    [InlineData("", -1)]
    public void QualityState_TryParseLevel_TakesANameOrAnIndex_AndNamesTheLevelsOtherwise(string text, int expected)
    {
        var ok = new QualityState().TryParseLevel(text, out var index, out var error);
        Assert.Equal(expected >= 0, ok);
        Assert.Equal(expected, index);
        if (ok) Assert.Equal("", error);
        else Assert.Equal($"'{text}' is not a quality level; use one of Low, Medium, High, Ultra or 0..3", error);
    }

    /// <summary>
    /// Counts how often it is drawn, which shows whether the overlay still holds it.
    /// </summary>
    private sealed class CountingPass : IOverlayPass
    {
        public int Draws;
        public int Order => 0;
        public void DrawOverlay(IPainter2D painter) => Draws++;
    }

    [Fact]
    public void Reset_DropsTheOverlayPassesAndScreenSize_OfTheAbandonedRuntime()
    {
        var old = new CountingPass();
        Overlay.Add(old);
        Screen.SetSize(800, 600);
        var painter = new RecordingPainter();
        Overlay.DrawAll(painter);
        Assert.Equal(1, old.Draws);

        // Restart puts a new runtime in place of the old one; passes and the 800 × 600 size set
        // before it must not carry over.
        Restart();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        var fresh = new CountingPass();
        Overlay.Add(fresh);
        Overlay.DrawAll(painter);
        // The second DrawAll reached only the new pass: the old count stays at 1, where a pass
        // still registered would have reached 2.
        Assert.Equal((1, 1), (old.Draws, fresh.Draws));
    }
}
