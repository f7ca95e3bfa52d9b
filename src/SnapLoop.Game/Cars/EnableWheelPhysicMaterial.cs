using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Cars;

/// <summary>Gives each wheel the grip of what it stands on: the ground material's static friction becomes both friction curves' stiffness.</summary>
public sealed class EnableWheelPhysicMaterial : Component
{
    public WheelCollider[] wheels = [];

    protected override void Start() => wheels = SceneObject.GetComponentsInChildren<WheelCollider>();

    protected override void FixedUpdate()
    {
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.GetGroundHit(out var hit))
            {
                continue;
            }

            var grip = hit.Collider.sharedMaterial?.staticFriction ?? PhysicMaterial.DefaultFriction;
            var forward = w.forwardFriction;
            forward.stiffness = grip;
            w.forwardFriction = forward;
            var sideways = w.sidewaysFriction;
            sideways.stiffness = grip;
            w.sidewaysFriction = sideways;
        }
    }
}
