using System.Numerics;
using Jitter2.LinearMath;

namespace Skid.Engine;

/// <summary>
/// A bounding volume hierarchy over the world boxes of the static convex shapes (barriers, scenery,
/// trigger volumes), for ray queries. The engine's broad-phase tree holds these shapes too, but also every
/// triangle of the track meshes, whose walk makes a ray cost many times what it costs against the shapes
/// themselves. Static shapes do not move, so the tree is built once and rebuilt only when the static world
/// changes; nodes sit in flat arrays and a query allocates nothing.
/// </summary>
internal sealed class StaticShapeTree
{
    private const int LeafSize = 2;
    private const int MaxDepth = 64;

    private struct Node
    {
        public Vector3 Min, Max;
        /// <summary>Inner node: index of the first child (the second follows it); leaf: −1 − first shape.</summary>
        public int Child;
        public int Count;
    }

    private Node[] _nodes = [];
    private ColliderShape[] _shapes = [];
    private Vector3[] _centres = [];
    private float[] _keys = [];
    private int _nodeCount, _shapeCount;

    /// <summary>Rebuilds the tree over <paramref name="shapes"/> at their current world boxes, reusing its arrays.</summary>
    public void Build(List<ColliderShape> shapes)
    {
        _shapeCount = shapes.Count;
        if (_shapes.Length < _shapeCount)
        {
            var size = Math.Max(_shapeCount, _shapes.Length * 2);
            _shapes = new ColliderShape[size];
            _centres = new Vector3[size];
            _keys = new float[size];
            _nodes = new Node[2 * size];
        }
        for (var i = 0; i < _shapeCount; i++)
        {
            _shapes[i] = shapes[i];
            var box = shapes[i].WorldBoundingBox;
            _centres[i] = ((Vector3)box.Min + box.Max) * 0.5f;
        }
        Array.Clear(_shapes, _shapeCount, _shapes.Length - _shapeCount);
        _nodeCount = 0;
        if (_shapeCount > 0) BuildNode(AllocateNode(), 0, _shapeCount);
    }

    private int AllocateNode() => _nodeCount++;

    /// <summary>Fills node <paramref name="index"/> over shapes [start, start + count), split at the median of
    /// the centres' widest axis.</summary>
    private void BuildNode(int index, int start, int count)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var box = _shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            cmin = Vector3.Min(cmin, _centres[i]);
            cmax = Vector3.Max(cmax, _centres[i]);
        }
        _nodes[index] = new Node { Min = min, Max = max, Child = -1 - start, Count = count };
        if (count <= LeafSize) return;
        var spread = cmax - cmin;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var i = start; i < start + count; i++) _keys[i] = _centres[i][axis];
        Array.Sort(_keys, _shapes, start, count);
        // The centres follow the shapes they belong to.
        for (var i = start; i < start + count; i++)
        {
            var box = _shapes[i].WorldBoundingBox;
            _centres[i] = ((Vector3)box.Min + box.Max) * 0.5f;
        }
        var half = count / 2;
        var left = AllocateNode();
        AllocateNode();
        _nodes[index].Child = left;
        BuildNode(left, start, half);
        BuildNode(left + 1, start + half, count - half);
    }

    /// <summary>
    /// Nearest hit of a ray (unit <paramref name="direction"/>) on a shape the world's current query accepts,
    /// nearer than <paramref name="best"/>; lowers <paramref name="best"/> and returns the shape, or null.
    /// </summary>
    public ColliderShape? Raycast(PhysicsWorld world, Vector3 origin, Vector3 direction, ref float best, out Vector3 normal)
    {
        normal = default;
        if (_shapeCount == 0) return null;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        JVector o = origin, d = direction;
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        ColliderShape? found = null;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!RayMeetsBox(node.Min, node.Max, origin, inv, best)) continue;
            if (node.Child >= 0)
            {
                stack[top++] = node.Child + 1;
                stack[top++] = node.Child;
                continue;
            }
            var first = -1 - node.Child;
            for (var i = first; i < first + node.Count; i++)
            {
                var shape = _shapes[i];
                if (!world.QueryAccepts(shape.Owner)) continue;
                if (!shape.RayCast(in o, in d, out var n, out var lambda) || lambda > best) continue;
                best = lambda;
                normal = n;
                found = shape;
            }
        }
        return found;
    }

    /// <summary>Slab test of a ray against a box within <paramref name="maxDistance"/>. An axis the ray does
    /// not move along gives infinite factors; comparisons with the NaN of 0 × ∞ fail, which keeps the box.</summary>
    public static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        float near = 0, far = maxDistance;
        return Slab(min.X, max.X, origin.X, inverseDirection.X, ref near, ref far)
            && Slab(min.Y, max.Y, origin.Y, inverseDirection.Y, ref near, ref far)
            && Slab(min.Z, max.Z, origin.Z, inverseDirection.Z, ref near, ref far);
    }

    private static bool Slab(float min, float max, float origin, float inverse, ref float near, ref float far)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > near) near = t1;
        if (t2 < far) far = t2;
        return near <= far;
    }
}
