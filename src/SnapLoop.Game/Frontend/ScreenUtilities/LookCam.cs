using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>Keeps its object turned towards the AR camera, on every physics step.</summary>
public sealed class LookCam : Component
{
    public SceneObject? ARCamera;

    protected override void FixedUpdate()
    {
        if (ARCamera.IsAlive())
        {
            Transform.LookAt(ARCamera.Transform.Position);
        }
    }
}
