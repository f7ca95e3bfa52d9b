using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>One rarity's gifts of a prize manager and the weight that rarity is drawn with.</summary>
[Serializable]
public sealed class PrizeGroup
{
    public List<SceneObject> list = new();

    /// <summary>The weight: a share of the draw's whole-number range, not a percentage.</summary>
    public int rarity;
}
