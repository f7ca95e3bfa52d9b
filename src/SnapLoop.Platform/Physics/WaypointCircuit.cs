using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// A closed route through way points: <see cref="Recompute"/> reads their positions and the
/// distances along the route once, and points are then asked for by distance (any distance:
/// it wraps around the lap), on a smooth Catmull-Rom curve through the points.
/// </summary>
public sealed class WaypointCircuit : Component
{
    public Transform[] waypoints = [];

    public bool smoothRoute = true;

    private Vector3[] points = [];
    private float[] distances = [];
    private int count;

    /// <summary>Length of one lap, as of the last recompute.</summary>
    public float Length { get; private set; }

    /// <summary>Points cached by the last recompute.</summary>
    public int PointCount => count;

    /// <summary>Reads the way points' positions now and measures the route (dead or repeated points are left out).</summary>
    public void Recompute()
    {
        if (points.Length < waypoints.Length + 1)
        {
            points = new Vector3[waypoints.Length + 1];
            distances = new float[waypoints.Length + 1];
        }

        count = 0;
        foreach (var w in waypoints)
        {
            if (!w.IsAlive())
            {
                continue;
            }

            var p = w.Position;
            if (count > 0 && Vector3.DistanceSquared(p, points[count - 1]) < 1e-8f)
            {
                continue;
            }

            points[count++] = p;
        }

        if (count > 1 && Vector3.DistanceSquared(points[0], points[count - 1]) < 1e-8f)
        {
            count--;
        }

        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            distances[i] = total;
            total += Vector3.Distance(points[i], points[(i + 1) % count]);
        }

        distances[count] = total;
        Length = total;
    }

    public Vector3 GetRoutePosition(float distance)
    {
        if (count == 0)
        {
            return Transform.Position;
        }

        if (count == 1 || Length <= 0f)
        {
            return points[0];
        }

        distance %= Length;
        if (distance < 0f)
        {
            distance += Length;
        }

        // The segment holding the distance: the last point not past it.
        int lo = 0, hi = count;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (distances[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var i1 = lo;
        var i2 = (lo + 1) % count;
        var span = distances[lo + 1] - distances[lo];
        var t = span > 1e-9f ? (distance - distances[lo]) / span : 0f;
        if (!smoothRoute || count < 4)
        {
            return Vector3.Lerp(points[i1], points[i2], t);
        }

        var p0 = points[(i1 - 1 + count) % count];
        var p3 = points[(i2 + 1) % count];
        return CatmullRom(p0, points[i1], points[i2], p3, t);
    }

    public RoutePoint GetRoutePoint(float distance)
    {
        var p1 = GetRoutePosition(distance);
        var p2 = GetRoutePosition(distance + 0.1f);
        var delta = p2 - p1;
        return new RoutePoint(p1, delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.UnitZ);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((-p0 + p2) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3));
    }
}
