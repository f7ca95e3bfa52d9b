using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Curves;

/// <summary>
/// Moves its object along a closed <see cref="BezierSpline"/> at <see cref="speed"/> units per
/// second and reports <see cref="EndReached"/> every time it passes the curve's start.
/// </summary>
/// <remarks>
/// It moves in <see cref="FixedUpdate"/>, by speed × the fixed step: the car sets the speed every
/// physics step, so distance and lap count then depend only on the number of physics steps, never
/// on the frame rate, and a replay with the same input crosses the line on the same step. Between
/// physics steps the object stands still; nothing smooths that out. When the car's own
/// FixedUpdate runs after this one, the new speed takes effect on the next step.
/// Speed below zero (and a non-finite speed) counts as zero: the follower only goes forward.
/// A pass tells whether the lap it ends ran all the way round (<see cref="WholeLap"/>): a lap
/// that began somewhere other than the start, or on a curve that has since been swapped or
/// rebuilt, or that was moved along from outside, ends with a pass that is not whole.
/// </remarks>
public sealed class SplineFollower : Component
{
    /// <summary>The curve to follow; null leaves the object where it is.</summary>
    public BezierSpline? spline;

    /// <summary>Units per second along the curve.</summary>
    public float speed;

    /// <summary>How far along the curve the object is, from the curve's start.</summary>
    public float distance;

    /// <summary>Turn the object to face along the curve (forward = tangent).</summary>
    public bool followRotation = true;

    /// <summary>Raised once for every pass over the curve's start, on the physics step of the pass.</summary>
    public ResponseAction EndReached = new();

    /// <summary>Passes over the start since this follower began.</summary>
    public int PassCount { get; private set; }

    /// <summary>How close to the curve's start a follower put on it counts as standing on the start.</summary>
    public const float StartTolerance = 0.1f;

    /// <summary>
    /// While <see cref="EndReached"/> runs: the lap just ended began on the start of this same
    /// curve and the follower alone carried it all the way round since.
    /// </summary>
    public bool WholeLap { get; private set; }

    private BezierSpline? lapCurve;
    private int lapCurveVersion;
    private float placedDistance = float.NaN;
    private bool lapFromStart;

    /// <summary>Puts the object on the curve at <see cref="distance"/> without moving along it.</summary>
    public void Snap()
    {
        var curve = spline;
        if (curve is null || curve.PointCount == 0)
        {
            return;
        }

        distance = curve.WrapDistance(distance);
        Place(curve);
    }

    protected internal override void Start() => Snap();

    protected internal override void FixedUpdate()
    {
        var curve = spline;
        if (curve is null || curve.PointCount == 0)
        {
            return;
        }

        // A distance set from outside, or a curve swapped or rebuilt under us, is not a lap: fold
        // it into the current lap silently before moving.
        var length = curve.Length;
        var d = curve.WrapDistance(distance);
        if (!ReferenceEquals(curve, lapCurve) || curve.Version != lapCurveVersion || distance != placedDistance)
        {
            lapCurve = curve;
            lapCurveVersion = curve.Version;
            // Just short of the start, the first pass begins the first lap rather than ending one.
            lapFromStart = d <= StartTolerance;
        }

        var v = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        d += v * Time.DeltaTime;
        var passes = 0;
        if (length > 0f && d >= length)
        {
            var laps = MathF.Floor(d / length);
            d -= laps * length;
            passes = laps >= int.MaxValue ? int.MaxValue : (int)laps;
            if (d >= length || d < 0f)
            {
                d = 0f;
            }
        }

        distance = d;
        placedDistance = d;
        Place(curve);
        for (var i = 0; i < passes; i++)
        {
            PassCount++;
            WholeLap = lapFromStart;
            lapFromStart = true;
            EndReached.Invoke();
        }

        WholeLap = false;
    }

    private void Place(BezierSpline curve)
    {
        if (followRotation)
        {
            curve.GetPoseAtDistance(distance, out var position, out var rotation);
            Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            Transform.Position = curve.GetPointAtDistance(distance);
        }
    }
}
