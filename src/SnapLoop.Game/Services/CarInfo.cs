namespace SnapLoop.Game.Services;

/// <summary>One car's speed and rarity.</summary>
[Serializable]
public sealed class CarInfo
{
    /// <summary>Top speed before any speed upgrade.</summary>
    public int BaseSpeed;

    /// <summary>Top speed added per speed upgrade bought.</summary>
    public float SpeedIncrement;

    /// <summary>Carried with the record; nothing in the game applies it.</summary>
    public int MaxSpeed;

    /// <summary>"Common", "Rare", "Epic" or "Legendary".</summary>
    public string Rarity = "";
}
