using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Frontend;

/// <summary>Notes the game time at which its object was last shown.</summary>
internal sealed class ShownClock : Component
{
    public float At = float.NaN;

    public int Shows;

    protected override void OnEnable()
    {
        At = Time.Time;
        Shows++;
    }
}
