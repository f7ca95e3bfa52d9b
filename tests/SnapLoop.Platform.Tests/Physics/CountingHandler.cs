/*
 * Adds one to a shared tally on each trigger enter, stay and exit.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Counts every trigger call into an <see cref="EventCounter"/>.</summary>
public sealed class CountingHandler : Component
{
    /// <summary>
    /// Set this before the next step, as the handlers use it without a null check.
    /// </summary>
    public EventCounter? counter;

    protected internal override void OnTriggerEnter(Collider other) => counter!.Events++;

    protected internal override void OnTriggerStay(Collider other) => counter!.Events++;

    protected internal override void OnTriggerExit(Collider other) => counter!.Events++;
}
