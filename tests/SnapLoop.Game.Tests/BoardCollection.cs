namespace SnapLoop.Game.Tests;

/// <summary>Tests that play on a board share the game manager's class-wide flags, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BoardCollection
{
    public const string Name = "Board";
}
