namespace SnapLoop.Game.Tests.Building;

/// <summary>These tests set the game manager's class-wide flags and the configuration's shared instance, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuildCameraCollection
{
    public const string Name = "BuildCamera";
}
