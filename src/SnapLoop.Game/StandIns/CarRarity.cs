// Stand-in until the owner's class lands.
using SnapLoop.Game.Services;
using SnapLoop.Platform;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Cars;

/// <summary>A car's rarity record and colour, looked up shortly after the car appears.</summary>
public sealed class CarRarity : Component
{
    public Color CarRarityColor;
    public string myName = string.Empty;
    public CarInfo? myInfo;

    protected override void OnEnable() => StartRoutine(LookUp());

    private IEnumerator<Wait> LookUp()
    {
        yield return Wait.Seconds(0.2f);
        myInfo = RemoteConfigManager.Instance?.GetCarInfo(myName);
        CarRarityColor = myInfo?.Rarity switch
        {
            "Common" => Color.FromHex("#98421FFF"),
            "Rare" => Color.FromHex("#FF0E00FF"),
            "Epic" => Color.FromHex("#50459CFF"),
            "Legendary" => Color.FromHex("#DB1EC0FF"),
            _ => CarRarityColor,
        };
    }
}
