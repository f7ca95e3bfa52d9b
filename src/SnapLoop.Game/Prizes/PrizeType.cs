namespace SnapLoop.Game.Prizes;

/// <summary>The rarity a prize box is asked to give when it does not draw one by weight; the numbers are stored as they are.</summary>
public enum PrizeType
{
    CommonOnly = 0,
    RareOnly = 1,
    EpicOnly = 2,
    LegendOnly = 3,
}
