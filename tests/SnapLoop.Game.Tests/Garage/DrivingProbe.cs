using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Garage;

/// <summary>Counts its frames; stands for a car's driving parts, which a carousel copy must not run.</summary>
internal sealed class DrivingProbe : Component
{
    public int Updates;

    protected override void Update() => Updates++;
}
