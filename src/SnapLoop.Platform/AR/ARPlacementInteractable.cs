using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// The placement gesture: a tap (a press and release that barely moved, not on a control) on a
/// found surface puts <see cref="Target"/> there, switched on, turned to face the camera, and
/// calls <see cref="Placed"/>. Until <see cref="Locked"/> is set a later tap moves it again. A
/// reticle shows on the surface under the pointer where a tap would put it.
/// </summary>
public sealed class ARPlacementInteractable : Component
{
    /// <summary>Pixels a press may travel and still be a tap.</summary>
    public const float TapSlop = 10f;

    public Camera? Camera;

    public ARPlaneManager? Planes;

    public SceneObject? Target;

    /// <summary>Shown on the surface under the pointer while a placement may be made.</summary>
    public SceneObject? Reticle;

    public bool Locked;

    /// <summary>Set once the target has been put down at least once.</summary>
    public bool IsPlaced { get; private set; }

    /// <summary>The surface the target stands on.</summary>
    public ARPlane? PlacedOn { get; private set; }

    public ResponseAction Placed = new();

    private bool pressed;
    private bool pressOnUi;
    private Vector2 pressAt;

    /// <summary>Puts the target at the surface point under <paramref name="screen"/>; false when no found surface is there.</summary>
    public bool TryPlaceAt(Vector2 screen)
    {
        if (Locked || Camera is null || Planes is null || !Target.IsAlive() || !Planes.Raycast(Camera.ScreenPointToRay(screen), out var hit))
        {
            return false;
        }

        // The board's front faces away from the player, as it would if they had set it down.
        var look = Camera.Transform.Forward;
        var yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        Target.Transform.SetPositionAndRotation(hit.Point, Mathematics.Euler.FromEuler(0f, yaw, 0f));
        Target.SetActive(true);
        IsPlaced = true;
        PlacedOn = hit.Plane;
        Placed.Invoke();
        return true;
    }

    protected internal override void Update()
    {
        var input = Input;
        if (input.GetMouseButtonDown(0))
        {
            pressed = true;
            pressOnUi = input.IsPointerOverUI;
            pressAt = input.MousePosition;
        }
        else if (pressed && input.GetMouseButtonUp(0))
        {
            pressed = false;
            if (!pressOnUi && Vector2.Distance(pressAt, input.MousePosition) <= TapSlop)
            {
                TryPlaceAt(input.MousePosition);
            }
        }

        UpdateReticle(input.MousePosition);
    }

    private void UpdateReticle(Vector2 pointer)
    {
        if (!Reticle.IsAlive())
        {
            return;
        }

        var hit = default(ARRaycastHit);
        var show = !Locked && Camera is not null && Planes is not null && Planes.Raycast(Camera.ScreenPointToRay(pointer), out hit);
        if (show)
        {
            Reticle.Transform.Position = hit.Point + new Vector3(0f, 0.05f, 0f);
        }

        if (Reticle.ActiveSelf != show)
        {
            Reticle.SetActive(show);
        }
    }
}
