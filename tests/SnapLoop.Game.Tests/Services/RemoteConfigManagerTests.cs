/*
 * Checks how the configuration manager gets its values at scene load and what each kind of fetch
 * answer does to them. The constructor composes a game without a manager and registers a scene
 * that creates one, so a test first sets up the client and reachability and then loads that scene.
 * When online, the manager requests a fetch as it is created, and the answer arrives on a later
 * host step. The client's Origin, set before the request, decides whether values are replaced,
 * reset or left alone. Tests tell these outcomes apart by the logged line, the fetch count and the
 * dumped records.
 */
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Game.Tests.Services;

[Collection(RemoteConfigCollection.Name)]
public sealed class RemoteConfigManagerTests : IDisposable
{
    /// <summary>
    /// Some tests compare these texts with whole logged lines, so they have to match the manager's
    /// output exactly, prefix included. Others wait for one of them as the sign that an answer has
    /// been handled.
    /// </summary>
    private const string Connect = "DEBUG LOGGER: Please make sure you are connected to the internet!";
    private const string Fetched = "DEBUG LOGGER: New Settings loaded this session; update values accordingly";
    private const string Cached = "DEBUG LOGGER: No settings loaded this session; using cached values from a previous session.";
    private const string Defaults = "DEBUG LOGGER: No Setting Loaded this session; using default values";

    private readonly GameHost host = new();
    private readonly LocalRemoteConfigClient client;
    private readonly FixedReachability reachability = new(true);
    /// <summary>
    /// Runs inside the scene's builder, right after the manager is created and before any answer
    /// can arrive. It is read when the scene loads, so a test may set it after construction; null
    /// keeps the values the manager was created with.
    /// </summary>
    private Action<RemoteConfigManager>? sceneValues;

    public RemoteConfigManagerTests()
    {
        // The client has to exist before Compose, which takes it through the options. Tests keep
        // this reference to choose the answer's origin and values.
        client = new LocalRemoteConfigClient(host.World);

        // The game without its manager: each test's scene makes the one it looks at.
        SnapLoopGame.Compose(host.World, new GameOptions { Configuration = false, RemoteConfig = client, Reachability = reachability });
        // The builder runs on every load of the scene, so loading it twice creates a second
        // manager. The test of the reloaded scene depends on that.
        host.World.Scenes.Register("Non-AR", 12, (w, _) =>
        {
            var manager = RemoteConfigManager.Create(w);
            sceneValues?.Invoke(manager);
        });
    }

    /// <summary>
    /// Looks the instance up in this host's world on each access, so it follows a change of
    /// instance. A test has to load the scene before using it.
    /// </summary>
    private RemoteConfigManager Manager => RemoteConfigManager.Instance.Of(host.World)!;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parses the shipped text anew on each call, which gives an expected record independent of the
    /// one the manager holds.
    /// </summary>
    private static T ShippedRecord<T>(string path) where T : class, new() => ConfigJson.Read<T>(GameResources.ReadShipped(path));

    private void AssertRecordsAreShipped(RemoteConfigManager m)
    {
        // Expected and actual records come from separate parses, so they are compared by dumped
        // content.
        Assert.Equal(ConfigRecords.Dump(ShippedRecord<CarsInfo>(GameResources.CarsInfoJson)), ConfigRecords.Dump(m.CarsInfo));
        Assert.Equal(ConfigRecords.Dump(ShippedRecord<IncrementalProperties>(GameResources.IncrementalPropertiesJson)), ConfigRecords.Dump(m.IncrementalProperties));
        Assert.Equal(ConfigRecords.Dump(ShippedRecord<StartingPack>(GameResources.StartingPackJson)), ConfigRecords.Dump(m.StartingPack));
        Assert.Equal(ConfigRecords.Dump(ShippedRecord<LevelUpRewards>(GameResources.LevelUpRewardsJson)), ConfigRecords.Dump(m.Rewards));
        Assert.Equal(ConfigRecords.Dump(ShippedRecord<CameraProperties>(GameResources.CameraPropertiesJson)), ConfigRecords.Dump(m.CameraProperties));
    }

    /// <summary>
    /// Two different ways to keep the scene's values: online, a cached answer arrives and changes
    /// nothing; offline, the Remote origin would overwrite them, but no fetch is requested, so no
    /// answer comes.
    /// </summary>
    [Theory]
    [InlineData(true, ConfigOrigin.Cached)]
    [InlineData(false, ConfigOrigin.Remote)]
    public void From_the_first_frame_every_reader_has_the_scene_values(bool online, ConfigOrigin origin)
    {
        reachability.IsReachable = online;
        client.Origin = origin;
        host.World.Scenes.LoadSceneNow("Non-AR");
        // Gives an answer time to arrive, so the checks below would notice if it had changed
        // anything.
        host.Step(3);

        var m = Manager;
        Assert.True(m.IsAlive());
        Assert.Equal((2, 60, 120, 10), (m.ADPeriodInMinutes, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds, m.LevelNo_AddNewCarFeature_Unlocked));
        AssertRecordsAreShipped(m);
        Assert.Equal(400, m.StartingPack.StartingCoins);
        Assert.Equal(online ? 1 : 0, client.FetchRequests);
    }

    [Fact]
    public void A_defaults_answer_reloads_the_shipped_records_and_resets_the_numbers_except_the_ad_period()
    {
        // Each number differs from its default (7 against 2, 5 against 60, 6 against 120, 3
        // against 10), so a reset and a value left alone can't be confused.
        sceneValues = m =>
        {
            m.ADPeriodInMinutes = 7;
            m.RandomValueOfPowerUpStartValueSeconds = 5;
            m.RandomValueOfPowerUpEndValueSeconds = 6;
            m.LevelNo_AddNewCarFeature_Unlocked = 3;
            m.CarsInfo = new CarsInfo { Basic = new CarInfo { BaseSpeed = 99, Rarity = "Epic" } };
            m.StartingPack = new StartingPack { StartingCoins = 1 };
        };
        client.Origin = ConfigOrigin.Default;
        host.World.Scenes.LoadSceneNow("Non-AR");
        // Taken before the first step, so these are still the scene's own records and not those
        // the answer brings.
        var sceneCars = Manager.CarsInfo;
        var sceneCamera = Manager.CameraProperties;
        // Capture can start after the load because the answer, and with it the awaited line, only
        // comes on a later step.
        using var log = EngineLog.Capture();

        host.WaitUntil("the defaults line", () => log.Contains(Defaults), 10);

        var m = Manager;
        // The defaults answer skips the ad period, so the scene's 7 survives while 5, 6 and 3
        // return to 60, 120 and 10.
        Assert.Equal(7, m.ADPeriodInMinutes);
        Assert.Equal((60, 120, 10), (m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds, m.LevelNo_AddNewCarFeature_Unlocked));
        AssertRecordsAreShipped(m);
        Assert.NotSame(sceneCars, m.CarsInfo);
        // The scene never altered the camera record, yet it is replaced by a new object too:
        // records are reloaded whether or not they changed.
        Assert.NotSame(sceneCamera, m.CameraProperties);
        Assert.Equal(99, sceneCars.Basic.BaseSpeed); // a reader that kept the old record keeps the old values
        // A malformed configuration text is logged as a warning, so the absence of one shows that
        // the reload parsed without trouble.
        Assert.DoesNotContain(log.CrashLines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetched_answer_from_an_empty_service_gives_the_key_defaults_and_records_of_zeros()
    {
        // Unlike a defaults answer, a fetched one does assign the ad period: 9 becomes the key's
        // default of 2.
        sceneValues = m => m.ADPeriodInMinutes = 9;
        client.Origin = ConfigOrigin.Remote;
        host.World.Scenes.LoadSceneNow("Non-AR");
        using var log = EngineLog.Capture();

        host.WaitUntil("the fetched line", () => log.Contains(Fetched), 10);

        var m = Manager;
        Assert.Equal((2, 60, 120, 10), (m.ADPeriodInMinutes, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds, m.LevelNo_AddNewCarFeature_Unlocked));
        foreach (object record in new object[] { m.Rewards, m.CarsInfo, m.StartingPack, m.CameraProperties, m.IncrementalProperties })
        {
            // With no value set, each record is read from the default text "{}". Its numbers come
            // out as zero, not as the shipped values, and nested records still exist, so readers
            // can go into them without a null check.
            Assert.Empty(ConfigRecords.NonZeroPaths(record));
            Assert.Empty(ConfigRecords.NullPaths(record));
        }

        Assert.DoesNotContain(log.CrashLines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetched_answer_reads_the_nine_keys_in_order_with_their_defaults_and_assigns_them()
    {
        var recording = new RecordingRemoteConfigClient(client);
        // Has to be swapped in before the scene loads, because the manager starts its fetch while
        // it is being created. The wrapper shares the same inner client, so values set on that
        // client below are the ones it returns.
        GameServices.Of(host.World).RemoteConfig = recording;
        client.Origin = ConfigOrigin.Remote;
        // Only some keys are given values, so the same answer covers both set and absent keys.
        client.SetInt("ADPeriodInMinutes", 5);
        client.SetInt("LevelNo_AddNewCarFeature_Unlocked", 4);
        client.SetJson("CarsInfo", """{"Basic": {"BaseSpeed": 9, "SpeedIncrement": 0.5, "Rarity": "Rare"}}""");
        client.SetJson("LevelUp_Rewards", """{"Rewards": [{"LevelNumber": 2, "Reward": "Loop_Left"}]}""");
        // The closing brace is left out on purpose, to make this text malformed.
        client.SetJson("StartingPack", """{"StartingCoins": 250""");
        host.World.Scenes.LoadSceneNow("Non-AR");
        using var log = EngineLog.Capture();

        host.WaitUntil("the fetched line", () => log.Contains(Fetched), 10);

        // The list comparison covers order and count, so an extra, missing or moved read fails.
        // Each entry holds the default passed in, not the value returned: the ad period shows 2
        // here although the manager receives 5.
        Assert.Equal(
        [
            "int LevelNo_AddNewCarFeature_Unlocked 10",
            "json LevelUp_Rewards {}",
            "json StartingPack {}",
            "json CarsInfo {}",
            "json CameraProperties {}",
            "int ADPeriodInMinutes 2",
            "int RandomValueOfPowerUpStartValueSeconds 60",
            "int RandomValueOfPowerUpEndValueSeconds 120",
            "json IncrementalProperties {}",
        ], recording.Reads);
        var m = Manager;
        Assert.Equal((5, 4), (m.ADPeriodInMinutes, m.LevelNo_AddNewCarFeature_Unlocked));
        Assert.Equal(9, m.GetCarInfo("Basic")!.BaseSpeed);
        // The fetched text names only Basic. Taxi still has a record, with a speed of 0, because
        // absent cars are filled with zeros and do not keep their shipped speeds.
        Assert.Equal(0, m.GetCarInfo("Taxi")!.BaseSpeed);
        Assert.Equal("2 Loop_Left", $"{m.Rewards.Rewards[0].LevelNumber} {m.Rewards.Rewards[0].Reward}");
        // A malformed text yields a record of zeros: neither the 250 it mentions nor the shipped
        // 400 survives.
        Assert.Equal(0, m.StartingPack.StartingCoins);
        Assert.Contains(log.CrashLines, l => l.StartsWith("WARNING: Configuration JSON for StartingPack: malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case casts a number for which the manager has no branch; it should log nothing,
    /// hence the null line.
    /// </summary>
    [Theory]
    [InlineData(ConfigOrigin.Cached, Cached)]
    [InlineData((ConfigOrigin)7, null)]
    public void A_cached_or_unknown_answer_leaves_every_value_as_an_earlier_fetch_set_it(ConfigOrigin later, string? line)
    {
        client.Origin = ConfigOrigin.Remote;
        client.SetInt("RandomValueOfPowerUpEndValueSeconds", 300);
        client.SetJson("CameraProperties", """{"CameraAngle": 40}""");
        host.World.Scenes.LoadSceneNow("Non-AR");
        var m = Manager;
        // Waits on the value itself, since 40 can only come from the fetched text. From here on
        // the manager holds non-default values that a later answer could disturb.
        host.WaitUntil("the fetched camera angle", () => m.CameraProperties.CameraAngle == 40f, 10);
        var before = ConfigRecords.Dump(new object[]
        {
            m.ADPeriodInMinutes, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds,
            m.LevelNo_AddNewCarFeature_Unlocked, m.Rewards, m.CarsInfo, m.StartingPack, m.CameraProperties, m.IncrementalProperties,
        });
        var records = new object[] { m.Rewards, m.CarsInfo, m.StartingPack, m.CameraProperties, m.IncrementalProperties };

        // Another component asks for a fetch (the energy manager does on activation); the answer reaches every subscriber.
        client.Origin = later;
        // The client now holds values unlike the manager's (1 against 300, 10 against 40), so
        // reading any of them by mistake would show.
        client.SetInt("RandomValueOfPowerUpEndValueSeconds", 1);
        client.SetJson("CameraProperties", """{"CameraAngle": 10}""");
        // Asked of the client directly, not through the manager, which still hears the answer
        // through its subscription.
        client.RequestFetch();
        using var log = EngineLog.Capture();
        host.Step(2);

        // Compares the whole log, so a cached answer must give exactly one line and an unknown one
        // none.
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, log.Lines.Select(l => l.Text));
        Assert.Equal(300, m.RandomValueOfPowerUpEndValueSeconds);
        Assert.Equal(before, ConfigRecords.Dump(new object[]
        {
            m.ADPeriodInMinutes, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds,
            m.LevelNo_AddNewCarFeature_Unlocked, m.Rewards, m.CarsInfo, m.StartingPack, m.CameraProperties, m.IncrementalProperties,
        }));
        Assert.Equal(records, new object[] { m.Rewards, m.CarsInfo, m.StartingPack, m.CameraProperties, m.IncrementalProperties });

        // A fetched answer to a later request still replaces everything.
        client.Origin = ConfigOrigin.Remote;
        // Shows that the ignored answer did not end the subscription: the waiting 10 and 1 are now
        // read.
        client.RequestFetch();
        host.Step();
        Assert.Equal(10f, m.CameraProperties.CameraAngle);
        Assert.Equal(1, m.RandomValueOfPowerUpEndValueSeconds);
    }

    [Fact]
    public void A_copy_in_a_reloaded_scene_removes_itself_and_never_fetches()
    {
        client.Origin = ConfigOrigin.Cached;
        host.World.Scenes.LoadSceneNow("Non-AR");
        host.Step();
        var first = Manager;
        // Marks the first manager. A newly created one would have 2, so finding 4 later shows that
        // the original survived untouched.
        first.ADPeriodInMinutes = 4;

        // Runs the scene's builder again and so creates a second manager. The frames that follow
        // let the load and the copy's removal take place.
        host.World.Scenes.LoadScene("Non-AR");
        host.Step();
        host.Step();

        Assert.Same(first, RemoteConfigManager.Instance.Of(host.World));
        Assert.True(first.IsAlive());
        Assert.Equal(4, first.ADPeriodInMinutes);
        // Inactive objects are included, so a copy that was merely switched off would still be
        // counted.
        Assert.Single(host.World.FindObjectsOfType<RemoteConfigManager>(includeInactive: true));
        Assert.Equal(1, client.FetchRequests);
        // The first manager outlives the reload because its object has been moved out of the scene
        // that is replaced.
        Assert.Equal("DontDestroyOnLoad", first.SceneObject.Scene!.Name);
    }

    [Fact]
    public void Offline_it_only_logs_the_connection_line_and_never_hears_a_later_answer()
    {
        reachability.IsReachable = false;
        // Capture starts before the load here, because the connection line is logged as the
        // manager starts up.
        using var log = EngineLog.Capture();
        host.World.Scenes.LoadSceneNow("Non-AR");
        host.Step();

        Assert.Equal([Connect], log.Lines.Select(l => l.Text));
        Assert.Equal(0, client.FetchRequests);

        // This request does produce an answer. Had the manager been subscribed, the empty client
        // would have turned the 400 coins into 0 and a second line would have been logged.
        client.Origin = ConfigOrigin.Remote;
        client.RequestFetch();
        host.Step(2);
        Assert.Equal(400, Manager.StartingPack.StartingCoins);
        Assert.Equal([Connect], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void An_inactive_manager_does_not_fetch()
    {
        host.World.Scenes.LoadSceneNow("Non-AR");
        var m = Manager;
        m.SceneObject.SetActive(false);
        using var log = EngineLog.Capture();

        m.FetchRemoteConfiguration();

        // The one request dates from the scene load, when the manager was still active; the direct
        // call adds none.
        Assert.Equal(1, client.FetchRequests);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Destroying_the_instance_clears_it_and_the_next_manager_takes_over()
    {
        host.World.Scenes.LoadSceneNow("Non-AR");
        var first = Manager;
        host.World.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(RemoteConfigManager.Instance.Of(host.World));

        var second = RemoteConfigManager.Create(host.World);
        Assert.Same(second, RemoteConfigManager.Instance.Of(host.World));
        // One request from each manager: the second fetches as part of Create, with no scene load
        // or step needed.
        Assert.Equal(2, client.FetchRequests);
    }

    /// <summary>
    /// Most names equal the field name once spaces are removed. Cupcake (CupCake) and Motorcycle
    /// (MotorBike) do not, so the field cannot be derived from the display name by that rule.
    /// </summary>
    [Theory]
    [InlineData("Ambulance", "Ambulance")]
    [InlineData("Basic", "Basic")]
    [InlineData("Big Rig", "BigRig")]
    [InlineData("Bus", "Bus")]
    [InlineData("Chocolate Bar", "ChocolateBar")]
    [InlineData("Chocolate Cake", "ChocolateCake")]
    [InlineData("Cupcake", "CupCake")]
    [InlineData("Dog", "Dog")]
    [InlineData("Doughnut", "Doughnut")]
    [InlineData("Elephant", "Elephant")]
    [InlineData("Giraffe", "Giraffe")]
    [InlineData("Green Van", "GreenVan")]
    [InlineData("Pink Van", "PinkVan")]
    [InlineData("IceCream", "IceCream")]
    [InlineData("Lollipop", "Lollipop")]
    [InlineData("Motorcycle", "MotorBike")]
    [InlineData("Panda", "Panda")]
    [InlineData("Pickup", "Pickup")]
    [InlineData("Police", "Police")]
    [InlineData("Raccoon", "Raccoon")]
    [InlineData("Rhino", "Rhino")]
    [InlineData("Taxi", "Taxi")]
    [InlineData("Tractor", "Tractor")]
    [InlineData("Turtle", "Turtle")]
    public void A_car_display_name_finds_its_record(string displayName, string field)
    {
        host.World.Scenes.LoadSceneNow("Non-AR");
        var m = Manager;
        using var log = EngineLog.Capture();

        var info = m.GetCarInfo(displayName);

        // Finds the field by name through reflection and requires the very same object, so a
        // lookup that returned a copy or a neighbouring car would fail.
        Assert.Same(typeof(CarsInfo).GetField(field)!.GetValue(m.CarsInfo), info);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Field names are not accepted in place of display names, and matching is exact: lower case, a
    /// trailing space and an empty name all miss.
    /// </summary>
    [Theory]
    [InlineData("MotorBike")]
    [InlineData("BigRig")]
    [InlineData("big rig")]
    [InlineData("Basic ")]
    [InlineData("")]
    public void A_name_outside_the_24_cars_finds_nothing_and_says_so(string name)
    {
        host.World.Scenes.LoadSceneNow("Non-AR");
        using var log = EngineLog.Capture();

        Assert.Null(Manager.GetCarInfo(name));
        Assert.Equal(["DEBUG LOGGER: Got this car name and couldnt find it " + name], log.Lines.Select(l => l.Text));
        // The one message reaches two logs with different prefixes, and both are checked whole.
        Assert.Equal(["DEBUG: Got this car name and couldnt find it " + name], log.CrashLines);
    }
}
