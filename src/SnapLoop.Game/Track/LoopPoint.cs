using SnapLoop.Game.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Track;

/// <summary>A marker inside a loop that goes back to the height it was made at when a race starts.</summary>
public sealed class LoopPoint : GameSystem
{
    public bool isEntrance;
    public float initialYPosition;

    public void OnStartRacing()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = initialYPosition };
    }

    protected override void Awake() => initialYPosition = Transform.LocalPosition.Y;

    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void OnTriggerExit(Collider other)
    {
    }
}
