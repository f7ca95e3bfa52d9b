using SnapLoop.Platform.Core;

namespace SnapLoop.Game.AR;

/// <summary>Scene references for AR placement, which the placement component under it copies when created.</summary>
public sealed class ObjectsToUse : Component
{
    /// <summary>The board to place.</summary>
    public SceneObject? PrefToPlace;

    public SceneObject? WorldSpaceCanvas;

    public float CanvasSize = 0.001f;

    public SceneObject? TutorialObject;
}
