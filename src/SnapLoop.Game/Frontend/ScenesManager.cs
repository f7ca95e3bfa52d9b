using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Frontend;

/// <summary>Scene switching and the board camera's placement.</summary>
public sealed class ScenesManager : GameSystem
{
    public static readonly Vector3 BoardCameraPosition = new(0f, 32.7f, -26.26f);
    public const float DefaultCameraAngle = 55f;

    /// <summary>
    /// Puts the board camera in its place over the board: tilted by the configured angle and, when
    /// it carries the touch camera, with the configured pan area, zoom limits and follow rate.
    /// </summary>
    public void SetCameraPosition(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        DebugLogger.LogMessage("Disabled position in SetCameraPosition function");
        var config = RemoteConfigManager.Instance.Of(World);
        if (config is not null)
        {
            var properties = config.CameraProperties;
            camera.Transform.EulerAngles = new Vector3(properties.CameraAngle, 0f, 0f);
            var touchCamera = camera.GetComponent<TouchCamera>();
            if (touchCamera is not null)
            {
                touchCamera.BoundaryMin = new Vector2(properties.LeftBoundry, properties.BottomBoundry);
                touchCamera.BoundaryMax = new Vector2(properties.RightBoundry, properties.TopBoundry);
                touchCamera.ZoomMax = properties.MaxZoom;
                touchCamera.ZoomMin = properties.MinZoom;
                touchCamera.FollowFactor = properties.FollowFactor;
            }
        }
        else
        {
            camera.Transform.EulerAngles = new Vector3(DefaultCameraAngle, 0f, 0f);
        }

        camera.Transform.Position = BoardCameraPosition;
    }
}
