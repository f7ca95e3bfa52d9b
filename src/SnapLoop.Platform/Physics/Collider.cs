namespace SnapLoop.Platform.Physics;

/// <summary>Base of the colliders. The physics world keeps the enabled ones.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
