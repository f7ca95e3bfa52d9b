/*
 * Checks how the remote configuration client and RemoteConfigManager get their values from the
 * service, from the cache file of an earlier run, or from defaults. Most tests start a whole game
 * through Start, listen for FetchCompleted and step frames until an origin arrives, then read the
 * manager's properties. Beds started in one test share one data folder, which is how a later run
 * finds what an earlier one saved. The parsing tests skip the game and read a hand-written cache
 * through ClientWith.
 */
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.IO;
using SnapLoop.Testing;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Timing;

/// <summary>The configuration service's client with the configuration manager: origins, the cache of an earlier run, entity tags, overlapping fetches.</summary>
[Collection(TimingCollection.Name)]
public sealed class RemoteConfigServiceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps one test's cache from being found by another.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "snaploop-config-" + Guid.NewGuid().ToString("N"));
    private readonly List<ServiceBed> beds = new();

    public void Dispose()
    {
        // Beds are closed before their folder is deleted. Some were already disposed inside the
        // test, so disposing a bed twice has to be harmless.
        foreach (var b in beds)
        {
            b.Dispose();
        }

        try
        {
            // A test that never wrote anything has no folder; the DirectoryNotFoundException this
            // raises is an IOException and is swallowed below.
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Must be the path the composed game uses under its data folder, because tests both plant a
    /// cache here and look for the one the game wrote.
    /// </summary>
    private string CacheFile => Path.Combine(dataFolder, "cache", "remote-config.json");

    [Fact]
    public void A_fetch_from_an_empty_service_gives_the_key_defaults_and_records_of_zeros()
    {
        var bed = Start(b => b.Routes[HttpRemoteConfigClient.SettingsPath] = _ => Reply.Json(ServiceBed.EmptySettings));
        var m = bed.Game.Config!;
        // A value that is neither the scene's nor the default, so the 2 expected below shows that
        // the fetch replaced it.
        m.ADPeriodInMinutes = 9;
        var origins = Origins(bed);

        Assert.True(bed.StepUntil(() => origins.Count == 1));

        Assert.Equal([ConfigOrigin.Remote], origins);
        Assert.Equal((2, 60, 120, 10), (m.ADPeriodInMinutes, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds, m.LevelNo_AddNewCarFeature_Unlocked));
        // With no values in the answer, the records are read from their default text and come out
        // as zeros, not as the scene's numbers such as 400 starting coins.
        Assert.Equal((0, 0, 0f, 0), (m.StartingPack.StartingCoins, m.CarsInfo.Taxi.BaseSpeed, m.IncrementalProperties.LevelCoinReward.Base, m.Rewards.Rewards.Count));
    }

    [Fact]
    public void The_answer_is_kept_for_a_later_run_which_without_the_service_changes_nothing_and_with_it_asks_by_version()
    {
        var first = Start();
        var origins = Origins(first);
        Assert.True(first.StepUntil(() => origins.Count == 1));
        // The cache write can end after FetchCompleted, so the file is looked at only once the
        // write has finished.
        Assert.True(first.StepUntil(() => ((HttpRemoteConfigClient)GameServices.Of(first.World).RemoteConfig).PendingCacheWrite.IsCompleted));
        Assert.Equal(250, first.Game.Config!.StartingPack.StartingCoins);
        Assert.True(File.Exists(CacheFile));
        Assert.False(Directory.Exists(Path.Combine(dataFolder, "Tracks", "cache")));
        // No temporary file may remain, which shows that the write was carried through to the
        // final name.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CacheFile)!, "*" + AtomicFile.TemporarySuffix, SearchOption.AllDirectories));
        first.Dispose();

        // A later run with the service down: "cached", and the scene's values stay.
        using (var log = EngineLog.Capture())
        {
            var down = Start(b => b.Service.StopListening());
            var downOrigins = Origins(down);
            Assert.True(down.StepUntil(() => downOrigins.Count == 1));
            Assert.Equal([ConfigOrigin.Cached], downOrigins);
            var m = down.Game.Config!;
            // The cache holds 5, 3 and 250, yet the manager keeps the scene's 2, 10 and 400: on a
            // cached origin it applies nothing.
            Assert.Equal((2, 10, 400), (m.ADPeriodInMinutes, m.LevelNo_AddNewCarFeature_Unlocked, m.StartingPack.StartingCoins));
            Assert.Contains("DEBUG LOGGER: No settings loaded this session; using cached values from a previous session.", log.Lines.Select(l => l.Text));
            // The client itself does answer from the cache: 5, not the default of 2 passed in.
            Assert.Equal(5, GameServices.Of(down.World).RemoteConfig.GetInt("ADPeriodInMinutes", 2));
            down.Dispose();
        }

        // A later run with the service up and unchanged: it asks by version and the 304 counts as fetched now.
        var again = Start(b => b.Routes[HttpRemoteConfigClient.SettingsPath] = r =>
            r.Header("If-None-Match") == "\"v1\"" ? new Reply(304, string.Empty) : Reply.Json(ServiceBed.EmptySettings));
        var againOrigins = Origins(again);
        Assert.True(again.StepUntil(() => againOrigins.Count == 1));
        Assert.Equal([ConfigOrigin.Remote], againOrigins);
        // The 304 has an empty body, so 5, 3 and 250 can come only from the cache. Had the version
        // not been sent, the route would have answered with empty settings and the result would be
        // 2, 10 and 0.
        Assert.Equal((5, 3, 250), (again.Game.Config!.ADPeriodInMinutes, again.Game.Config.LevelNo_AddNewCarFeature_Unlocked, again.Game.Config.StartingPack.StartingCoins));
        // Single also fails if the settings were asked for more than once.
        Assert.Equal("\"v1\"", again.Service.Requests.Single(r => r.Path == HttpRemoteConfigClient.SettingsPath).Header("If-None-Match"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"version\": 3}")]
    [InlineData("{\"version\":\"v1\",\"values\":")]
    public void Without_any_earlier_answer_a_failed_fetch_gives_the_defaults_but_keeps_the_ad_period(string? cacheText)
    {
        // The three cases are no file at all, valid JSON with a numeric version and no values, and
        // JSON that breaks off. All must count as having no earlier answer.
        if (cacheText is not null)
        {
            AtomicFile.WriteAllText(CacheFile, cacheText);
        }

        var bed = Start(b => b.Service.StopListening());
        var m = bed.Game.Config!;
        m.ADPeriodInMinutes = 7;
        m.LevelNo_AddNewCarFeature_Unlocked = 4;
        m.RandomValueOfPowerUpStartValueSeconds = 1;
        var origins = Origins(bed);

        Assert.True(bed.StepUntil(() => origins.Count == 1));

        Assert.Equal([ConfigOrigin.Default], origins);
        // The ad period stays at the 7 set above, while the level goes from 4 to 10 and the
        // power-up start from 1 to 60. The starting coins keep the scene's 400.
        Assert.Equal((7, 10, 60, 120, 400), (m.ADPeriodInMinutes, m.LevelNo_AddNewCarFeature_Unlocked, m.RandomValueOfPowerUpStartValueSeconds, m.RandomValueOfPowerUpEndValueSeconds, m.StartingPack.StartingCoins));
    }

    [Theory]
    [InlineData("n", 5, 5)]
    [InlineData("whole", 5, 4)]
    [InlineData("half", 5, 5)]
    [InlineData("huge", 5, 5)]
    [InlineData("text", 5, 5)]
    [InlineData("missing", 5, 5)]
    [InlineData("negative", 5, -3)]
    public void An_integer_is_read_by_key_with_its_default(string key, int defaultValue, int expected)
    {
        // Only a number that is whole and fits an int is taken: 4.0 gives 4 and -3 stays -3. Null,
        // 2.5, 1e12, the text "7" and a missing key all give the default.
        var client = ClientWith("""{"n":null,"whole":4.0,"half":2.5,"huge":1e12,"text":"7","negative":-3}""");

        Assert.Equal(expected, client.GetInt(key, defaultValue));
    }

    [Theory]
    [InlineData("asText", "{\"StartingCoins\":250}")]
    [InlineData("asObject", "{\"StartingCoins\":9}")]
    [InlineData("number", "{}")]
    [InlineData("missing", "{}")]
    public void A_record_is_read_by_key_as_json_text_with_its_default(string key, string expected)
    {
        // A string value is returned as its content without the outer quotes, an object as its own
        // JSON text. A number is no record, so it gives the default, as a missing key does.
        var client = ClientWith("""{"asText":"{\"StartingCoins\":250}","asObject":{"StartingCoins":9},"number":3}""");

        Assert.Equal(expected, client.GetJson(key, "{}"));
    }

    [Fact]
    public void Of_two_overlapping_fetches_the_later_answer_wins()
    {
        // Holds back the first answer until the test releases it, which fixes the order of arrival
        // without relying on timing.
        var firstMayAnswer = new TaskCompletionSource();
        var count = 0;
        // Routes run on the service's side, not in the stepping loop, hence the interlocked count
        // and the volatile read below.
        var bed = Start(b => b.Routes[HttpRemoteConfigClient.SettingsPath] = _ => Interlocked.Increment(ref count) == 1
            ? Reply.Json("""{"version":"a","values":{"ADPeriodInMinutes":11}}""") with { Hold = firstMayAnswer.Task }
            : Reply.Json("""{"version":"b","values":{"ADPeriodInMinutes":22}}"""));
        var origins = Origins(bed);
        var client = GameServices.Of(bed.World).RemoteConfig;

        // The first request must have reached its route before the second is sent; otherwise the
        // second could take the held answer.
        Assert.True(bed.StepUntil(() => Volatile.Read(ref count) == 1));
        client.RequestFetch();
        Assert.True(bed.StepUntil(() => origins.Count == 1));
        Assert.Equal(22, bed.Game.Config!.ADPeriodInMinutes);

        firstMayAnswer.SetResult();
        Assert.True(bed.StepUntil(() => origins.Count == 2));
        // The first request's answer arrives last and replaces 22 with 11: arrival decides, not
        // the order of asking.
        Assert.Equal(11, bed.Game.Config.ADPeriodInMinutes);
        Assert.Equal([ConfigOrigin.Remote, ConfigOrigin.Remote], origins);
    }

    [Fact]
    public void A_copy_in_a_reloaded_scene_neither_takes_over_nor_asks_any_service()
    {
        var bed = Start();
        bed.World.Scenes.Register("Copy", 9, (w, _) => RemoteConfigManager.Create(w));
        var origins = Origins(bed);
        // Every start-up request counted first (config, clock, three feeds): the service counts them on its own thread.
        Assert.True(bed.StepUntil(() => origins.Count == 1 && TimeManager._currentTime.Length > 0 && bed.Service.RequestCount >= 5));
        var requests = bed.Service.RequestCount;
        var first = bed.Game.Config!;

        bed.World.Scenes.LoadScene("Copy");
        // Thirty frames give a copy time to start and send something, if it were going to.
        bed.Step(30);

        Assert.Same(first, RemoteConfigManager.Instance.Of(bed.World));
        // Inactive objects are included, so a copy that was merely switched off would fail here
        // too.
        Assert.Single(bed.World.FindObjectsOfType<RemoteConfigManager>(includeInactive: true));
        Assert.Equal(requests, bed.Service.RequestCount);
        Assert.Equal([ConfigOrigin.Remote], origins);
    }

    /// <summary>
    /// Every bed goes into the list for Dispose and uses the same data folder. The callback runs
    /// after the default routes are set and before the game is composed, so it can replace a route
    /// or stop the service in time for the first request.
    /// </summary>
    private ServiceBed Start(Action<ServiceBed>? before = null)
    {
        // The routes are set before the first request goes out: the manager fetches while the game is composed.
        var host = new GameHost(new GameHostOptions { DataFolder = dataFolder });
        var bed = new ServiceBed(host, configure: before);
        beds.Add(bed);
        return bed;
    }

    /// <summary>
    /// Subscribes after the game is composed, so it counts on the first completion being raised in
    /// a later frame. The returned list keeps growing as fetches complete.
    /// </summary>
    private static List<ConfigOrigin> Origins(ServiceBed bed)
    {
        var list = new List<ConfigOrigin>();
        GameServices.Of(bed.World).RemoteConfig.FetchCompleted += list.Add;
        return list;
    }

    /// <summary>
    /// The values must be a JSON object, as they are pasted unescaped into the cache text. No fetch
    /// is requested, so what the client answers comes from that file or from the caller's default.
    /// </summary>
    private HttpRemoteConfigClient ClientWith(string values)
    {
        AtomicFile.WriteAllText(CacheFile, "{\"version\":\"t\",\"values\":" + values + "}");
        using var host = new GameHost(new GameHostOptions { DataFolder = dataFolder });
        return new HttpRemoteConfigClient(host.World, new Uri("http://127.0.0.1:9"), CacheFile);
    }
}
