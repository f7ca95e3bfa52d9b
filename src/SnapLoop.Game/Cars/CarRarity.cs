using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Cars;

/// <summary>A car's rarity colour, read by the carousel, from the rarity of its configuration record.</summary>
public sealed class CarRarity : Component
{
    public const float LookupDelay = 0.2f;

    public static readonly Color CommonColor = Color.FromHex("#98421FFF");
    public static readonly Color RareColor = Color.FromHex("#FF0E00FF");
    public static readonly Color EpicColor = Color.FromHex("#50459CFF");
    public static readonly Color LegendaryColor = Color.FromHex("#DB1EC0FF");

    public Color CarRarityColor = Color.White;

    /// <summary>The car's configuration name.</summary>
    public string myName = string.Empty;

    public CarInfo? myInfo;

    /// <summary>The colour of a rarity text, or null for a text not in the table.</summary>
    public static Color? ColorOf(string rarity) => rarity switch
    {
        "Common" => CommonColor,
        "Rare" => RareColor,
        "Epic" => EpicColor,
        "Legendary" => LegendaryColor,
        _ => null,
    };

    protected override void OnEnable() => StartRoutine(LookUp());

    private IEnumerator<Wait> LookUp()
    {
        yield return Wait.Seconds(LookupDelay);
        DebugLogger.LogMessage("Rarity of " + myName + " on " + Name);
        myInfo = RemoteConfigManager.Instance.Of(World)?.GetCarInfo(myName);
        if (myInfo is not null && ColorOf(myInfo.Rarity) is { } color)
        {
            CarRarityColor = color;
        }
    }
}
