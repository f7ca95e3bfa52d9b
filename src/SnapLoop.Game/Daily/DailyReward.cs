using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Services;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The daily car: a random car by rarity, claimed once for <see cref="DailyRewardTimer.ClaimPrice"/>.
/// The pick is kept under "FreeCar_" and comes back after a restart, so a car shown before the
/// game closed can still be claimed. A claimed car is the player's the way a bought one is: it is
/// unlocked and gets one more copy to place on the board.
/// </summary>
public sealed class DailyReward : DailyRewardTimer
{
    public const string Title = "New car!";
    public const string ClaimedDetail = "In your garage: {0} to place on the board";

    public List<SceneObject> CommonCar = new();
    public List<SceneObject> RareCar = new();
    public List<SceneObject> EpicCar = new();
    public List<SceneObject> LegendaryCar = new();

    /// <summary>Shows the picked car's picture.</summary>
    public Image? CarImageSprite;

    /// <summary>The picked car's template.</summary>
    public SceneObject? FreeCar;

    /// <summary>Where a claimed car is shown.</summary>
    public DailyStand? CarHolder;

    public Color pictureBackground = new(1f, 1f, 1f, 0f);

    protected override string StatusKey => PlayerPrefNames.TimerStatus;

    protected override string DateKey => PlayerPrefNames.LatestDate;

    protected override string PendingKey => PlayerPrefNames.FreeCar;

    protected override string RewardWord => "car";

    protected override SceneObject? PendingTemplate => FreeCar;

    /// <summary>The rarity the configuration gives the car of this name (common when it names none).</summary>
    public static TrackPieceRarity RarityOf(World world, string carName)
    {
        var text = RemoteConfigManager.Instance.Of(world)?.GetCarInfo(carName)?.Rarity;
        return Enum.TryParse<TrackPieceRarity>(text, ignoreCase: false, out var r) && Enum.IsDefined(r) ? r : TrackPieceRarity.Common;
    }

    /// <summary>Fills the four lists from the registered cars by their configured rarity.</summary>
    public void FillListsFromTemplates()
    {
        CommonCar.Clear();
        RareCar.Clear();
        EpicCar.Clear();
        LegendaryCar.Clear();
        foreach (var car in CarTemplates.LoadAll(World))
        {
            var list = RarityOf(World, car.Name) switch
            {
                TrackPieceRarity.Rare => RareCar,
                TrackPieceRarity.Epic => EpicCar,
                TrackPieceRarity.Legendary => LegendaryCar,
                _ => CommonCar,
            };
            list.Add(car);
        }
    }

    public void RewardClicked()
    {
        DebugLogger.LogMessage("==> Claim Button Clicked");
        BuyRandomCar(true);
    }

    /// <summary>Picks a new daily car.</summary>
    public void GetRandomCar() => PickReward();

    /// <summary>Claims the daily car; false, and nothing changed, when the claim gives nothing.</summary>
    public bool BuyRandomCar(bool isDeductCoin) => Claim(isDeductCoin);

    protected override void PickReward()
    {
        var car = RewardRoll.Pick(World.Random, CommonCar, RareCar, EpicCar, LegendaryCar);
        if (car is null)
        {
            DebugLogger.LogWarning("The daily car has no cars to pick from.");
            return;
        }

        FreeCar = car;
        DebugLogger.LogMessage(car.Name);
        ShowPending(car);
        World.Prefs.SetString(PendingKey, car.Name);
    }

    protected override void RestorePending(string name)
    {
        FreeCar = World.Resources.Load(CarTemplates.Path(name));
        if (FreeCar is not null)
        {
            ShowPending(FreeCar);
        }
    }

    protected override void GiveClaimed(SceneObject template)
    {
        var prefs = World.Prefs;
        var car = template.Name;

        PrizeStore.UnlockCar(prefs, car);
        var owned = car + PlayerPrefNames.CarOwnedCounter;
        AnalyticsManager.PlayerUnlockNewCar_Event(World, car);
        CarHolder?.Show(Title, car, string.Format(System.Globalization.CultureInfo.InvariantCulture, ClaimedDetail, prefs.GetInt(owned)), Picture(template));
    }

    private void ShowPending(SceneObject car)
    {
        if (CarImageSprite is not null)
        {
            PreviewPictures.Show(CarImageSprite, Picture(car));
        }

        if (NameLabel is not null)
        {
            NameLabel.text = car.Name;
        }

        if (RarityLabel is not null)
        {
            var rarity = RarityOf(World, car.Name);
            RarityLabel.text = rarity.ToString();
            RarityLabel.color = CarRarity.ColorOf(rarity.ToString()) ?? RarityLabel.color;
        }
    }

    private Picture Picture(SceneObject car) => PreviewPictures.For(World).Of(car, PreviewPictures.View, pictureBackground);
}
