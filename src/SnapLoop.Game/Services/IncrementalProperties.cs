/*
 * Groups the progressions into one record that RemoteConfigManager swaps whole on a load or fetch,
 * so a kept reference goes stale.
 */
namespace SnapLoop.Game.Services;

/// <summary>The progressions of rewards, prices and experience.</summary>
[Serializable]
public sealed class IncrementalProperties
{
    public Incremental LevelCoinReward = new();
    public TrackPieceReward CommonTrackPieceReward = new();
    public TrackPieceReward RareTrackPieceReward = new();
    public TrackPieceReward EpicTrackPieceReward = new();
    public TrackPieceReward LegendaryTrackPieceReward = new();
    /// <summary>
    /// Prices grow geometrically: Base 100 with Increment 1.5 costs 225 at n = 2; an unfilled
    /// Incremental holds zeros, so its price is 0.
    /// </summary>
    public Incremental SpeedUpgradeCost = new();
    public Incremental IncomeUpgradeCost = new();
    public Incremental DriverUpgradeCost = new();
    public Incremental LevelUpExperienceNeeded = new();
}
