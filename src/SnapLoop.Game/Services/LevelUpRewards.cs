namespace SnapLoop.Game.Services;

/// <summary>The level-up rewards, in the order configured.</summary>
[Serializable]
public sealed class LevelUpRewards
{
    public List<Rewards> Rewards = new();
}
