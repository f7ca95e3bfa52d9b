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

    /// <summary>The tag of the object that carries the scenes manager.</summary>
    public const string ObjectTag = "ScenesManager";

    /// <summary>The board's root, shown when the game switches to play.</summary>
    public SceneObject? Gameplay;

    /// <summary>The AR scene's root, hidden when the game switches to the board.</summary>
    public SceneObject? ARObject;

    /// <summary>
    /// The scene a board goes back to (the menu, which opens on the world map); empty, the board
    /// reloads itself, as it does when it is played on its own.
    /// </summary>
    public static string BoardReturnScene = string.Empty;

    /// <summary>Loads the scene of that name at the end of the frame.</summary>
    public void SwitchMode(string SceneName) => SwitchMode(World, SceneName);

    /// <summary>Loads the scene of that name at the end of the frame, for callers without a scenes manager of their own.</summary>
    public static void SwitchMode(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        DebugLogger.LogMessage("Switching to the scene " + sceneName);
        world.Scenes.LoadScene(sceneName);
    }

    /// <summary>Switches to the board part of the scene: the board shown, the AR root hidden (the index names the board scene and is not needed).</summary>
    public void LoadScene(int index)
    {
        DebugLogger.LogMessage("Switching to the board, scene " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Gameplay.IsAlive())
        {
            Gameplay.SetActive(true);
        }

        if (ARObject.IsAlive())
        {
            ARObject.SetActive(false);
        }
    }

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
