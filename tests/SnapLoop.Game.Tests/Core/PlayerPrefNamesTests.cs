/*
 * Checks the texts under which the game stores its preferences. A helper reads the key fields by
 * reflection into a map from field name to text, and three of the tests look in that map for blank
 * or shared texts, for exact spellings and for where the underscore stands. The remaining test
 * calls the composing methods directly and compares whole keys.
 */
using System.Reflection;
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Tests.Core;

public class PlayerPrefNamesTests
{
    /// <summary>
    /// Reflection finds a new public static string field by itself, constants included, so the
    /// blank and duplicate checks cover it with no edit here. FirstMapName is filtered out, so its
    /// value may be anything without failing a key rule.
    /// </summary>
    private static Dictionary<string, string> Keys() =>
        typeof(PlayerPrefNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string) && f.Name != nameof(PlayerPrefNames.FirstMapName))
            .ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);

    [Fact]
    public void Every_key_text_is_set_and_no_two_keys_share_a_text()
    {
        var keys = Keys();
        Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(k.Value), k.Key));
        var shared = keys.GroupBy(k => k.Value).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(shared);
    }

    /// <summary>
    /// A text changed in code would look up a different stored entry, so values saved under the
    /// former text would no longer be found. The field name is no guide to the text: OwnedCoins is
    /// stored as Player_Coins.
    /// </summary>
    [Theory]
    [InlineData("OwnedCoins", "Player_Coins")]
    [InlineData("LevelBarValueIn", "LevelBarValueIn_")]
    [InlineData("NumberOfSpeedUpgradesBought", "NumberOfSpeedUpgradesBoughtIn_")]
    [InlineData("NumberOfCarsInMap", "_NumberOfCarsInMap")]
    [InlineData("CarOwnedCounter", "_Owned")]
    [InlineData("OwnedBlueprints", "Player_Blueprints")]
    [InlineData("IslandState", "_IslandState")]
    [InlineData("SFX", "SFX")]
    public void Key_texts_are_the_stored_ones(string field, string text) => Assert.Equal(text, Keys()[field]);

    [Fact]
    public void Composed_keys_put_names_and_key_texts_together_with_nothing_between()
    {
        // ForMap takes the key first and ForName takes it last, matching the order in the result:
        // "LevelBarValueIn_" + "Map 1" against "Taxi" + "_Owned".
        Assert.Equal("LevelBarValueIn_Map 1", PlayerPrefNames.ForMap(PlayerPrefNames.LevelBarValueIn, "Map 1"));
        Assert.Equal("Taxi_Owned", PlayerPrefNames.ForName("Taxi", PlayerPrefNames.CarOwnedCounter));
        Assert.Equal("Map 1_NumberOfCarsInMap", PlayerPrefNames.ForName("Map 1", PlayerPrefNames.NumberOfCarsInMap));
        Assert.Equal("Map 2_Car_3", PlayerPrefNames.CarSlot("Map 2", 3));
        Assert.Equal("Taxi_DriverBought_Map 1", PlayerPrefNames.DriverOnMap("Taxi", "Map 1"));
    }

    [Fact]
    public void Keys_that_take_a_map_end_in_an_underscore_and_keys_after_a_name_begin_with_one()
    {
        // Both lists are kept by hand, so a new key gets its underscore checked only once it is
        // added to one of them.
        string[] plusMap =
        [
            nameof(PlayerPrefNames.ExperienceNeededForNextLevelIn), nameof(PlayerPrefNames.LevelBarValueIn),
            nameof(PlayerPrefNames.UpdateProgressBarValueIn), nameof(PlayerPrefNames.CoinEarningPerLevelIn),
            nameof(PlayerPrefNames.CommonTrackPieceCoinsIn), nameof(PlayerPrefNames.RareTrackPieceCoinsIn),
            nameof(PlayerPrefNames.EpicTrackPieceCoinsIn), nameof(PlayerPrefNames.LegendaryTrackPieceCoinsIn),
            nameof(PlayerPrefNames.EarningUpgradeCostIn), nameof(PlayerPrefNames.SpeedUpgradeCostIn),
            nameof(PlayerPrefNames.NumberOfSpeedUpgradesBought), nameof(PlayerPrefNames.NumberOfIncomeUpgradesBought),
            nameof(PlayerPrefNames.NumberOfDriversBought),
        ];
        string[] afterName =
        [
            nameof(PlayerPrefNames.NumberOfCarsInMap), nameof(PlayerPrefNames.CarID), nameof(PlayerPrefNames.CarOwnedCounter),
            nameof(PlayerPrefNames.DriverBought), nameof(PlayerPrefNames.ObjectTimerStatus), nameof(PlayerPrefNames.IslandState),
            nameof(PlayerPrefNames.PurchasedOn),
        ];
        var keys = Keys();
        Assert.All(plusMap, f => Assert.EndsWith("_", keys[f], StringComparison.Ordinal));
        Assert.All(afterName, f => Assert.StartsWith("_", keys[f], StringComparison.Ordinal));
    }
}
