using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// The featured car: its picture beside the name, its card under <see cref="CarImageHolder"/>,
/// the countdown, the buy button and the video offer. A grant gives one copy of the car to place.
/// </summary>
public sealed class RandomStoreCar : FeaturedOfferPanel
{
    /// <summary>Set to the car's picture ("UI/Car Images/" + name).</summary>
    public Image? CarImage;

    public SceneObject? CarImageHolder;

    /// <summary>Shows the car's name.</summary>
    public Label? CarNameText;

    public string AvailableCarName = string.Empty;

    /// <summary>The shown card (or the placeholder for a car the store has no picture of).</summary>
    public SceneObject? AvailableCAR;

    public override string ItemName => AvailableCarName;

    protected override string FeaturedKey => PlayerPrefNames.CurrentFeaturedCar;

    protected override string BoughtKey => PlayerPrefNames.CurrentFeaturedCarBought;

    protected override string VideosKey => PlayerPrefNames.AdsWatchedForFeaturedCar;

    protected override (string Name, string Expiry) FeedValues() =>
        CarTimerManager.sharedInstance.Of(World) is { } feed ? (feed.getCarName(), feed.getExpiryTime()) : (string.Empty, string.Empty);

    protected override IEnumerator<Wait>? FetchFeed() => CarTimerManager.sharedInstance.Of(World)?.getTime();

    protected override void SetItemName(string name) => AvailableCarName = name;

    protected override bool ItemExists(string name) => World.Resources.Exists(StoreArt.GarageCarsFolder + name);

    protected override void ShowItem()
    {
        HideItem();
        var name = AvailableCarName;
        CarNameText?.SetText(name);
        if (CarImage.IsAlive())
        {
            var picture = World.Resources.Load<StorePicture>(StoreArt.CarImagesFolder + name)?.Get(World);
            CarImage.sprite = picture;
            CarImage.spriteSize = picture is null ? default : new System.Numerics.Vector2(picture.Width, picture.Height);
            CarImage.SceneObject.SetActive(picture is not null);
        }

        if (!CarImageHolder.IsAlive())
        {
            return;
        }

        AvailableCAR = OfferItemView.Show(World, StoreArt.GarageCarsFolder, name, CarImageHolder.Transform);
    }

    protected override void HideItem()
    {
        OfferItemView.Destroy(World, AvailableCAR);
        AvailableCAR = null;
    }

    protected override void ReportGrant() => AnalyticsManager.Store_GetFreeCar_Event(World);

    protected override void Grant(string name)
    {
        var prefs = World.Prefs;
        // The car's own key counts its unlocks, one more for each grant.
        prefs.SetInt(name, GameManager.SaturatingAdd(prefs.GetInt(name), 1));

        // The car's copies to place: a grant adds one, never resets a larger count to one.
        var copies = name + PlayerPrefNames.CarOwnedCounter;
        prefs.SetInt(copies, Math.Max(1, GameManager.SaturatingAdd(prefs.GetInt(copies), 1)));
    }
}
