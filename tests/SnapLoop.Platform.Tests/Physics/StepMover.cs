using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Places its object at start + delta × (physics step number), before each physics step.</summary>
public sealed class StepMover : Component
{
    public Vector3 start;
    public Vector3 delta;
    public bool local;

    protected internal override void FixedUpdate()
    {
        var p = start + (delta * Time.FixedStepCount);
        if (local)
        {
            Transform.LocalPosition = p;
        }
        else
        {
            Transform.Position = p;
        }
    }
}
