/*
 * Checks what each analytics operation records and what reaches the disk. The catalogue test runs
 * one operation per row through Invoke, turns the recorder's recent events into text with Describe
 * and compares the whole list, so a missing, extra or reordered event fails. A second test checks
 * where the featured names come from, and a third reads the written files back as JSON. The
 * recorder belongs to the host's world, so each test starts with no events, but
 * GameManager.MapName is static and has to be put back.
 */
using System.Text.Json;
using SnapLoop.Game.Analytics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Analytics;

/// <summary>Every analytics operation against the three payloads it must send, in their order.</summary>
[Collection(BoardCollection.Name)]
public sealed class AnalyticsCatalogueTests
{
    /// <summary>
    /// Describe writes the ad event as its field texts alone, joined by spaces after "ad: ", so
    /// this line carries neither sink nor keys. It stands between the attribution and design events
    /// in the rows for a watched ad.
    /// </summary>
    private const string AdEvent = "ad: RewardReceived RewardedVideo SnapLoop Ads Rewarded AD";

    /// <summary>
    /// One row per operation: the call, then the events in the order they must go out, each as
    /// "sink name key=value; key=value" (numbers as #n, the ad event as <see cref="AdEvent"/>).
    /// </summary>
    public static TheoryData<string, string[]> Catalogue => new()
    {
        { "Store_WatchAdForCoin_Event", [
            "attribution Reward_AD af_reward_ad=Player Watch reward AD to get coins in store; af_number_of_coins=200",
            AdEvent,
            "design Rewarded AD event=Rewarded AD:Player Watch rewarded AD to get coins in store:coins Amount:200",
            "event Watched_Rewarded_Ad Reward_Name=Coins"] },
        { "Store_WatchAdForFreeCar_Event", [
            "attribution Reward_AD af_reward_ad=Player Watch reward AD to get free car in store; af_free_car_name=Rocket",
            AdEvent,
            "design Rewarded AD event=Rewarded AD:Player Watch rewarded AD to get free car in store:car name:Rocket",
            "event Watched_Rewarded_Ad Reward_Name=Featured Car"] },
        { "Store_WatchAdForFreeTrackPiece_Event", [
            "attribution Reward_AD af_reward_ad=Player Watch reward AD to get free track piece in store; af_free_track_piece_name=Loop_Big; af_free_track_piece_theme=Desert",
            AdEvent,
            "design Rewarded AD event=Rewarded AD:Player Watch rewarded AD to get free trackpiece in store:trackpiece name:Loop_Big",
            "event Watched_Rewarded_Ad Reward_Name=Featured Track"] },
        { "ExperienceLevelUp_WatchAdForCoins_Event 3", [
            "attribution Reward_AD af_reward_ad=Player Watch reward AD to get free coins for level up; af_number_of_coins_multiplier=3",
            AdEvent,
            "design Rewarded AD event=Rewarded AD:Player Watch reward AD to get free coins for level up:coin multiplier:3",
            "event Watched_Rewarded_Ad Reward_Name=Levelup coins multiplier 3"] },
        { "Store_GetFreeCar_Event", [
            "attribution Free_Car af_free_car=Player get a free car from the store; af_car_name=Rocket",
            "design Free Car event=Free Car:Player get a free car from the store:car name:Rocket",
            "event Store_Purchase Reward_Name=Featured Car: Rocket"] },
        { "Store_GetFreeTrackPiece_Event", [
            "attribution Free_Track_Piece af_free_track_piece=Player get a free Track piece from the store; af_free_track_piece_name=Loop_Big; af_free_track_piece_theme=Desert",
            "design Free Trackpiece event=Free Trackpiece:Player get a free Track piece from the store:trackpiece name:Loop_Big",
            "event Store_Purchase Reward_Name=Featured Track: Loop_Big"] },
        { "TrackCreated_Event", [
            "attribution Track_Created af_track_created=Player created a track; af_map_name=Map 3; af_number_of_track_pieces=0",
            "design Track created event=Track created:Player created a track:number of track pieces:0",
            "event Track_Created Number of Waypoints=#0"] },
        { "DriverHired_Event Taxi", [
            "attribution Player_Hired_Driver af_driver_hired=Player hired a driver for a car; af_car_name=Taxi",
            "design Driver Hired event=Driver Hired:Player hired a driver for a car:car nameTaxi",
            "event Driver_Hired Car_Name=Taxi"] },
        { "DriverHired_Event", [
            "attribution Player_Hired_Driver af_driver_hired=Player hired a driver for a car; af_car_name=",
            "design Driver Hired event=Driver Hired:Player hired a driver for a car:car name",
            "event Driver_Hired Car_Name="] },
        { "PlayerExperience_levelup_Event 7", [
            "attribution Player_Experience_Level_Up af_player_experience_level_up=Player level up the experience; af_level_number=7",
            "design Player experience level up event=Player experience level up:Player level up the experience:level number7",
            "event LeveledUp Level Number=#7"] },
        { "PlayerUnlockNewCar_Event Rocket", [
            "attribution Player_Unlocked_New_CAR af_player_unlock_new_car=Player just unlock new a Car; af_car_name=Rocket",
            "design Player unlock new car event=Player unlock new car:Player just unlock a new Car:car nameRocket",
            "event Unlocked Car=Rocket"] },
        { "PlayerUnlockNewTrackPiece_Event Curve_Left", [
            "attribution Player_Unlocked_New_TrackPiece af_player_unlock_new_trackpiece=Player just unlock a new Track Piece; af_trackpiece_name=Curve_Left",
            "design Player unlock new trackpiece event=Player unlock new trackpiece:Player just unlock a new Track piece:trackpiece nameCurve_Left",
            "event Unlocked Track=Curve_Left"] },
        { "PlayerUpgradeCarSpeed_Event 2", [
            "attribution Player_Upgrade_Car_speed af_player_upgrade_car_speed=Player just upgrade car speed; af_num_of_times_upgraded=2",
            "design Upgraded Speed event=Upgraded Speed; value=#2",
            "event Upgrade_Bought Speed=#2"] },
        { "PlayerUpgradeIncome_Event 5", [
            "attribution Player_Upgrade_Income af_player_upgrade_Income=Player just upgrade Income; af_num_of_times_upgraded=5",
            "design Upgraded Income event=Upgraded Income; value=#5",
            "event Upgrade_Bought Income=#5"] },
    };

    /// <summary>
    /// The operation travels as a string, so a new row also needs a case in Invoke and its lines in
    /// the format Describe writes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_catalogue_payloads_to_attribution_then_design_then_event_analytics(string call, string[] expected)
    {
        // Nothing is composed into this world, so there is no board with a track on it, and the
        // track row expects zero pieces.
        using var host = new GameHost();
        var recorder = AnalyticsRecorder.Of(host.World);
        // The names must be in place before the call, since the featured car and piece operations
        // take no name argument. Rocket, Loop_Big and Desert in the rows come from here.
        recorder.Featured = new Featured("Rocket", "Loop_Big", "Desert");
        // The map name is static and outlives the host, so it is kept here and restored in the
        // finally block even when the call throws; otherwise later tests would run under "Map 3".
        var map = GameManager.MapName;
        GameManager.MapName = "Map 3";
        try
        {
            Invoke(host.World, call);
        }
        finally
        {
            GameManager.MapName = map;
        }

        // Comparing the full sequence checks the number of events and their order as well as their
        // text.
        Assert.Equal(expected, recorder.RecentEvents().Select(Describe));
    }

    /// <summary>
    /// Unlike the catalogue test, this one leaves the recorder's Featured alone, so the names can
    /// only come from the timer managers of the composed game.
    /// </summary>
    [Fact]
    public void The_featured_car_and_piece_an_ad_event_names_are_the_ones_the_feeds_fetched()
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        var recorder = AnalyticsRecorder.Of(host.World);
        host.Step();
        // The names are written after the step and straight into the fields, so no fetch has to be
        // awaited.
        CarTimerManager.sharedInstance.Of(host.World)!._carName = "Taxi";
        var piece = TrackPieceTimeManager.sharedInstance.Of(host.World)!;
        (piece._trackPieceName, piece._trackPieceThemeName) = ("Loop_Left", "Beach");

        AnalyticsManager.Store_WatchAdForFreeCar_Event(host.World);
        AnalyticsManager.Store_WatchAdForFreeTrackPiece_Event(host.World);

        // The events are searched as one text, so the test proves that the names were sent but not
        // which event carried them.
        var sent = string.Join("\n", recorder.RecentEvents().Select(Describe));
        Assert.Contains("Taxi", sent, StringComparison.Ordinal);
        Assert.Contains("Loop_Left", sent, StringComparison.Ordinal);
        Assert.Contains("Beach", sent, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sink_files_hold_the_events_as_json_lines_in_the_analytics_folder_and_nothing_lands_among_the_saved_tracks()
    {
        using var host = new GameHost();
        var recorder = AnalyticsRecorder.Of(host.World);
        AnalyticsManager.PlayerUpgradeCarSpeed_Event(host.World, 2);
        // The quotation marks would break a JSON line if they were written unescaped; reading the
        // same name back further down proves the round trip.
        AnalyticsManager.DriverHired_Event(host.World, "Taxi \"Yellow\"");
        // The files are written in the background, so reading them before this wait could find too
        // few lines.
        Assert.True(recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));

        Assert.Equal(Path.Combine(host.DataFolder, "analytics"), recorder.Folder);
        var lines = new Dictionary<string, string[]>();
        foreach (var sink in new[] { "attribution", "design", "event" })
        {
            lines[sink] = File.ReadAllLines(Path.Combine(recorder.Folder, sink + ".jsonl"));
            // Each call sends one event to each sink, so two calls leave two lines per file: index
            // 0 is the speed upgrade and index 1 the hired driver.
            Assert.Equal(2, lines[sink].Length);
        }

        using (var speed = JsonDocument.Parse(lines["design"][0]))
        {
            var e = speed.RootElement;
            Assert.Equal(("design", "Upgraded Speed"), (e.GetProperty("sink").GetString(), e.GetProperty("name").GetString()));
            // The payload value has to be a JSON number, because GetDouble throws on a string such
            // as "2".
            Assert.Equal(2.0, e.GetProperty("payload").GetProperty("value").GetDouble());
            // The exact match relies on the host clock standing still since the call, so no frame
            // may be stepped in between.
            Assert.Equal(host.Clock.GetUtcNow().UtcDateTime, e.GetProperty("time").GetDateTime().ToUniversalTime());
        }

        using (var hired = JsonDocument.Parse(lines["event"][1]))
        {
            Assert.Equal("Taxi \"Yellow\"", hired.RootElement.GetProperty("payload").GetProperty("Car_Name").GetString());
        }

        // The outbox holds all six, in the order they were sent.
        var outbox = Directory.GetFiles(recorder.Folder, "outbox-*.jsonl").Single();
        // The sink files cannot show the order between sinks; only the outbox keeps the events of
        // both calls in one sequence.
        var order = File.ReadAllLines(outbox).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("sink").GetString());
        Assert.Equal(["attribution", "design", "event", "attribution", "design", "event"], order);

        var tracks = host.World.PersistentDataPath;
        // The existence check comes first because enumerating a missing directory throws; a folder
        // that was never created also passes, as nothing was written there.
        Assert.False(Directory.Exists(tracks) && Directory.EnumerateFileSystemEntries(tracks, "*", SearchOption.AllDirectories).Any(), "analytics wrote among the saved tracks");
    }

    /// <summary>
    /// Runs the operation named by a catalogue row against the given world. The text is cut at the
    /// first space only, so "PlayerExperience_levelup_Event 7" gives the operation name, the
    /// argument "7" and the number 7.
    /// </summary>
    private static void Invoke(World world, string call)
    {
        var parts = call.Split(' ', 2);
        // A row without an argument passes null on, which is how the second DriverHired_Event row
        // tests a missing car name and expects an empty one in the payloads.
        var arg = parts.Length > 1 ? parts[1] : null;
        // TryParse returns false for null or a name such as "Taxi", and the number is then 0; only
        // the operations that take a number use it.
        var number = int.TryParse(arg, out var n) ? n : 0;
        switch (parts[0])
        {
            case "Store_WatchAdForCoin_Event": AnalyticsManager.Store_WatchAdForCoin_Event(world); break;
            case "Store_WatchAdForFreeCar_Event": AnalyticsManager.Store_WatchAdForFreeCar_Event(world); break;
            case "Store_WatchAdForFreeTrackPiece_Event": AnalyticsManager.Store_WatchAdForFreeTrackPiece_Event(world); break;
            case "ExperienceLevelUp_WatchAdForCoins_Event": AnalyticsManager.ExperienceLevelUp_WatchAdForCoins_Event(world, number); break;
            case "Store_GetFreeCar_Event": AnalyticsManager.Store_GetFreeCar_Event(world); break;
            case "Store_GetFreeTrackPiece_Event": AnalyticsManager.Store_GetFreeTrackPiece_Event(world); break;
            case "TrackCreated_Event": AnalyticsManager.TrackCreated_Event(world); break;
            case "DriverHired_Event": AnalyticsManager.DriverHired_Event(world, arg); break;
            case "PlayerExperience_levelup_Event": AnalyticsManager.PlayerExperience_levelup_Event(world, number); break;
            case "PlayerUnlockNewCar_Event": AnalyticsManager.PlayerUnlockNewCar_Event(world, arg); break;
            case "PlayerUnlockNewTrackPiece_Event": AnalyticsManager.PlayerUnlockNewTrackPiece_Event(world, arg); break;
            case "PlayerUpgradeCarSpeed_Event": AnalyticsManager.PlayerUpgradeCarSpeed_Event(world, number); break;
            case "PlayerUpgradeIncome_Event": AnalyticsManager.PlayerUpgradeIncome_Event(world, number); break;
            // A misspelt operation name in a row fails loudly here instead of comparing against an
            // empty list.
            default: throw new ArgumentException("no such operation: " + call);
        }
    }

    /// <summary>
    /// Writes an event in the catalogue's format: sink, name, then key=value pairs in payload
    /// order. A speed upgrade of 2 on the design sink becomes "design Upgraded Speed event=Upgraded
    /// Speed; value=#2".
    /// </summary>
    internal static string Describe(AnalyticsEvent e)
    {
        // The ad event goes through the design sink too, so its name is what sets it apart; its
        // keys are left out, and the rows therefore do not check them.
        if (e.Sink == AnalyticsSink.Design && e.Name == DesignEventSink.AdEventName)
        {
            return "ad: " + string.Join(' ', e.Payload.Select(f => f.Text));
        }

        // The # keeps a number apart from the same digits sent as text: a level-up sends 7 as text
        // to attribution and as a number to event analytics. The invariant culture keeps the
        // result the same on any machine's locale.
        var fields = e.Payload.Select(f => f.Key + "=" + (f.IsNumber ? "#" + f.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : f.Text));
        return e.SinkName + " " + e.Name + " " + string.Join("; ", fields);
    }

    /// <summary>
    /// Fixed names for the recorder to read in place of those the feeds supply.
    /// </summary>
    private sealed record Featured(string CarName, string TrackPieceName, string TrackPieceThemeName) : IFeaturedItemNames;
}
