using System.Globalization;
using SnapLoop.Game.Analytics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Services;

/// <summary>
/// The one place game moments become analytics events: each moment has one operation, and each
/// operation sends its event to the attribution service, then the design-event service, then event
/// analytics. The operations need no instance: they record through the world's
/// <see cref="AnalyticsRecorder"/>, which keeps every event on disk until the intake has it. The
/// instance, the world's first copy, initialises the design-event service and runs the sender.
/// </summary>
public sealed class AnalyticsManager : GameSystem
{
    /// <summary>The ads service the ad events name.</summary>
    public const string AdNetworkName = "SnapLoop Ads";

    public const string RewardedAdPlacement = "Rewarded AD";

    public static readonly ClassWideInstance<AnalyticsManager> instance = new();

    /// <summary>The intake's base address; without one events are kept and nothing is sent.</summary>
    public Uri? AnalyticsBase;

    public AnalyticsSender? Sender { get; private set; }

    /// <summary>Creates the manager on a root object that outlives scene loads, sending to <paramref name="analyticsBase"/>.</summary>
    public static AnalyticsManager Create(World world, Uri? analyticsBase)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.CreateObject(nameof(AnalyticsManager));
        obj.SetActive(false);
        var manager = obj.AddComponent<AnalyticsManager>();
        manager.AnalyticsBase = analyticsBase;
        obj.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        // Kept from the moment it is made: the first scene is loaded before any first frame runs.
        if (instance.TryTake(this))
        {
            World.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void Start()
    {
        if (!instance.TryTake(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        World.DontDestroyOnLoad(SceneObject);
        var recorder = AnalyticsRecorder.Of(World);
        recorder.Design.Initialize();
        recorder.GameStarted = true;
        if (AnalyticsBase is { } address)
        {
            Sender = new AnalyticsSender(World, address);
            StartRoutine(Sender.Run());
        }
    }

    protected override void OnDestroy() => instance.Release(this);

    /// <summary>The free-coins rewarded video is asked for (sent before it is shown, whether or not it then is).</summary>
    public static void Store_WatchAdForCoin_Event(World world)
    {
        var r = AnalyticsRecorder.Of(world);
        r.Attribution.SendEvent("Reward_AD",
            AnalyticsField.Of("af_reward_ad", "Player Watch reward AD to get coins in store"),
            AnalyticsField.Of("af_number_of_coins", "200"));
        r.Design.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdNetworkName, RewardedAdPlacement);
        r.Design.NewDesignEvent("Rewarded AD:Player Watch rewarded AD to get coins in store:coins Amount:200");
        r.Events.LogEvent("Watched_Rewarded_Ad", "Reward_Name", "Coins");
    }

    /// <summary>A featured-car rewarded video is asked for.</summary>
    public static void Store_WatchAdForFreeCar_Event(World world)
    {
        var r = AnalyticsRecorder.Of(world);
        var car = r.Featured.CarName ?? string.Empty;
        r.Attribution.SendEvent("Reward_AD",
            AnalyticsField.Of("af_reward_ad", "Player Watch reward AD to get free car in store"),
            AnalyticsField.Of("af_free_car_name", car));
        r.Design.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdNetworkName, RewardedAdPlacement);
        r.Design.NewDesignEvent("Rewarded AD:Player Watch rewarded AD to get free car in store:car name:" + car);
        r.Events.LogEvent("Watched_Rewarded_Ad", "Reward_Name", "Featured Car");
    }

    /// <summary>A featured-track-piece rewarded video is asked for.</summary>
    public static void Store_WatchAdForFreeTrackPiece_Event(World world)
    {
        var r = AnalyticsRecorder.Of(world);
        var piece = r.Featured.TrackPieceName ?? string.Empty;
        r.Attribution.SendEvent("Reward_AD",
            AnalyticsField.Of("af_reward_ad", "Player Watch reward AD to get free track piece in store"),
            AnalyticsField.Of("af_free_track_piece_name", piece),
            AnalyticsField.Of("af_free_track_piece_theme", r.Featured.TrackPieceThemeName));
        r.Design.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdNetworkName, RewardedAdPlacement);
        r.Design.NewDesignEvent("Rewarded AD:Player Watch rewarded AD to get free trackpiece in store:trackpiece name:" + piece);
        r.Events.LogEvent("Watched_Rewarded_Ad", "Reward_Name", "Featured Track");
    }

    /// <summary>The level-up multiplier video has finished, with the multiplier paid.</summary>
    public static void ExperienceLevelUp_WatchAdForCoins_Event(World world, int NumberofCoinMultiplier)
    {
        var r = AnalyticsRecorder.Of(world);
        var m = Text(NumberofCoinMultiplier);
        r.Attribution.SendEvent("Reward_AD",
            AnalyticsField.Of("af_reward_ad", "Player Watch reward AD to get free coins for level up"),
            AnalyticsField.Of("af_number_of_coins_multiplier", m));
        r.Design.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdNetworkName, RewardedAdPlacement);
        r.Design.NewDesignEvent("Rewarded AD:Player Watch reward AD to get free coins for level up:coin multiplier:" + m);
        r.Events.LogEvent("Watched_Rewarded_Ad", "Reward_Name", "Levelup coins multiplier " + m);
    }

    /// <summary>The featured car is given: bought with coins or earned with videos.</summary>
    public static void Store_GetFreeCar_Event(World world)
    {
        var r = AnalyticsRecorder.Of(world);
        var car = r.Featured.CarName ?? string.Empty;
        r.Attribution.SendEvent("Free_Car",
            AnalyticsField.Of("af_free_car", "Player get a free car from the store"),
            AnalyticsField.Of("af_car_name", car));
        r.Design.NewDesignEvent("Free Car:Player get a free car from the store:car name:" + car);
        r.Events.LogEvent("Store_Purchase", "Reward_Name", "Featured Car: " + car);
    }

    /// <summary>The featured track piece is given: bought or earned.</summary>
    public static void Store_GetFreeTrackPiece_Event(World world)
    {
        var r = AnalyticsRecorder.Of(world);
        var piece = r.Featured.TrackPieceName ?? string.Empty;
        r.Attribution.SendEvent("Free_Track_Piece",
            AnalyticsField.Of("af_free_track_piece", "Player get a free Track piece from the store"),
            AnalyticsField.Of("af_free_track_piece_name", piece),
            AnalyticsField.Of("af_free_track_piece_theme", r.Featured.TrackPieceThemeName));
        r.Design.NewDesignEvent("Free Trackpiece:Player get a free Track piece from the store:trackpiece name:" + piece);
        r.Events.LogEvent("Store_Purchase", "Reward_Name", "Featured Track: " + piece);
    }

    /// <summary>A track was saved: the map and the number of the car path's nodes (not pieces, under every label).</summary>
    public static void TrackCreated_Event(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = AnalyticsRecorder.Of(world);
        var nodes = TrackWaypointsHandler.Instance.Of(world)?.NumberOfWaypoints() ?? 0;
        var count = Text(nodes);
        r.Attribution.SendEvent("Track_Created",
            AnalyticsField.Of("af_track_created", "Player created a track"),
            AnalyticsField.Of("af_map_name", GameManager.MapName),
            AnalyticsField.Of("af_number_of_track_pieces", count));
        r.Design.NewDesignEvent("Track created:Player created a track:number of track pieces:" + count);
        r.Events.LogEvent("Track_Created", "Number of Waypoints", nodes);
    }

    /// <summary>A driver was hired for the car of that name.</summary>
    public static void DriverHired_Event(World world, string? car_name)
    {
        var r = AnalyticsRecorder.Of(world);
        var car = car_name ?? string.Empty;
        r.Attribution.SendEvent("Player_Hired_Driver",
            AnalyticsField.Of("af_driver_hired", "Player hired a driver for a car"),
            AnalyticsField.Of("af_car_name", car));
        r.Design.NewDesignEvent("Driver Hired:Player hired a driver for a car:car name" + car);
        r.Events.LogEvent("Driver_Hired", "Car_Name", car);
    }

    /// <summary>The player reached level <paramref name="playerlevel"/>.</summary>
    public static void PlayerExperience_levelup_Event(World world, int playerlevel)
    {
        var r = AnalyticsRecorder.Of(world);
        var level = Text(playerlevel);
        r.Attribution.SendEvent("Player_Experience_Level_Up",
            AnalyticsField.Of("af_player_experience_level_up", "Player level up the experience"),
            AnalyticsField.Of("af_level_number", level));
        r.Design.NewDesignEvent("Player experience level up:Player level up the experience:level number" + level);
        r.Events.LogEvent("LeveledUp", "Level Number", playerlevel);
    }

    /// <summary>The daily car was claimed.</summary>
    public static void PlayerUnlockNewCar_Event(World world, string? NewUnlocked_CarName)
    {
        var r = AnalyticsRecorder.Of(world);
        var car = NewUnlocked_CarName ?? string.Empty;
        r.Attribution.SendEvent("Player_Unlocked_New_CAR",
            AnalyticsField.Of("af_player_unlock_new_car", "Player just unlock new a Car"),
            AnalyticsField.Of("af_car_name", car));
        r.Design.NewDesignEvent("Player unlock new car:Player just unlock a new Car:car name" + car);
        r.Events.LogEvent("Unlocked", "Car", car);
    }

    /// <summary>The daily track piece was claimed.</summary>
    public static void PlayerUnlockNewTrackPiece_Event(World world, string? NewUnlocked_TrackPieceName)
    {
        var r = AnalyticsRecorder.Of(world);
        var piece = NewUnlocked_TrackPieceName ?? string.Empty;
        r.Attribution.SendEvent("Player_Unlocked_New_TrackPiece",
            AnalyticsField.Of("af_player_unlock_new_trackpiece", "Player just unlock a new Track Piece"),
            AnalyticsField.Of("af_trackpiece_name", piece));
        r.Design.NewDesignEvent("Player unlock new trackpiece:Player just unlock a new Track piece:trackpiece name" + piece);
        r.Events.LogEvent("Unlocked", "Track", piece);
    }

    /// <summary>A speed upgrade was bought; <paramref name="numberOfTimesUpgraded"/> is the island's new count.</summary>
    public static void PlayerUpgradeCarSpeed_Event(World world, int numberOfTimesUpgraded)
    {
        var r = AnalyticsRecorder.Of(world);
        r.Attribution.SendEvent("Player_Upgrade_Car_speed",
            AnalyticsField.Of("af_player_upgrade_car_speed", "Player just upgrade car speed"),
            AnalyticsField.Of("af_num_of_times_upgraded", Text(numberOfTimesUpgraded)));
        r.Design.NewDesignEvent("Upgraded Speed", numberOfTimesUpgraded);
        r.Events.LogEvent("Upgrade_Bought", "Speed", numberOfTimesUpgraded);
    }

    /// <summary>An income upgrade was bought; <paramref name="numberOfTimesUpgraded"/> is the island's new count.</summary>
    public static void PlayerUpgradeIncome_Event(World world, int numberOfTimesUpgraded)
    {
        var r = AnalyticsRecorder.Of(world);
        r.Attribution.SendEvent("Player_Upgrade_Income",
            AnalyticsField.Of("af_player_upgrade_Income", "Player just upgrade Income"),
            AnalyticsField.Of("af_num_of_times_upgraded", Text(numberOfTimesUpgraded)));
        r.Design.NewDesignEvent("Upgraded Income", numberOfTimesUpgraded);
        r.Events.LogEvent("Upgrade_Bought", "Income", numberOfTimesUpgraded);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
