using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;

namespace Skid.Engine;

/// <summary>
/// A bounding volume hierarchy over the triangles of one static mesh, in the frame of the mesh's body, for
/// ray queries (the wheels' ground probes above all). It is built once and never changes; nodes and
/// triangles sit in flat arrays, and a query allocates nothing. Kept apart from the engine's broad-phase
/// tree, whose walk over thousands of track triangles costs more than the triangle tests themselves. The
/// triangle test is the mesh collider's: front side only, edges and corners included.
/// A walk is bound by the latency of its dependent loads more than by arithmetic, so the tree is four-wide:
/// a node holds the boxes of its four children side by side (tested at once, 112 bytes), which makes it half
/// as deep as a binary tree; a triangle takes 48 bytes.
/// </summary>
internal sealed class StaticMeshTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;
    /// <summary>Same margin as the mesh collider's triangle test, so that a ray along a shared edge hits.</summary>
    private const float EdgeTolerance = 1e-5f;
    private const int NoChild = int.MinValue;

    /// <summary>The boxes of up to four children, one lane each (112 bytes). A child is an inner node's
    /// index (≥ 0), a leaf (−1 − (first triangle × 16 + count)) or <see cref="NoChild"/>.</summary>
    private struct Node
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child;
    }

    /// <summary>A triangle in the engine's winding, front where <see cref="Normal"/> (AB × AC) points.</summary>
    private struct Triangle
    {
        public Vector3 A, AB, AC, Normal;
    }

    /// <summary>A binary node of the build, collapsed into the four-wide nodes afterwards.</summary>
    private struct BuildNode
    {
        public Vector3 Min, Max;
        public int Left, Right, Start, Count;
    }

    private readonly Node[] _nodes;
    private readonly Triangle[] _triangles;
    private List<BuildNode> _build = new();
    private int _nodeCount;

    /// <summary>Builds the tree over the triangles of <paramref name="mesh"/> (the engine's winding).</summary>
    public StaticMeshTree(TriangleMesh mesh)
    {
        var count = mesh.Indices.Length;
        var source = new Triangle[count];
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            ref readonly var t = ref mesh.Indices[i];
            Vector3 a = mesh.Vertices[t.IndexA], b = mesh.Vertices[t.IndexB], c = mesh.Vertices[t.IndexC];
            source[i] = new Triangle { A = a, AB = b - a, AC = c - a, Normal = Vector3.Cross(b - a, c - a) };
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            // The edge margin reaches a little outside the triangle; so must its box.
            var size = max - min;
            var magnitude = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
            var pad = 4 * EdgeTolerance * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 1e-6f * MathF.Max(1, MathF.Max(magnitude.X, MathF.Max(magnitude.Y, magnitude.Z)));
            mins[i] = min - new Vector3(pad);
            maxs[i] = max + new Vector3(pad);
            centres[i] = (min + max) * 0.5f;
        }
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        _triangles = new Triangle[count];
        _nodes = new Node[Math.Max(1, count / 2)];
        if (count == 0) return;
        BuildBinary(order, new float[count], mins, maxs, centres, 0, count);
        for (var i = 0; i < count; i++) _triangles[i] = source[order[i]];
        if (count > LeafSize) Collapse(0);
        // Sized for the worst case while building; a four-wide tree needs about a third of that.
        if (_nodeCount < _nodes.Length) Array.Resize(ref _nodes, Math.Max(1, _nodeCount));
        _build = null!;
    }

    /// <summary>Binary node over [start, start + count) of <paramref name="order"/>, split at the median of
    /// the widest axis of the triangles' centres (in halves as they come when the centres coincide); returns
    /// its index. Halving keeps the depth at log2 of the count.</summary>
    private int BuildBinary(int[] order, float[] keys, Vector3[] mins, Vector3[] maxs, Vector3[] centres, int start, int count)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            min = Vector3.Min(min, mins[t]);
            max = Vector3.Max(max, maxs[t]);
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        var index = _build.Count;
        _build.Add(new BuildNode { Min = min, Max = max, Left = -1, Start = start, Count = count });
        if (count <= LeafSize) return index;
        var spread = cmax - cmin;
        if (spread != Vector3.Zero)
        {
            var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            for (var i = start; i < start + count; i++) keys[i] = centres[order[i]][axis];
            Array.Sort(keys, order, start, count);
        }
        var half = count / 2;
        var left = BuildBinary(order, keys, mins, maxs, centres, start, half);
        var right = BuildBinary(order, keys, mins, maxs, centres, start + half, count - half);
        _build[index] = _build[index] with { Left = left, Right = right };
        return index;
    }

    /// <summary>Four-wide node from a binary inner node: its children, opened up (largest box first) until
    /// there are four or only leaves are left.</summary>
    private int Collapse(int binary)
    {
        Span<int> kids = stackalloc int[4];
        var n = 0;
        kids[n++] = _build[binary].Left;
        kids[n++] = _build[binary].Right;
        while (n < 4)
        {
            var widest = -1;
            var widestArea = -1f;
            for (var i = 0; i < n; i++)
            {
                var b = _build[kids[i]];
                if (b.Left < 0) continue;
                var e = b.Max - b.Min;
                var area = e.X * e.Y + e.Y * e.Z + e.Z * e.X;
                if (area > widestArea) { widestArea = area; widest = i; }
            }
            if (widest < 0) break;
            var open = _build[kids[widest]];
            kids[widest] = open.Left;
            kids[n++] = open.Right;
        }
        var index = _nodeCount++;
        Span<float> minX = stackalloc float[4], minY = stackalloc float[4], minZ = stackalloc float[4];
        Span<float> maxX = stackalloc float[4], maxY = stackalloc float[4], maxZ = stackalloc float[4];
        Span<int> child = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            if (i >= n)
            {
                minX[i] = minY[i] = minZ[i] = maxX[i] = maxY[i] = maxZ[i] = 0;
                child[i] = NoChild;
                continue;
            }
            var b = _build[kids[i]];
            minX[i] = b.Min.X; minY[i] = b.Min.Y; minZ[i] = b.Min.Z;
            maxX[i] = b.Max.X; maxY[i] = b.Max.Y; maxZ[i] = b.Max.Z;
            child[i] = b.Left < 0 ? -1 - (b.Start * 16 + b.Count) : Collapse(kids[i]);
        }
        ref var node = ref _nodes[index];
        node.MinX = Vector128.Create((ReadOnlySpan<float>)minX);
        node.MinY = Vector128.Create((ReadOnlySpan<float>)minY);
        node.MinZ = Vector128.Create((ReadOnlySpan<float>)minZ);
        node.MaxX = Vector128.Create((ReadOnlySpan<float>)maxX);
        node.MaxY = Vector128.Create((ReadOnlySpan<float>)maxY);
        node.MaxZ = Vector128.Create((ReadOnlySpan<float>)maxZ);
        node.Child = Vector128.Create((ReadOnlySpan<int>)child);
        return index;
    }

    /// <summary>
    /// Nearest front-side hit of a ray in the body's frame within <paramref name="maxDistance"/>
    /// (<paramref name="direction"/> of unit length; distances are along it). The normal is of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        if (_triangles.Length == 0) return false;
        var inv = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        if (_triangles.Length <= LeafSize)
            return RaycastLeaf(0, _triangles.Length, origin, direction, ref distance, ref normal);
        Vector128<float> ox = Vector128.Create(origin.X), oy = Vector128.Create(origin.Y), oz = Vector128.Create(origin.Z);
        Vector128<float> ix = Vector128.Create(inv.X), iy = Vector128.Create(inv.Y), iz = Vector128.Create(inv.Z);
        Span<int> stack = stackalloc int[3 * MaxDepth];
        Span<float> nears = stackalloc float[3 * MaxDepth];
        var top = 0;
        var found = false;
        stack[top] = 0;
        nears[top++] = 0;
        var nodes = _nodes;
        Span<float> near = stackalloc float[4];
        while (top > 0)
        {
            --top;
            if (nears[top] > distance) continue;
            var entry = stack[top];
            if (entry < 0)
            {
                var leaf = -1 - entry;
                found |= RaycastLeaf(leaf >> 4, leaf & 15, origin, direction, ref distance, ref normal);
                continue;
            }
            ref readonly var node = ref nodes[entry];
            var t1x = (node.MinX - ox) * ix;
            var t2x = (node.MaxX - ox) * ix;
            var t1y = (node.MinY - oy) * iy;
            var t2y = (node.MaxY - oy) * iy;
            var t1z = (node.MinZ - oz) * iz;
            var t2z = (node.MaxZ - oz) * iz;
            var lo = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(t1x, t2x), Vector128.MinNative(t1y, t2y)),
                Vector128.MaxNative(Vector128.MinNative(t1z, t2z), Vector128<float>.Zero));
            var hi = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(t1x, t2x), Vector128.MaxNative(t1y, t2y)),
                Vector128.MinNative(Vector128.MaxNative(t1z, t2z), Vector128.Create(distance)));
            var hit = Vector128.LessThanOrEqual(lo, hi).AsInt32() & ~Vector128.Equals(node.Child, Vector128.Create(NoChild));
            var mask = hit.ExtractMostSignificantBits();
            if (mask == 0) continue;
            lo.CopyTo(near);
            // Farthest pushed first, so the nearest child is walked first and its hits shorten the ray.
            var start = top;
            for (; mask != 0; mask &= mask - 1)
            {
                var lane = System.Numerics.BitOperations.TrailingZeroCount(mask);
                var d = near[lane];
                var at = top++;
                while (at > start && nears[at - 1] < d)
                {
                    stack[at] = stack[at - 1];
                    nears[at] = nears[at - 1];
                    at--;
                }
                stack[at] = node.Child.GetElement(lane);
                nears[at] = d;
            }
        }
        return found;
    }

    private bool RaycastLeaf(int first, int count, Vector3 origin, Vector3 direction, ref float distance, ref Vector3 normal)
    {
        var found = -1;
        for (var i = first; i < first + count; i++)
            if (HitsTriangle(in _triangles[i], origin, direction, distance, out var t)) { distance = t; found = i; }
        if (found < 0) return false;
        normal = Vector3.Normalize(_triangles[found].Normal);
        return true;
    }

    /// <summary>The mesh collider's test: only rays coming at the front side hit; the margin takes in edges.</summary>
    private static bool HitsTriangle(in Triangle tri, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0;
        var towards = Vector3.Dot(direction, tri.Normal);
        if (!(towards < 0)) return false;
        var ao = origin - tri.A;
        distance = -Vector3.Dot(ao, tri.Normal) / towards;
        if (!(distance >= 0) || distance > maxDistance) return false;
        var p = ao + distance * direction;
        var invLength2 = 1f / tri.Normal.LengthSquared();
        var u = Vector3.Dot(Vector3.Cross(p, tri.AC), tri.Normal) * invLength2;
        var v = Vector3.Dot(Vector3.Cross(tri.AB, p), tri.Normal) * invLength2;
        return u >= -EdgeTolerance && v >= -EdgeTolerance && u + v <= 1 + EdgeTolerance;
    }

    /// <summary>1 / d, finite: an axis the ray does not move along gives a huge factor instead of an infinity,
    /// whose product with a zero offset would be undefined.</summary>
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? (d < 0 ? -1e-30f : 1e-30f) : d);
}
