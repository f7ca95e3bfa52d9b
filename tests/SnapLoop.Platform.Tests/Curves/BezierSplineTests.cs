/*
 * Checks a closed BezierSpline against shapes whose geometry is known: circles, a flat track with
 * straights, and a vertical loop. The curve can be read by parameter, where whole number i is
 * control point i, or by distance along it, and the tests compare the two and check positions,
 * tangents, ups and nearest points. Distances wrap round at Length. Tolerances allow for single
 * precision and for the sampled distance table, so distance lookups get wider ones than evaluation
 * by parameter.
 */
using System.Numerics;
using SnapLoop.Platform.Curves;
using SnapLoop.Tests.Shared;
using static SnapLoop.Platform.Tests.Curves.TestCurves;

namespace SnapLoop.Platform.Tests.Curves;

public class BezierSplineTests
{
    /// <summary>
    /// Names rather than point arrays, so each case shows up readably in the results. A new name
    /// needs its own arm in Shape, whose default arm serves the triangle.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "track", "circle", "uneven-circle", "triangle" };

    private static Vector3[] Shape(string name) => name switch
    {
        "track" => TestCurves.Track(),
        "circle" => TestCurves.Circle(6, 3f),
        "uneven-circle" => TestCurves.Circle(8, 5f, jitter: 0.3f, height: 2f),
        _ => [new(0, 0, 0), new(4, 1, 0), new(1, 0, 5)],
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_curve_passes_through_every_control_point_by_parameter_and_by_distance(string shape)
    {
        var points = Shape(shape);
        var spline = new BezierSpline(points);

        for (var i = 0; i < points.Length; i++)
        {
            AssertClose(points[i], spline.Evaluate(i), 1e-4f);
            var d = spline.DistanceAtParameter(i);
            AssertClose(points[i], spline.GetPointAtDistance(d), 2e-3f);
        }

        Assert.Equal(0f, spline.DistanceAtParameter(0));
        // The curve is closed, so its full length leads back to the first point.
        AssertClose(points[0], spline.GetPointAtDistance(spline.Length), 1e-3f);
    }

    [Theory]
    [InlineData(4, 1f, 0f)]
    [InlineData(4, 10f, 0f)]
    [InlineData(6, 3f, 0.2f)]
    [InlineData(8, 2.5f, 0.35f)]
    [InlineData(16, 40f, 0.4f)]
    public void A_closed_curve_through_points_on_a_circle_is_that_circle(int count, float radius, float jitter)
    {
        // Jitter makes the spacing of the points uneven but leaves them on the circle, so the
        // expected curve does not change.
        var spline = new BezierSpline(TestCurves.Circle(count, radius, jitter));

        // The tolerance is 0.2 % of the circumference, so it scales with the radius: for radius 10
        // the length may be off by about 0.126 from 62.83.
        Assert.Equal(2f * MathF.PI * radius, spline.Length, 2e-3f * radius * 2f * MathF.PI);
        for (var k = 0; k < 200; k++)
        {
            var p = spline.GetPointAtDistance(spline.Length * k / 200f);
            Assert.Equal(radius, new Vector2(p.X, p.Z).Length(), 2e-3f * radius);
        }
    }

    [Theory]
    [InlineData(16, 0.005f)]
    [InlineData(4, 0.01f)]
    public void Equal_distances_along_the_curve_give_equal_spacing(int samplesPerSegment, float tolerance)
    {
        // Fewer samples per segment make the distance lookup coarser, which is why the case with 4
        // gets twice the tolerance of the one with 16.
        var spline = TestCurves.TrackSpline(samplesPerSegment);
        const int Steps = 400;
        var step = spline.Length / Steps;
        var prev = spline.GetPointAtDistance(0f);
        for (var k = 1; k <= Steps; k++)
        {
            var p = spline.GetPointAtDistance(k * step);

            // A chord of a short step on a curve of radius 2 is shorter than the arc by ~1e-4.
            Assert.Equal(step, Vector3.Distance(prev, p), step * tolerance);
            prev = p;
        }
    }

    [Fact]
    public void The_straights_of_a_track_stay_straight()
    {
        var spline = TestCurves.TrackSpline();
        // Control points 1 and 2 bound a straight that runs along X from 1 to 3.
        var start = spline.DistanceAtParameter(1);
        var end = spline.DistanceAtParameter(2);
        for (var k = 0; k <= 20; k++)
        {
            var p = spline.GetPointAtDistance(start + ((end - start) * k / 20f));
            Assert.Equal(0f, p.Y, 1e-4f);
            Assert.Equal(0f, p.Z, 1e-4f);
            // X must also grow evenly with distance: halfway, at k = 10, it is 1 + 20 / 20 = 2.
            Assert.Equal(1f + (2f * k / 20f), p.X, 2e-3f);
        }
    }

    [Fact]
    public void Tangent_and_rotation_face_along_the_curve_with_world_up_on_a_flat_loop()
    {
        var spline = new BezierSpline(TestCurves.Circle(8, 4f));
        for (var k = 0; k < 50; k++)
        {
            var d = spline.Length * k / 50f;
            var tangent = spline.GetTangentAtDistance(d);
            // A central difference over 0.02 units gives the direction independently of the
            // tangent code. At k = 0 the second distance is negative, so this relies on wrapping
            // below zero too.
            var ahead = spline.GetPointAtDistance(d + 0.01f) - spline.GetPointAtDistance(d - 0.01f);
            Assert.True(Vector3.Dot(tangent, Vector3.Normalize(ahead)) > 0.9999f, $"tangent at {d}");
            Assert.Equal(1f, tangent.Length(), 1e-4f);

            var rotation = spline.GetRotationAtDistance(d);
            // The rotation maps local +Z to the direction of travel and local +Y to up.
            AssertClose(tangent, Vector3.Transform(Vector3.UnitZ, rotation), 1e-4f);
            AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation), 1e-4f);
        }

        // Clockwise seen from above: starting at +Z and heading to +X.
        AssertClose(Vector3.UnitX, spline.GetTangentAtDistance(0f), 1e-4f);
    }

    [Fact]
    public void Control_point_ups_carry_the_orientation_round_a_vertical_loop()
    {
        // A loop standing in the YZ plane, driven forward along +Z at the bottom; ups point at its centre.
        const int N = 8;
        var positions = new Vector3[N];
        var ups = new Vector3[N];
        for (var i = 0; i < N; i++)
        {
            var a = 2f * MathF.PI * i / N;
            // Point 0 is the bottom at the origin, point 2 is (0, 3, 3) on the way up, and point 4
            // is the top at (0, 6, 0).
            positions[i] = new Vector3(0, 3f - (3f * MathF.Cos(a)), 3f * MathF.Sin(a));
            // Left at length 3 on purpose of the check: the spline has to accept ups that are not
            // unit vectors, so they are normalized only for the comparison.
            ups[i] = new Vector3(0, 3f, 0) - positions[i];
        }

        var spline = new BezierSpline(positions, ups);
        for (var i = 0; i < N; i++)
        {
            var rotation = spline.GetRotationAtDistance(spline.DistanceAtParameter(i));
            AssertClose(Vector3.Normalize(ups[i]), Vector3.Transform(Vector3.UnitY, rotation), 2e-3f);
            AssertClose(spline.GetControlTangent(i), Vector3.Transform(Vector3.UnitZ, rotation), 2e-3f);
        }

        // Upside down at the top.
        AssertClose(-Vector3.UnitY, spline.GetUpAtDistance(spline.Length / 2f), 2e-3f);
        AssertClose(-Vector3.UnitZ, spline.GetTangentAtDistance(spline.Length / 2f), 2e-3f);
    }

    [Fact]
    public void The_nearest_distance_of_a_point_beside_the_track_is_where_it_stands()
    {
        var spline = TestCurves.TrackSpline();
        for (var k = 0; k < 97; k++)
        {
            var d = spline.Length * (k + 0.3f) / 97f;
            var onCurve = spline.GetPointAtDistance(d);
            var tangent = spline.GetTangentAtDistance(d);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
            var above = Vector3.Cross(tangent, side);
            // The offset is at right angles to the tangent, so the nearest curve point stays the
            // one at d. Its length is 0.5, from 0.4 and 0.3, well inside the bend radius of 2;
            // beyond the centre of a bend another point could be nearer.
            var beside = onCurve + (side * 0.4f) + (above * 0.3f);

            var found = spline.FindNearestDistance(beside, out var nearest);

            var gap = MathF.Abs(found - d);
            // Distances are cyclic: a result just below Length for a d just above 0 is close,
            // though the plain difference is almost the whole length.
            gap = MathF.Min(gap, spline.Length - gap);
            Assert.True(gap < 2e-3f, $"distance {d}: found {found}");
            AssertClose(onCurve, nearest, 2e-3f);
        }
    }

    [Fact]
    public void Setting_new_points_rebuilds_the_curve_and_its_length()
    {
        var spline = new BezierSpline(TestCurves.Circle(4, 1f));
        var version = spline.Version;

        // Goes from 4 to 12 points, passed as a list, and below down to 5 from an array, so both
        // growing and shrinking must leave no trace of the earlier points.
        spline.SetPoints(new List<Vector3>(TestCurves.Circle(12, 3f)));

        Assert.NotEqual(version, spline.Version);
        Assert.Equal(12, spline.PointCount);
        Assert.Equal(2f * MathF.PI * 3f, spline.Length, 0.02f);
        AssertClose(TestCurves.Circle(12, 3f)[7], spline.Evaluate(7f), 1e-4f);

        spline.SetPoints(TestCurves.Circle(5, 2f));
        Assert.Equal(2f * MathF.PI * 2f, spline.Length, 0.02f);
        AssertClose(TestCurves.Circle(5, 2f)[4], spline.Evaluate(4f), 1e-4f);
        // Three whole laps further on is the same point; the tolerance covers the rounding of the
        // larger distance.
        AssertClose(spline.GetPointAtDistance(0.5f), spline.GetPointAtDistance(0.5f + (3 * spline.Length)), 1e-3f);
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var spline = TestCurves.TrackSpline();
        var sink = Vector3.Zero;
        // An unmeasured first run, so that one-time costs of the first calls are not counted.
        Warm(spline, ref sink);

        var allocated = SteadyAllocation.Measure(() => Warm(spline, ref sink));

        Assert.Equal(0, allocated);
        // Uses the accumulated result, and would reveal a NaN or infinity from any of the calls
        // that feed into X.
        Assert.True(float.IsFinite(sink.X));
    }

    private static void Warm(BezierSpline spline, ref Vector3 sink)
    {
        for (var k = 0; k < 500; k++)
        {
            var d = spline.Length * k / 500f;
            // The parameter runs up to 499 * 0.03 = 14.97, so evaluation is exercised over many
            // segments and not just within the first.
            sink += spline.GetPointAtDistance(d) + spline.GetTangentAtDistance(d) + spline.Evaluate(k * 0.03f);
            spline.GetPoseAtDistance(d, out var p, out var r);
            sink += p + Vector3.Transform(Vector3.UnitZ, r);
            sink.X += spline.FindNearestDistance(p);
        }
    }
}
