/*
 * Pins down how ConfigJson.Read turns JSON text into configuration records: bad or missing input
 * leaves default values and never a null or an exception. Most tests pass a list that collects the
 * problems, while the crash log test passes none and reads the captured log instead. ConfigRecords
 * looks into the records by field path, so one theory can check fields of different types as text.
 */
using SnapLoop.Game.Services;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Game.Tests.Services;

public class ConfigJsonTests
{
    /// <summary>
    /// Each case gives the JSON, the field path to look at, its value as invariant text and whether
    /// a problem must be reported. The range cases are valid JSON numbers: 1e10 is whole but above
    /// the int limit of 2,147,483,647, and 1e300 is beyond what a float holds.
    /// </summary>
    [Theory]
    // Present members by exact name.
    [InlineData("""{"Basic": {"BaseSpeed": 5, "SpeedIncrement": 0.25, "Rarity": "Rare"}}""", "Basic.BaseSpeed", "5", false)]
    [InlineData("""{"Basic": {"BaseSpeed": 5, "SpeedIncrement": 0.25, "Rarity": "Rare"}}""", "Basic.SpeedIncrement", "0.25", false)]
    [InlineData("""{"Basic": {"BaseSpeed": 5, "SpeedIncrement": 0.25, "Rarity": "Rare"}}""", "Basic.Rarity", "Rare", false)]
    // Absent members stay zero, absent records are records of zeros, absent texts are empty.
    [InlineData("""{"Basic": {"BaseSpeed": 5}}""", "Basic.MaxSpeed", "0", false)]
    [InlineData("""{"Basic": {"BaseSpeed": 5}}""", "Basic.Rarity", "", false)]
    [InlineData("""{}""", "Taxi.SpeedIncrement", "0", false)]
    // Unknown members are ignored; names are case-sensitive, so a wrong case is an unknown member.
    [InlineData("""{"Basic": {"BaseSpeed": 5, "Wheels": 4}, "Spaceship": {"BaseSpeed": 9}}""", "Basic.BaseSpeed", "5", false)]
    [InlineData("""{"basic": {"BaseSpeed": 5}}""", "Basic.BaseSpeed", "0", false)]
    [InlineData("""{"Basic": {"basespeed": 5}}""", "Basic.BaseSpeed", "0", false)]
    // Whole numbers written as doubles are whole numbers; anything else for an int is zero and a warning.
    [InlineData("""{"Basic": {"BaseSpeed": 5.0}}""", "Basic.BaseSpeed", "5", false)]
    [InlineData("""{"Basic": {"BaseSpeed": 4.5}}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""{"Basic": {"BaseSpeed": "5"}}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""{"Basic": {"BaseSpeed": 1e10}}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""{"Basic": {"BaseSpeed": true}}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""{"Basic": {"SpeedIncrement": "0.5"}}""", "Basic.SpeedIncrement", "0", true)]
    [InlineData("""{"Basic": {"SpeedIncrement": 1e300}}""", "Basic.SpeedIncrement", "0", true)]
    [InlineData("""{"Basic": {"Rarity": 3}}""", "Basic.Rarity", "", true)]
    [InlineData("""{"Basic": {"Rarity": null}}""", "Basic.Rarity", "", true)]
    // A bad member spoils only its own field.
    [InlineData("""{"Basic": {"BaseSpeed": "fast", "SpeedIncrement": 0.5}}""", "Basic.SpeedIncrement", "0.5", true)]
    [InlineData("""{"Basic": 5, "Taxi": {"BaseSpeed": 4}}""", "Taxi.BaseSpeed", "4", true)]
    [InlineData("""{"Basic": null}""", "Basic.Rarity", "", true)]
    // A text that is not a JSON object gives a record of zeros.
    [InlineData("""{"Basic": {"BaseSpeed": 5}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""{"Basic": {"BaseSpeed": 5},}""", "Basic.BaseSpeed", "0", true)]
    [InlineData("""[{"Basic": {"BaseSpeed": 5}}]""", "Basic.BaseSpeed", "0", true)]
    [InlineData("", "Basic.BaseSpeed", "0", true)]
    [InlineData("not json", "Basic.BaseSpeed", "0", true)]
    public void A_car_record_reads_by_the_rules(string json, string path, string expected, bool warns)
    {
        // With a list passed in, the problems are collected there for the test to count.
        var problems = new List<string>();
        var record = ConfigJson.Read<CarsInfo>(json, problems);

        Assert.Equal(expected, ConfigRecords.ValueAt(record, path));
        Assert.Equal(warns, problems.Count > 0);
        // Holds for every case, damaged text included: code that uses a record need not check its
        // fields for null.
        Assert.Empty(ConfigRecords.NullPaths(record));
    }

    [Fact]
    public void Nested_records_read_two_levels_down_and_leave_their_siblings_at_zero()
    {
        var json = """
            {
              "LevelCoinReward": {"Base": 100, "Increment": 1.25},
              "EpicTrackPieceReward": {"Income": {"Base": 12, "Increment": 6}, "Experience": {"Increment": 0.8}}
            }
            """;
        var problems = new List<string>();
        var record = ConfigJson.Read<IncrementalProperties>(json, problems);

        Assert.Empty(problems);
        Assert.Equal(100f, record.LevelCoinReward.Base);
        Assert.Equal(1.25f, record.LevelCoinReward.Increment);
        Assert.Equal(12f, record.EpicTrackPieceReward.Income.Base);
        Assert.Equal(6f, record.EpicTrackPieceReward.Income.Increment);
        // Base is left out of Experience in the JSON, so it stays zero although its sibling
        // Increment is read.
        Assert.Equal(0f, record.EpicTrackPieceReward.Experience.Base);
        Assert.Equal(0.8f, record.EpicTrackPieceReward.Experience.Increment);
        // Lists all fields that are not zero, so a value that strayed into any other field would
        // show up here. Experience.Base is absent because it is zero.
        Assert.Equal(
            ["LevelCoinReward.Base", "LevelCoinReward.Increment", "EpicTrackPieceReward.Income.Base",
             "EpicTrackPieceReward.Income.Increment", "EpicTrackPieceReward.Experience.Increment"],
            ConfigRecords.NonZeroPaths(record));
    }

    /// <summary>
    /// Covers five entries: a complete one, one without a number, one with an unknown member, one
    /// that is no object and one with a wrong type.
    /// </summary>
    [Fact]
    public void A_list_keeps_its_order_and_reads_each_entry_by_the_same_rules()
    {
        var json = """
            {"Rewards": [
              {"LevelNumber": 3, "Reward": "Boost"},
              {"Reward": "Cross"},
              {"LevelNumber": 2, "Reward": "Tunnel", "Extra": [1, 2]},
              7,
              {"LevelNumber": "four", "Reward": "Loop_Left"}
            ]}
            """;
        var problems = new List<string>();
        var record = ConfigJson.Read<LevelUpRewards>(json, problems);

        // The bare 7 yields no record, so five entries give four. The entry with the text "four"
        // is kept with its number at 0, just like the one that has no number.
        Assert.Equal(
            ["3 Boost", "0 Cross", "2 Tunnel", "0 Loop_Left"],
            record.Rewards.Select(r => $"{r.LevelNumber} {r.Reward}"));
        // Only the 7 and the text "four" are problems; a missing or an unknown member is not. The
        // index counts entries of the JSON, so the last one is reported as 4 although it is at
        // index 3 of the resulting list.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Rewards[3]", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Rewards[4].LevelNumber", StringComparison.Ordinal));
    }

    /// <summary>
    /// An absent or empty list is normal and gives no warning; null or a value of another kind
    /// does, but the result is the same empty list.
    /// </summary>
    [Theory]
    [InlineData("""{}""", false)]
    [InlineData("""{"Rewards": []}""", false)]
    [InlineData("""{"Rewards": null}""", true)]
    [InlineData("""{"Rewards": {"LevelNumber": 2}}""", true)]
    [InlineData("""{"Rewards": "Boost"}""", true)]
    public void A_list_that_is_absent_or_not_a_list_is_empty_never_null(string json, bool warns)
    {
        var problems = new List<string>();
        var record = ConfigJson.Read<LevelUpRewards>(json, problems);

        Assert.NotNull(record.Rewards);
        Assert.Empty(record.Rewards);
        Assert.Equal(warns, problems.Count > 0);
    }

    [Fact]
    public void Every_read_makes_a_new_record()
    {
        var a = ConfigJson.Read<CameraProperties>("""{"CameraAngle": 55}""");
        var b = ConfigJson.Read<CameraProperties>("""{"CameraAngle": 55}""");
        // Changing one record must not show in the other, which it would if equal texts shared a
        // cached record.
        a.CameraAngle = 10;

        Assert.NotSame(a, b);
        Assert.Equal(55f, b.CameraAngle);
    }

    [Fact]
    public void Problems_go_to_the_crash_log_as_warnings_and_a_clean_read_logs_nothing()
    {
        // The capture has to start before the first read, as it sees only what is logged while it
        // is open.
        using var log = EngineLog.Capture();
        var clean = ConfigJson.Read<StartingPack>("""{"StartingCoins": 400, "Boost": 1}""");
        // Checked before the faulty reads below, because the captured lines add up over the whole
        // test.
        Assert.Empty(log.CrashLines);
        Assert.Empty(log.Lines);
        Assert.Equal(400, clean.StartingCoins);

        // The closing brace is missing, so the whole text is refused and even the readable 400 is
        // not kept.
        var broken = ConfigJson.Read<StartingPack>("""{"StartingCoins": 400""");
        var bad = ConfigJson.Read<StartingPack>("""{"StartingCoins": 400.5, "Boost": "one"}""");

        Assert.Empty(ConfigRecords.NonZeroPaths(broken));
        Assert.Empty(ConfigRecords.NonZeroPaths(bad));
        // One line comes from the broken text and one from each of the two bad members, 1 + 2 = 3.
        // They stand in the order of reading, which the indexes 1 and 2 below rely on.
        Assert.Equal(3, log.CrashLines.Count);
        Assert.All(log.CrashLines, l => Assert.StartsWith("WARNING: Configuration JSON for StartingPack: ", l, StringComparison.Ordinal));
        Assert.Contains("'StartingCoins'", log.CrashLines[1], StringComparison.Ordinal);
        Assert.Contains("'Boost'", log.CrashLines[2], StringComparison.Ordinal);
    }
}
