namespace SnapLoop.Game.Tests.Timing;

/// <summary>Tests of the server clock share its class-wide values (and the configuration manager's instance), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
