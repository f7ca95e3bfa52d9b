namespace SnapLoop.Game.Services;

/// <summary>What one placed piece of a rarity pays per lap.</summary>
[Serializable]
public sealed class TrackPieceReward
{
    public Incremental Income = new();
    public Incremental Experience = new();
}
