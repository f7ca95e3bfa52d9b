namespace SnapLoop.Game.Services;

/// <summary>One level-up reward: reaching the level gives one more of the named track piece.</summary>
[Serializable]
public sealed class Rewards
{
    public int LevelNumber;
    public string Reward = "";
}
