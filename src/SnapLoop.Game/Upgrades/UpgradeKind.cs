namespace SnapLoop.Game.Upgrades;

/// <summary>Which upgrade a button sells; the numbers are stored and set in scenes as they are.</summary>
public enum UpgradeKind
{
    CarSpeed = 0,
    Coins = 1,
}
