/*
 * Logs trigger callbacks in the order they arrive, so tests can compare whole sequences, read the
 * latest entry or count one kind.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Writes down every trigger call it gets, with the physics step it came in.</summary>
public sealed class TriggerRecorder : Component
{
    public List<(string Kind, long Step, Collider Other)> Calls { get; } = new();

    /// <summary>
    /// The match is exact and case-sensitive; a kind that was never logged gives 0 rather than an
    /// error.
    /// </summary>
    public int Count(string kind)
    {
        var n = 0;
        foreach (var c in Calls)
        {
            if (c.Kind == kind)
            {
                n++;
            }
        }

        return n;
    }

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("Enter", Time.FixedStepCount, other));

    protected internal override void OnTriggerStay(Collider other) => Calls.Add(("Stay", Time.FixedStepCount, other));

    protected internal override void OnTriggerExit(Collider other) => Calls.Add(("Exit", Time.FixedStepCount, other));
}
