using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Writes down enters and exits only: with no stay handler about, still pairs are not visited between changes.</summary>
public sealed class EnterExitRecorder : Component
{
    public List<(string Kind, long Step, Collider Other)> Calls { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("Enter", Time.FixedStepCount, other));

    protected internal override void OnTriggerExit(Collider other) => Calls.Add(("Exit", Time.FixedStepCount, other));
}
