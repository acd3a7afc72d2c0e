using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// Triangle mesh data on the CPU. Front faces wind counter-clockwise as seen from the side the normal points
/// to. The window backend uploads a mesh on first draw and again after <see cref="MarkChanged"/>.
/// Optional vertex <see cref="Colors"/> let one mesh carry several finishes (a painted body with its trim
/// and glass): a vertex with alpha 1 takes the renderer's colour ("_Color") times its own; one with alpha
/// below 0.5 keeps its own colour, and twice its alpha scales the renderer's smoothness there. A mesh
/// without colours is all renderer colour.
/// </summary>
public sealed class Mesh
{
    /// <summary>The backend draws with 16-bit indices.</summary>
    public const int MaxVertices = 65535;
    private static int _nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (vertices.Length == 0) throw new ArgumentException($"mesh '{name}' has no vertices", nameof(vertices));
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh '{name}' has {vertices.Length} vertices; at most {MaxVertices} are allowed", nameof(vertices));
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}' needs one normal and one uv per vertex", nameof(normals));
        if (colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}' has {colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}' index count {indices.Length} is not a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}' index {i} is out of range", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Id = Interlocked.Increment(ref _nextId);
        RecalculateBounds();
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    /// <summary>One colour per vertex, or null (see the class summary for what alpha means).</summary>
    public Color[]? Colors { get; }
    public int TriangleCount => Indices.Length / 3;
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend uploads again.</summary>
    public int Version { get; private set; }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(Vertices);

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }
}
