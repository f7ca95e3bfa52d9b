using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// Keeps an island's label facing the camera, whichever way the island turns: the label is set
/// parallel to the camera's view, with the island's up as up, after everything has moved.
/// </summary>
public sealed class MapIslandLookAtCamera : Component
{
    public Camera? lookAtCamera;

    /// <summary>The label on this object, taken on the first frame.</summary>
    public IslandLabel? canvas;

    protected override void Start() => canvas = GetComponent<IslandLabel>();

    protected override void LateUpdate()
    {
        if (canvas is null || !lookAtCamera.IsAlive())
        {
            return;
        }

        var t = canvas.Transform;
        t.LookAt(t.Position + lookAtCamera!.Transform.Forward, Transform.Parent?.Up ?? Transform.Up);
    }
}
