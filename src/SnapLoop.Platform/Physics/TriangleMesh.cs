/*
 * Answers ray queries against a fixed set of triangles by skipping groups whose boxes the ray
 * misses. The constructor drops slivers, copies each remaining triangle as a corner, two edges and
 * a normal, then calls Build, which recursively sorts ranges of order and records a box per node.
 * Raycast walks those nodes from node 0, using SlabHit to reject boxes and HitTriangle to test
 * leaf triangles, and shortens its reach with each hit. The arrays are not written after
 * construction, so queries share no changing state.
 */
using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Triangles in a collider's local space with a bounding-volume tree over them, built once and
/// shared by every collider of the same shape (every piece of one kind). A ray walks the tree
/// on a stack of its own, so a query allocates nothing. Triangles are hit from either side.
/// </summary>
public sealed class TriangleMesh
{
    private const int LeafSize = 4;
    /// <summary>
    /// Bounds both Build's recursion and Raycast's stack. A visited inner node pops one entry and
    /// pushes two, a net gain of one per level, so twice this depth is ample.
    /// </summary>
    private const int MaxDepth = 48;

    private readonly Vector3[] a;
    private readonly Vector3[] e1;
    private readonly Vector3[] e2;
    private readonly Vector3[] normals;
    /// <summary>
    /// Leaves name ranges of this array, not triangle numbers, so Build can regroup triangles by
    /// sorting it while a, e1, e2 and normals stay put.
    /// </summary>
    private readonly int[] order;

    // Node i: its box, and either its first child (children at first, first + 1) or, for a leaf,
    // the range of triangles in order[] (count > 0).
    private readonly Vector3[] nodeMin;
    private readonly Vector3[] nodeMax;
    private readonly int[] nodeFirst;
    private readonly int[] nodeCount;
    private int nodeTotal;

    public TriangleMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        // Indices left over after the last full triple are ignored: 7 indices make 2 triangles.
        var count = triangles.Length / 3;
        var keep = new List<int>(count);
        for (var t = 0; t < count; t++)
        {
            var p0 = vertices[triangles[3 * t]];
            var n = Vector3.Cross(vertices[triangles[(3 * t) + 1]] - p0, vertices[triangles[(3 * t) + 2]] - p0);
            // The cross product's length is twice the area. Legs of 0.001 at a right angle give
            // 1e-12 and stay; legs of 0.0001 give 1e-16 and are dropped. Without this, Normalize
            // below could divide by zero.
            if (n.LengthSquared() > 1e-14f)
            {
                keep.Add(t);
            }
        }

        TriangleCount = keep.Count;
        a = new Vector3[TriangleCount];
        e1 = new Vector3[TriangleCount];
        e2 = new Vector3[TriangleCount];
        normals = new Vector3[TriangleCount];
        var centres = new Vector3[TriangleCount];
        var boxMin = new Vector3[TriangleCount];
        var boxMax = new Vector3[TriangleCount];
        var bounds = Bounds.Empty;
        for (var i = 0; i < TriangleCount; i++)
        {
            var t = keep[i];
            var p0 = vertices[triangles[3 * t]];
            var p1 = vertices[triangles[(3 * t) + 1]];
            var p2 = vertices[triangles[(3 * t) + 2]];
            a[i] = p0;
            e1[i] = p1 - p0;
            e2[i] = p2 - p0;
            normals[i] = Vector3.Normalize(Vector3.Cross(e1[i], e2[i]));
            boxMin[i] = Vector3.Min(p0, Vector3.Min(p1, p2));
            boxMax[i] = Vector3.Max(p0, Vector3.Max(p1, p2));
            centres[i] = (p0 + p1 + p2) / 3f;
            bounds = bounds.Encapsulate(boxMin[i]).Encapsulate(boxMax[i]);
        }

        // With nothing to enclose, the inverted starting box is replaced by a zero-sized one at
        // the local origin.
        LocalBounds = TriangleCount > 0 ? bounds : new Bounds(Vector3.Zero, Vector3.Zero);
        order = new int[TriangleCount];
        for (var i = 0; i < TriangleCount; i++)
        {
            order[i] = i;
        }

        // Only ranges above LeafSize split, so a split leaf holds at least 2 triangles and n
        // triangles need fewer than n nodes. The arrays get twice this capacity: 9 triangles use 5
        // nodes of 12 slots.
        var capacity = Math.Max(1, 2 * ((TriangleCount / LeafSize) + 1));
        nodeMin = new Vector3[capacity * 2];
        nodeMax = new Vector3[capacity * 2];
        nodeFirst = new int[capacity * 2];
        nodeCount = new int[capacity * 2];
        nodeTotal = 1;
        Build(0, 0, TriangleCount, 0, centres, boxMin, boxMax);
    }

    public int TriangleCount { get; }

    /// <summary>The box around every triangle, in local space.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>
    /// The nearest triangle the ray meets within <paramref name="maxDistance"/>, in units of
    /// <paramref name="direction"/>'s length; the normal faces back along the ray.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // On a miss the caller gets maxDistance back with a zero normal, so the return value must
        // be checked.
        distance = maxDistance;
        normal = default;
        if (TriangleCount == 0)
        {
            return false;
        }

        var inv = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        var any = false;
        while (top > 0)
        {
            var n = stack[--top];
            // Passing the best distance so far, not maxDistance, prunes boxes that start beyond a
            // hit already found.
            if (!SlabHit(nodeMin[n], nodeMax[n], origin, inv, distance))
            {
                continue;
            }

            var c = nodeCount[n];
            if (c == 0)
            {
                stack[top++] = nodeFirst[n];
                stack[top++] = nodeFirst[n] + 1;
                continue;
            }

            var first = nodeFirst[n];
            for (var k = first; k < first + c; k++)
            {
                var t = order[k];
                // Hits must be strictly nearer than distance, so children may be visited in any
                // order, and of two equal hits the first one tested wins.
                if (HitTriangle(t, origin, direction, distance, out var d))
                {
                    distance = d;
                    normal = Vector3.Dot(normals[t], direction) > 0f ? -normals[t] : normals[t];
                    any = true;
                }
            }
        }

        return any;
    }

    /// <summary>
    /// A large finite value stands in for 1/0, because infinity times a zero offset in SlabHit
    /// would be NaN when the origin lies on a box face.
    /// </summary>
    private static float Inverse(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : (v >= 0f ? 1e20f : -1e20f);

    private static bool SlabHit(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxDistance)
    {
        var t0 = (min - origin) * inv;
        var t1 = (max - origin) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // Clamping to 0 lets a ray start inside the box. Equality counts as a hit below, since an
        // axis-aligned triangle has a box of no thickness, where enter equals exit.
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    // Möller–Trumbore, both faces.
    private bool HitTriangle(int t, Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        var p = Vector3.Cross(direction, e2[t]);
        var det = Vector3.Dot(e1[t], p);
        // Near zero the ray runs parallel to the triangle's plane. Only the size is tested, as the
        // sign merely tells which face is met.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var invDet = 1f / det;
        var s = origin - a[t];
        var u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1[t]);
        var v = Vector3.Dot(direction, q) * invDet;
        // u and v are the weights of the second and third corners; points on an edge count as
        // inside.
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        // The direction is not normalised, so a triangle 6 units away along (0, 0, 2) gives 3.
        var d = Vector3.Dot(e2[t], q) * invDet;
        if (d < 0f || d >= maxDistance)
        {
            return false;
        }

        distance = d;
        return true;
    }

    private void Build(int node, int start, int count, int depth, Vector3[] centres, Vector3[] boxMin, Vector3[] boxMax)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var k = start; k < start + count; k++)
        {
            min = Vector3.Min(min, boxMin[order[k]]);
            max = Vector3.Max(max, boxMax[order[k]]);
        }

        nodeMin[node] = min;
        nodeMax[node] = max;
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            nodeFirst[node] = start;
            nodeCount[node] = Math.Max(count, 0);
            if (count == 0)
            {
                // An empty leaf: a box no ray can enter.
                nodeMin[node] = new Vector3(float.PositiveInfinity);
                nodeMax[node] = new Vector3(float.NegativeInfinity);
                // A count of 0 marks an inner node, so the empty root needs a nonzero one. Raycast
                // returns before reading it when there are no triangles.
                nodeCount[node] = 1;
                nodeFirst[node] = 0;
            }

            return;
        }

        // Split the longest side of the centres' box at the median.
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        for (var k = start; k < start + count; k++)
        {
            cmin = Vector3.Min(cmin, centres[order[k]]);
            cmax = Vector3.Max(cmax, centres[order[k]]);
        }

        var size = cmax - cmin;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : (size.Y >= size.Z ? 1 : 2);
        // Sorts just this node's slice, leaving the ranges of other nodes untouched.
        Array.Sort(order, start, count, Comparer<int>.Create((i, j) => Axis(centres[i], axis).CompareTo(Axis(centres[j], axis))));
        // Splitting by count rather than position ends the recursion even when all centres
        // coincide; 5 triangles become 2 and 3.
        var half = count / 2;
        var left = nodeTotal;
        // Both slots are reserved before recursing, because the left subtree takes further nodes
        // and the right child must stay at left + 1.
        nodeTotal += 2;
        nodeFirst[node] = left;
        nodeCount[node] = 0;
        Build(left, start, half, depth + 1, centres, boxMin, boxMax);
        Build(left + 1, start + half, count - half, depth + 1, centres, boxMin, boxMax);
    }

    private static float Axis(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
