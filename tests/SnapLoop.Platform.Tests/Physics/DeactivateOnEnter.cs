using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Switches its own object off from inside the first trigger enter it hears.</summary>
public sealed class DeactivateOnEnter : Component
{
    protected internal override void OnTriggerEnter(Collider other) => SceneObject.SetActive(false);
}
