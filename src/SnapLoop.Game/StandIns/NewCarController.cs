// Stand-in until the owner's class lands.
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;

namespace SnapLoop.Game.Cars;

/// <summary>A board car, as far as the upgrades need it: its top speed from its record and the map's speed level.</summary>
public sealed class NewCarController : GameSystem
{
    public float currentMaxSpeed = 5f;
    public CarInfo? myInfo;

    public void SetCarSpeed()
    {
        myInfo = RemoteConfigManager.Instance?.GetCarInfo(Name);
        if (myInfo is null)
        {
            return;
        }

        var level = World.Prefs.GetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, GameManager.MapName), 1);
        currentMaxSpeed = myInfo.BaseSpeed + (myInfo.SpeedIncrement * level);
    }
}
