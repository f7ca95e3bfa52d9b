using System.Numerics;
using SnapLoop.Platform.Curves;

namespace SnapLoop.Platform.Tests.Curves;

/// <summary>Curves shaped like the tracks the game builds: straights, arcs, a climb.</summary>
internal static class TestCurves
{
    /// <summary>Points on a circle in the XZ plane; <paramref name="jitter"/> moves every other point along the circle by that fraction of the even spacing.</summary>
    public static Vector3[] Circle(int count, float radius, float jitter = 0f, float height = 0f)
    {
        var pts = new Vector3[count];
        var spacing = 2f * MathF.PI / count;
        for (var i = 0; i < count; i++)
        {
            var angle = (i * spacing) + ((i % 2 == 1 ? jitter : 0f) * spacing);
            pts[i] = new Vector3(radius * MathF.Sin(angle), height, radius * MathF.Cos(angle));
        }

        return pts;
    }

    /// <summary>
    /// A 14 × 6 rounded rectangle (corner radius 2) whose way points are spaced unevenly, the way
    /// pieces of different lengths leave them, with a climb on one straight. Points 0 to 3 lie on
    /// one line, so the curve between points 1 and 2 is straight.
    /// </summary>
    public static Vector3[] Track()
    {
        const float C = 2f * 0.70710678f;
        return
        [
            new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(4, 0, 0), new(8, 0.5f, 0), new(10, 1f, 0),
            new(10 + C, 1f, 2 - C), new(12, 1f, 2), new(12, 1f, 4), new(10 + C, 1f, 4 + C), new(10, 1f, 6),
            new(6, 0.5f, 6), new(2, 0, 6), new(0, 0, 6), new(-C, 0, 4 + C), new(-2, 0, 4), new(-2, 0, 2),
            new(-C, 0, 2 - C),
        ];
    }

    public static BezierSpline TrackSpline(int samplesPerSegment = BezierSpline.DefaultSamplesPerSegment) =>
        new(Track(), default, samplesPerSegment);

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
