using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.AR;

/// <summary>
/// The game's side of AR placement: it only takes the board and the placement hint from the
/// <see cref="ObjectsToUse"/> of its parent and sizes the reticle's ring. Finding surfaces and the
/// tap that puts the board down belong to the AR facility.
/// </summary>
public sealed class PlaceOnPlane : Component
{
    public SceneObject? Camera;

    /// <summary>The placement reticle; its first child is the ring.</summary>
    public SceneObject? Circle;

    public SceneObject? PrefebToPlace;
    public SceneObject? WorldSpaceCanvas;
    public SceneObject? TutorialObject;
    public SceneObject? ObjectPlaced;
    public bool check;
    public bool CheckCircleSize;
    public bool IsRighttoPlace;
    public float distance;
    public float size;
    public float ObjectSize;
    public float CanvasSize;
    public Material? ShadowMaterial;

    protected override void Awake()
    {
        var holder = Transform.Parent?.SceneObject.GetComponent<ObjectsToUse>();
        if (holder is not null)
        {
            PrefebToPlace = holder.PrefToPlace;
            TutorialObject = holder.TutorialObject;
        }

        if (Circle.IsAlive() && Circle.Transform.ChildCount > 0)
        {
            Circle.Transform.GetChild(0).LocalScale = Vector3.One;
        }
    }

    /// <summary>Where the first touch is, if there is one.</summary>
    public bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        if (Input.TouchCount > 0)
        {
            touchPosition = Input.GetTouch(0).Position;
            return true;
        }

        touchPosition = default;
        return false;
    }
}
