using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// Turns its object to face the main camera every frame: about its vertical axis only, or also
/// tilting up and down when <see cref="FreezeRotationX"/> is off. It never rolls.
/// </summary>
public sealed class FaceCamera : Component
{
    public Transform? m_Camera;
    public Vector3 targetAngle = Vector3.Zero;
    public bool FreezeRotationX = true;

    protected override void Start() => m_Camera = World.FindWithTag(Camera.MainCameraTag)?.Transform;

    protected override void Update()
    {
        if (m_Camera is null || !m_Camera.SceneObject.IsAlive())
        {
            return;
        }

        Transform.LookAt(m_Camera.Position);
        targetAngle = Transform.LocalEulerAngles;
        if (FreezeRotationX)
        {
            targetAngle.X = 0f;
        }

        targetAngle.Z = 0f;
        Transform.LocalEulerAngles = targetAngle;
    }
}
