namespace SnapLoop.Game.Tests.Services;

/// <summary>Tests that create the configuration manager share its class-wide instance, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RemoteConfigCollection
{
    public const string Name = "RemoteConfig";
}
