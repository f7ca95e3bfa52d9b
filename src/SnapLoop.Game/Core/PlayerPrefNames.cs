namespace SnapLoop.Game.Core;

/// <summary>
/// The texts of the stored keys, the one place they are defined. Keys marked "+ map" are followed
/// directly by the map name ("LevelBarValueIn_" + "Map 1"); keys that begin with an underscore
/// follow a car, map or island name ("Taxi" + "_Owned").
/// </summary>
public static class PlayerPrefNames
{
    // Coins and player level.
    public static readonly string OwnedCoins = "Player_Coins";
    public static readonly string CurrentPlayerLevel = "PlayerLevel";

    // Per island, + map.
    public static readonly string ExperienceNeededForNextLevelIn = "ExperienceNeededForNextLevel_";
    public static readonly string LevelBarValueIn = "LevelBarValueIn_";
    public static readonly string UpdateProgressBarValueIn = "UpdateProgressBarValueIn_";
    public static readonly string CoinEarningPerLevelIn = "CoinEarningPerLevelIn_";
    public static readonly string CommonTrackPieceCoinsIn = "CommonTrackPieceCoinsIn_";
    public static readonly string RareTrackPieceCoinsIn = "RareTrackPieceCoinsIn_";
    public static readonly string EpicTrackPieceCoinsIn = "EpicTrackPieceCoinsIn_";
    public static readonly string LegendaryTrackPieceCoinsIn = "LegendaryTrackPieceCoinsIn_";
    public static readonly string EarningUpgradeCostIn = "EarningUpgradeCostIn_";
    public static readonly string SpeedUpgradeCostIn = "SpeedUpgradeCostIn_";
    public static readonly string NumberOfSpeedUpgradesBought = "NumberOfSpeedUpgradesBoughtIn_";
    public static readonly string NumberOfIncomeUpgradesBought = "NumberOfIncomeUpgradesBoughtIn_";
    public static readonly string NumberOfDriversBought = "NumberOfDriversBoughtIn_";

    // Per island, map + key (+ number for the car slots).
    public static readonly string NumberOfCarsInMap = "_NumberOfCarsInMap";
    public static readonly string CarID = "_Car_";

    // Cars: car + key; the driver key is car + key + map.
    public static readonly string CarOwnedCounter = "_Owned";
    public static readonly string DriverBought = "_DriverBought_";
    public static readonly string FreeCar = "FreeCar_";

    // Tutorials and one-time flags.
    public static readonly string TutorialEnded = "TutorialEnded";
    public static readonly string Tutorial = "Tutorial";
    public static readonly string CarPlacedTutorialPlayed = "CarPlacedTutorialPlayed";
    public static readonly string CameraTutorialFinished = "CameraTutorialFinished";
    public static readonly string ReconstructionTutorialFinished = "ReconstructionTutorialFinished";
    public static readonly string UpgradeTutorialFinished = "UpgradeTutorialFinished";
    public static readonly string AddCarTutorialFinished = "AddCarTutorialFinished";
    public static readonly string UndoDone = "UndoDone";
    public static readonly string UsingPack = "UsingPack";
    public static readonly string Reconstruct = "Reconstruct";
    public static readonly string OwnedBlueprints = "Player_Blueprints";
    public static readonly string StartingPackRedeemed = "StartingPackRedeemed";
    public static readonly string FirstTimeLoaded = "FirstTimeLoaded";

    // Store offers, rewards and timers.
    public static readonly string CurrentFeaturedCar = "CurrentFeaturedCar";
    public static readonly string CurrentFeaturedCarBought = "CurrentFeaturedCarBought";
    public static readonly string CurrentFeaturedTrack = "CurrentFeaturedTrack";
    public static readonly string CurrentFeaturedTrackBought = "CurrentFeaturedTrackBought";
    public static readonly string AdsWatchedForFeaturedCar = "AdsWatchedForFeaturedCar";
    public static readonly string AdsWatchedForFeaturedTrack = "AdsWatchedForFeaturedTrack";
    public static readonly string TimerStatus = "TimerStatus";
    public static readonly string LatestDate = "LatestDate";
    public static readonly string FreeTrackPiece = "FreeTrackPiece";
    public static readonly string TrackTimer = "TrackTimer";
    public static readonly string TrackDate = "TrackDate";

    /// <summary>The server date number of the day the daily event's bonus was last collected.</summary>
    public static readonly string DailyEventCollectedOn = "DailyEventCollectedOn";

    // Island + key, object name + key.
    public static readonly string ObjectTimerStatus = "_TimerStatus";
    public static readonly string IslandState = "_IslandState";
    public static readonly string PurchasedOn = "_PurchasedOn";

    /// <summary>Island + key, no underscore: its presence lets a wait end early.</summary>
    public static readonly string TimePassed = "TimePassed";

    /// <summary>
    /// Island + key: "Unlocked" once the simple island button bought it. Not the island's name
    /// alone, which is the key of its saved track's file name.
    /// </summary>
    public static readonly string MapUnlocked = "_MapUnlocked";

    // Settings.
    public static readonly string MusicVolume = "MusicVolume";
    public static readonly string SFX = "SFX";

    /// <summary>The first island's map name.</summary>
    public static readonly string FirstMapName = "Map 1";

    /// <summary>A "+ map" key: the key text followed directly by the map name.</summary>
    public static string ForMap(string key, string mapName) => key + mapName;

    /// <summary>A "name +" key: a car, map or island name followed directly by the key text.</summary>
    public static string ForName(string name, string key) => name + key;

    /// <summary>The n-th car slot of a map (n from 1): map + "_Car_" + n.</summary>
    public static string CarSlot(string mapName, int n) =>
        mapName + CarID + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A car's driver on a map: car + "_DriverBought_" + map.</summary>
    public static string DriverOnMap(string carName, string mapName) => carName + DriverBought + mapName;

    /// <summary>Per map, written by older versions: when that map's board last ran, in whole seconds since 2000-01-01 UTC; read once when the game-wide stamp is missing.</summary>
    public const string WelcomeBackLastSeenIn = "WelcomeBack_LastSeen_";

    /// <summary>When the game last ran (whole seconds since 2000), written every few seconds on any screen and at exit.</summary>
    public const string WelcomeBackLastSeen = "WelcomeBack_LastSeen";

    /// <summary>Per map: laps an hour of all the cars a driver drove, as last measured.</summary>
    public const string WelcomeBackLapsPerHourIn = "WelcomeBack_LapsPerHour_";

    /// <summary>Per map: coins a lap paid while a driver drove, as last measured.</summary>
    public const string WelcomeBackCoinsPerLapIn = "WelcomeBack_CoinsPerLap_";
}
