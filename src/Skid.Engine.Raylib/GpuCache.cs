using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Skid.Engine.Raylib;

/// <summary>One part of an uploaded mesh with its box in the mesh's own space.</summary>
internal readonly record struct GpuMeshPart(RMesh Mesh, Bounds LocalBounds, int Triangles);

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes;
/// released when the window closes. A large mesh spread over a wide area is uploaded in tiles
/// (<see cref="MeshTiles"/>), each with its box, so the renderer can leave out the tiles out of view.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Meshes of more than two tiles' triangles spread over at least <see cref="TileFrom"/> metres are tiled.</summary>
    private const int TrianglesPerTile = 1200;
    private const float TileFrom = 60f;

    private readonly Dictionary<int, (GpuMeshPart[] Parts, int Version)> _meshes = new();
    private readonly Dictionary<int, (RTexture Texture, int Version)> _textures = new();

    public GpuMeshPart[] Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version == mesh.Version) return e.Parts;
            foreach (var part in e.Parts) Raylib_cs.Raylib.UnloadMesh(part.Mesh);
        }
        var parts = Tiles(mesh);
        _meshes[mesh.Id] = (parts, mesh.Version);
        return parts;
    }

    private static GpuMeshPart[] Tiles(Mesh src)
    {
        var tiles = MeshTiles.Split(src, TrianglesPerTile, TileFrom);
        var parts = new GpuMeshPart[tiles.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = new GpuMeshPart(Upload(tiles[i]), tiles[i].Bounds, tiles[i].TriangleCount);
        return parts;
    }

    private static RMesh Upload(Mesh src)
    {
        var m = new RMesh(src.Vertices.Length, src.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (src.Colors is { } colors)
        {
            m.AllocColors();
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < colors.Length; i++) c[i] = colors[i].ToRl();
        }
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var t = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        src.Vertices.CopyTo(v);
        src.Normals.CopyTo(n);
        src.Uvs.CopyTo(t);
        for (var i = 0; i < src.Indices.Length; i++) idx[i] = (ushort)src.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public RTexture Get(Texture2D texture)
    {
        if (_textures.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Texture, (ReadOnlySpan<byte>)texture.Pixels);
                _textures[texture.Id] = (e.Texture, texture.Version);
            }
            return e.Texture;
        }
        RTexture tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[texture.Id] = (tex, texture.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (parts, _) in _meshes.Values)
            foreach (var part in parts) Raylib_cs.Raylib.UnloadMesh(part.Mesh);
        foreach (var (t, _) in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _meshes.Clear();
        _textures.Clear();
    }
}
