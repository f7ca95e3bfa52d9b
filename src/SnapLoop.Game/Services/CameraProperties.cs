namespace SnapLoop.Game.Services;

/// <summary>The build camera's tilt, the area it may pan over and its zoom limits.</summary>
[Serializable]
public sealed class CameraProperties
{
    /// <summary>Downward tilt in degrees, a rotation about the x axis.</summary>
    public float CameraAngle;

    /// <summary>
    /// The four boundaries bound, on the board's ground plane, the point the camera looks at while
    /// the player drags: x from <see cref="LeftBoundry"/> to <see cref="RightBoundry"/>, z from
    /// <see cref="BottomBoundry"/> to <see cref="TopBoundry"/>, in world units.
    /// </summary>
    public float TopBoundry;
    public float BottomBoundry;
    public float RightBoundry;
    public float LeftBoundry;

    /// <summary>How fast the camera closes on its drag target: the rate, per second, of an exponential approach.</summary>
    public float FollowFactor;

    /// <summary>The zoom limits are the perspective camera's field of view in degrees; MaxZoom is the widest view.</summary>
    public float MaxZoom;
    public float MinZoom;
}
