using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Bench;

/// <summary>A trigger handler that does the least a real one would: count.</summary>
public sealed class BenchTriggerCounter : Component
{
    public int events;

    protected internal override void OnTriggerEnter(Collider other) => events++;

    protected internal override void OnTriggerStay(Collider other) => events++;

    protected internal override void OnTriggerExit(Collider other) => events++;
}
