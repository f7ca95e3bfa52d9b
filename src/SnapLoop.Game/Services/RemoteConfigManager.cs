using SnapLoop.Game.Core;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Services;

/// <summary>
/// Holds every tunable number of the game. Readers go through <see cref="Instance"/> (the one of
/// their world) at the moment they need a value, so a record replaced by a later fetch is seen from
/// then on. The first copy becomes the instance and survives scene loads; a copy in a reloaded
/// scene removes itself.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    public const string LevelNoAddNewCarFeatureUnlockedKey = "LevelNo_AddNewCarFeature_Unlocked";
    public const string LevelUpRewardsKey = "LevelUp_Rewards";
    public const string StartingPackKey = "StartingPack";
    public const string CarsInfoKey = "CarsInfo";
    public const string CameraPropertiesKey = "CameraProperties";
    public const string ADPeriodInMinutesKey = "ADPeriodInMinutes";
    public const string RandomValueOfPowerUpStartValueSecondsKey = "RandomValueOfPowerUpStartValueSeconds";
    public const string RandomValueOfPowerUpEndValueSecondsKey = "RandomValueOfPowerUpEndValueSeconds";
    public const string IncrementalPropertiesKey = "IncrementalProperties";

    public int ADPeriodInMinutes = 2;
    public int RandomValueOfPowerUpStartValueSeconds = 60;
    public int RandomValueOfPowerUpEndValueSeconds = 120;
    public LevelUpRewards Rewards = new();
    public CarsInfo CarsInfo = new();
    public StartingPack StartingPack = new();
    public CameraProperties CameraProperties = new();
    public IncrementalProperties IncrementalProperties = new();
    public int LevelNo_AddNewCarFeature_Unlocked;

    public static readonly ClassWideInstance<RemoteConfigManager> Instance = new();

    private IRemoteConfigClient? subscribedClient;
    private Action<ConfigOrigin>? applyHandler;

    /// <summary>
    /// Creates the manager on a new root object with the scene's values: the five records as
    /// shipped, so every reader has real numbers from the first frame, online or not.
    /// </summary>
    public static RemoteConfigManager Create(World world)
    {
        var manager = world.CreateObject(nameof(RemoteConfigManager)).AddComponent<RemoteConfigManager>();
        manager.LoadSceneValues();
        return manager;
    }

    /// <summary>The values the scene gives before any configuration arrives.</summary>
    public void LoadSceneValues()
    {
        LevelNo_AddNewCarFeature_Unlocked = 10;
        CameraProperties = LoadRecord(GameResources.CameraPropertiesJson, CameraProperties);
        IncrementalProperties = LoadRecord(GameResources.IncrementalPropertiesJson, IncrementalProperties);
        CarsInfo = LoadRecord(GameResources.CarsInfoJson, CarsInfo);
        StartingPack = LoadRecord(GameResources.StartingPackJson, StartingPack);
        Rewards = LoadRecord(GameResources.LevelUpRewardsJson, Rewards);
    }

    protected override void Awake()
    {
        if (!Instance.TryTake(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        World.DontDestroyOnLoad(SceneObject);
        FetchRemoteConfiguration();

        // The app-start fetch of the server clock. A copy that removes itself does not make it:
        // its routine would end with its object before any answer could come back.
        StartRoutine(TimeManager.getTime(World));
    }

    protected override void OnDestroy()
    {
        Instance.Release(this);
        if (subscribedClient is not null)
        {
            subscribedClient.FetchCompleted -= applyHandler;
            subscribedClient = null;
        }
    }

    public void FetchRemoteConfiguration()
    {
        var services = GameServices.Of(World);
        if (!services.IsReachable)
        {
            DebugLogger.LogMessage("Please make sure you are connected to the internet!");
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var client = services.RemoteConfig;
        if (!ReferenceEquals(subscribedClient, client))
        {
            applyHandler ??= ApplyRemoteSettings;
            if (subscribedClient is not null)
            {
                subscribedClient.FetchCompleted -= applyHandler;
            }

            client.FetchCompleted += applyHandler;
            subscribedClient = client;
        }

        client.RequestFetch();
    }

    public void ApplyRemoteSettings(ConfigOrigin origin)
    {
        switch (origin)
        {
            case ConfigOrigin.Remote:
                DebugLogger.LogMessage("New Settings loaded this session; update values accordingly");
                SetValuesFromCloud();
                break;
            case ConfigOrigin.Cached:
                DebugLogger.LogMessage("No settings loaded this session; using cached values from a previous session.");
                break;
            case ConfigOrigin.Default:
                DebugLogger.LogMessage("No Setting Loaded this session; using default values");
                LoadSceneValues();

                // The power-up window goes back to its defaults too; the ad period stays as it is.
                RandomValueOfPowerUpStartValueSeconds = 60;
                RandomValueOfPowerUpEndValueSeconds = 120;
                break;
        }
    }

    public void SetValuesFromCloud()
    {
        var client = subscribedClient ?? GameServices.Of(World).RemoteConfig;
        LevelNo_AddNewCarFeature_Unlocked = client.GetInt(LevelNoAddNewCarFeatureUnlockedKey, 10);
        Rewards = ConfigJson.Read<LevelUpRewards>(client.GetJson(LevelUpRewardsKey, "{}"));
        StartingPack = ConfigJson.Read<StartingPack>(client.GetJson(StartingPackKey, "{}"));
        CarsInfo = ConfigJson.Read<CarsInfo>(client.GetJson(CarsInfoKey, "{}"));
        CameraProperties = ConfigJson.Read<CameraProperties>(client.GetJson(CameraPropertiesKey, "{}"));
        ADPeriodInMinutes = client.GetInt(ADPeriodInMinutesKey, 2);
        RandomValueOfPowerUpStartValueSeconds = client.GetInt(RandomValueOfPowerUpStartValueSecondsKey, 60);
        RandomValueOfPowerUpEndValueSeconds = client.GetInt(RandomValueOfPowerUpEndValueSecondsKey, 120);
        IncrementalProperties = ConfigJson.Read<IncrementalProperties>(client.GetJson(IncrementalPropertiesKey, "{}"));
    }

    /// <summary>The record of the car with this display name (the name of its template), or null.</summary>
    public CarInfo? GetCarInfo(string CarName)
    {
        var info = CarName switch
        {
            "Ambulance" => CarsInfo.Ambulance,
            "Basic" => CarsInfo.Basic,
            "Big Rig" => CarsInfo.BigRig,
            "Bus" => CarsInfo.Bus,
            "Chocolate Bar" => CarsInfo.ChocolateBar,
            "Chocolate Cake" => CarsInfo.ChocolateCake,
            "Cupcake" => CarsInfo.CupCake,
            "Dog" => CarsInfo.Dog,
            "Doughnut" => CarsInfo.Doughnut,
            "Elephant" => CarsInfo.Elephant,
            "Giraffe" => CarsInfo.Giraffe,
            "Green Van" => CarsInfo.GreenVan,
            "Pink Van" => CarsInfo.PinkVan,
            "IceCream" => CarsInfo.IceCream,
            "Lollipop" => CarsInfo.Lollipop,
            "Motorcycle" => CarsInfo.MotorBike,
            "Panda" => CarsInfo.Panda,
            "Pickup" => CarsInfo.Pickup,
            "Police" => CarsInfo.Police,
            "Raccoon" => CarsInfo.Raccoon,
            "Rhino" => CarsInfo.Rhino,
            "Taxi" => CarsInfo.Taxi,
            "Tractor" => CarsInfo.Tractor,
            "Turtle" => CarsInfo.Turtle,
            _ => null,
        };

        if (info is null)
        {
            DebugLogger.LogMessage("Got this car name and couldnt find it " + CarName);
        }

        return info;
    }

    /// <summary>A new record read from a shipped text; without the text the record in hand stays.</summary>
    private T LoadRecord<T>(string path, T current) where T : class, new()
    {
        var text = World.Resources.Load<string>(path);
        if (text is null)
        {
            DebugLogger.LogWarning($"No configuration text at '{path}'; keeping the values in hand.");
            return current;
        }

        return ConfigJson.Read<T>(text);
    }
}
