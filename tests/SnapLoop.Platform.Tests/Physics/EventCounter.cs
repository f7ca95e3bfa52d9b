using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>A shared tally of trigger calls, kept in a field so counting allocates nothing.</summary>
public sealed class EventCounter : Component
{
    public int Events;
}
