namespace SnapLoop.Game.Timing;

/// <summary>What the server clock needs of an island bought on the world map: its object's name, which the purchase record is kept under, and the two steps that make it bought.</summary>
public interface IPurchasableIsland
{
    /// <summary>The island object's name; the purchase record is this followed by "_PurchasedOn".</summary>
    string Name { get; }

    /// <summary>Puts the island in its purchased state.</summary>
    void SetPurchasedState();

    /// <summary>What the island does once bought (starts its construction).</summary>
    void Purchased();
}
