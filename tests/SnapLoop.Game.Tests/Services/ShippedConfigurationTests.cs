/*
 * Checks the configuration texts shipped with the game, first for form and then for sense. Each
 * text must parse without problems and name its record's fields; further tests hold the values to
 * balance rules for cars, pieces, rewards, progressions and camera. The value tests read their
 * record through one helper that fails on any parse problem, so they never judge a half-read
 * record. The last tests register the texts in a world and run its content lint.
 */
using System.Text.Json;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Tests.Services;

public class ShippedConfigurationTests
{
    /// <summary>
    /// Order matters: a rarity's position here is the band number from which its allowed speeds are
    /// worked out.
    /// </summary>
    private static readonly string[] RarityNames = ["Common", "Rare", "Epic", "Legendary"];

    /// <summary>The piece kinds are the starting pack's fields after the coins.</summary>
    private static readonly HashSet<string> PieceKinds = ConfigRecords.FieldsOf(typeof(StartingPack))
        .Select(f => f.Name)
        .Where(n => n != nameof(StartingPack.StartingCoins))
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Fails at the parse itself, so a bad text is not mistaken for a wrong value in the test that
    /// asked for it.
    /// </summary>
    private static T Shipped<T>(string path) where T : class, new()
    {
        var problems = new List<string>();
        var record = ConfigJson.Read<T>(GameResources.ReadShipped(path), problems);
        Assert.Empty(problems);
        return record;
    }

    [Theory]
    [InlineData(GameResources.CarsInfoJson, typeof(CarsInfo))]
    [InlineData(GameResources.IncrementalPropertiesJson, typeof(IncrementalProperties))]
    [InlineData(GameResources.StartingPackJson, typeof(StartingPack))]
    [InlineData(GameResources.LevelUpRewardsJson, typeof(LevelUpRewards))]
    [InlineData(GameResources.CameraPropertiesJson, typeof(CameraProperties))]
    public void Each_text_reads_cleanly_and_names_every_field_of_its_record(string path, Type record)
    {
        var text = GameResources.ReadShipped(path);
        var problems = new List<string>();
        // The record type is chosen from the path alone, which is why the result's type is checked
        // against the expected one.
        var read = GameResources.ReadAs(path, text, problems);

        Assert.IsType(record, read);
        Assert.Empty(problems);
        using var doc = JsonDocument.Parse(text);
        // A field missing from the text would simply read as zero, with no parse problem, so names
        // are compared with the raw JSON as well.
        Assert.Empty(ConfigRecords.Mismatches(record, doc.RootElement));
    }

    [Fact]
    public void The_cars_have_speeds_in_their_rarity_band_and_every_rarity_has_several_cars()
    {
        var cars = Shipped<CarsInfo>(GameResources.CarsInfoJson);
        var fields = ConfigRecords.FieldsOf(typeof(CarsInfo)).ToList();
        Assert.Equal(24, fields.Count);

        var perRarity = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            var car = (CarInfo)f.GetValue(cars)!;
            var band = Array.IndexOf(RarityNames, car.Rarity);
            Assert.True(band >= 0, $"{f.Name} has rarity '{car.Rarity}'");
            // Band 0 (Common) allows 4 to 5 and band 3 (Legendary) 7 to 8. Both ends are
            // inclusive, so neighbouring bands touch: a speed of 5 suits Common and Rare alike.
            Assert.InRange(car.BaseSpeed, 4 + band, 5 + band);
            Assert.InRange(car.SpeedIncrement, 0.3f, 0.6f);
            Assert.True(car.MaxSpeed > car.BaseSpeed, $"{f.Name}: MaxSpeed {car.MaxSpeed}");
            perRarity[car.Rarity] = perRarity.GetValueOrDefault(car.Rarity) + 1;
        }

        Assert.Equal("Common", cars.Basic.Rarity);
        // A rarity with no cars has no entry and counts as 0, so it fails with its name in the
        // message.
        Assert.All(RarityNames, r => Assert.True(perRarity.GetValueOrDefault(r) >= 3, $"{r}: {perRarity.GetValueOrDefault(r)} cars"));
    }

    [Fact]
    public void The_starting_pack_gives_400_coins_and_enough_pieces_for_the_smallest_loop()
    {
        var pack = Shipped<StartingPack>(GameResources.StartingPackJson);

        Assert.Equal(29, PieceKinds.Count);
        Assert.Equal(400, pack.StartingCoins);
        // The cast unboxes, so each field of the pack has to be an int; any other type would throw
        // here.
        Assert.All(ConfigRecords.FieldsOf(typeof(StartingPack)), f => Assert.True((int)f.GetValue(pack)! >= 0, f.Name));

        // Start piece, two right curves, a straight, two right curves.
        Assert.True(pack.Curve_Right >= 4);
        Assert.True(pack.Straight >= 1);
        // The sum can stand for four separate checks because negative counts were ruled out above.
        Assert.Equal(0, pack.Triple_Loop_Left + pack.Triple_Loop_Right + pack.Tight_Loop_Left + pack.Tight_Loop_Right);
    }

    [Fact]
    public void Level_up_rewards_run_from_level_2_to_12_and_each_names_a_piece_kind()
    {
        var rewards = Shipped<LevelUpRewards>(GameResources.LevelUpRewardsJson).Rewards;

        // Range takes a start and a count: 11 numbers from 2 end at 12. Comparing sequences also
        // rejects gaps, repeats and levels out of order.
        Assert.Equal(Enumerable.Range(2, 11), rewards.Select(r => r.LevelNumber));
        Assert.All(rewards, r => Assert.Contains(r.Reward, PieceKinds));
    }

    [Fact]
    public void Progressions_grow_and_rarer_pieces_pay_more()
    {
        var p = Shipped<IncrementalProperties>(GameResources.IncrementalPropertiesJson);

        foreach (var geometric in new[] { p.LevelCoinReward, p.SpeedUpgradeCost, p.IncomeUpgradeCost, p.DriverUpgradeCost, p.LevelUpExperienceNeeded })
        {
            // A base of 0 would keep every step at 0, and an increment of exactly 1 would never
            // grow, so both bounds are strict.
            Assert.True(geometric.Base > 0f && geometric.Increment > 1f, $"{geometric.Base} x {geometric.Increment}^n");
        }

        var byRarity = new[] { p.CommonTrackPieceReward, p.RareTrackPieceReward, p.EpicTrackPieceReward, p.LegendaryTrackPieceReward };
        // Starts at 1 because each rarity is compared with the one before it, from Common up to
        // Legendary.
        for (var i = 1; i < byRarity.Length; i++)
        {
            Assert.True(byRarity[i].Income.Base > byRarity[i - 1].Income.Base);
            Assert.True(byRarity[i].Income.Increment > byRarity[i - 1].Income.Increment);
            Assert.True(byRarity[i].Experience.Base > byRarity[i - 1].Experience.Base);
        }

        // A piece pays at least one coin and one point of experience per lap, once cut to whole numbers.
        Assert.True(p.CommonTrackPieceReward.Income.Base >= 1f);
        Assert.True(p.CommonTrackPieceReward.Experience.Base >= 1f);
    }

    [Fact]
    public void The_camera_looks_down_over_a_rectangle_around_the_board()
    {
        var c = Shipped<CameraProperties>(GameResources.CameraPropertiesJson);

        Assert.InRange(c.CameraAngle, 30f, 80f);
        Assert.True(c.LeftBoundry <= -15f && c.RightBoundry >= 15f, $"x {c.LeftBoundry}..{c.RightBoundry}");
        Assert.True(c.BottomBoundry <= -15f && c.TopBoundry >= 15f, $"z {c.BottomBoundry}..{c.TopBoundry}");
        Assert.True(c.FollowFactor > 0f);
        // Zoom is measured as a field of view, so the smaller value is the closer look. The strict
        // order leaves some range to zoom through.
        Assert.True(c.MinZoom > 0f && c.MinZoom < c.MaxZoom && c.MaxZoom < 180f, $"zoom {c.MinZoom}..{c.MaxZoom}");

        // From the board's first view the player can zoom in on a spot to well over twice its size, and out again.
        Assert.True(c.MinZoom * 2.5f <= SnapLoop.Game.Board.PlayableBoard.StartFieldOfView, $"narrowest {c.MinZoom}");
        Assert.True(c.MaxZoom > SnapLoop.Game.Board.PlayableBoard.StartFieldOfView, $"widest {c.MaxZoom}");
    }

    [Fact]
    public void Registering_puts_each_text_at_its_path_keeps_one_already_there_and_lints_it()
    {
        using var world = new World();
        // Added before registering, with text where a number belongs, so that one entry is both
        // already present and faulty.
        world.Resources.Add(GameResources.StartingPackJson, """{"StartingCoins": "lots"}""");

        GameResources.RegisterTexts(world);

        Assert.Equal(
            ["ScriptableObjects/CarsInfoJson", "ScriptableObjects/IncrementalPropertiesJson", "ScriptableObjects/StartingPackJson",
             "ScriptableObjects/LevelUpRewardsJson", "ScriptableObjects/CameraPropertiesJson"],
            GameResources.TextPaths.Where(p => world.Resources.Load<string>(p) is not null));
        Assert.Equal(GameResources.ReadShipped(GameResources.CarsInfoJson), world.Resources.Load<string>(GameResources.CarsInfoJson));
        var problems = world.ContentLint.Run();
        // Exactly one problem means that the four added texts are clean, and its mention of
        // StartingCoins proves that the seeded text was not overwritten.
        var problem = Assert.Single(problems);
        Assert.Contains("ScriptableObjects/StartingPackJson", problem, StringComparison.Ordinal);
        Assert.Contains("'StartingCoins'", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_texts_lint_clean()
    {
        // A fresh world without the seeded text, so all five paths hold shipped content.
        using var world = new World();
        GameResources.RegisterTexts(world);
        Assert.Empty(world.ContentLint.Run());
    }
}
