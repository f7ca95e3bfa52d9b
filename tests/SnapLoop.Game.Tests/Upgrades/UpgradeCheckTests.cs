/*
 * Tests upgrade purchases from the price formulas up to clicks on the panel. Most tests seed
 * preferences through an UpgradeBed, open the panel, buy, and then compare the stored keys with
 * the labels. Counts, prices and piece incomes are stored per map under keys built from the map
 * name, while coins are shared by the maps. Seeding comes before opening, so that the panel starts
 * from the seeded values.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Upgrades;
using SnapLoop.Platform.UI;
using static SnapLoop.Game.Tests.Upgrades.UpgradeBed;

namespace SnapLoop.Game.Tests.Upgrades;

/// <summary>
/// The tests change the static GameManager.MapName, and xUnit does not run classes of one
/// collection in parallel, so they can't switch the map under another class of this collection.
/// </summary>
[Collection(BoardCollection.Name)]
public class UpgradeCheckTests
{
    private const string Map1 = "Map 1";

    /// <summary>
    /// The price is base × increment^count, rounded to the nearest whole number with halves going
    /// to even: 100 × 1.5³ = 337.5 gives 338, but 50 × 1.5² = 112.5 gives 112.
    /// </summary>
    [Theory]
    [InlineData(100f, 1.5f, 2, 225)]
    [InlineData(100f, 1.5f, 3, 338)]
    [InlineData(50f, 1.5f, 2, 112)]
    [InlineData(150f, 1.5f, 2, 338)]
    [InlineData(150f, 1.5f, 3, 506)]
    [InlineData(120f, 1.45f, 2, 252)]
    public void Prices_grow_geometrically_and_a_half_goes_to_the_even_neighbour(float basePrice, float increment, int count, int price) =>
        Assert.Equal(price, UpgradeCheck.NextPrice(new Incremental { Base = basePrice, Increment = increment }, count));

    /// <summary>
    /// Income is base + increment × count with the fraction dropped, so 5 + 2.5 × 3 = 12.5 pays 12.
    /// </summary>
    [Theory]
    [InlineData(5f, 2.5f, 3, 12)]
    [InlineData(5f, 2.5f, 2, 10)]
    [InlineData(2f, 1f, 2, 4)]
    [InlineData(30f, 15f, 3, 75)]
    public void Income_per_piece_grows_linearly_and_is_cut_not_rounded(float basePrice, float increment, int count, int coins) =>
        Assert.Equal(coins, UpgradeCheck.PieceIncome(new Incremental { Base = basePrice, Increment = increment }, count));

    /// <summary>
    /// What one click must leave behind. CoinsAfter is the purse once the old price is paid, and
    /// NextPrice is what the following click will cost. An empty PieceCoins skips the income check,
    /// for steps that buy speed.
    /// </summary>
    private sealed record Purchase(UpgradeKind Kind, int CoinsAfter, int Count, int NextPrice, string Level, int[] PieceCoins);

    [Fact]
    public void Buying_through_the_panel_pays_the_shown_price_and_stores_counts_prices_and_piece_income_for_the_map()
    {
        using var bed = new UpgradeBed(coins: 1000);
        bed.Open();
        // With no price stored yet the first upgrade of each kind is free, and a missing count
        // shows as level 1.
        Assert.Equal(("0", "0", "x1", "1000"), (bed.Panel.Speed.upgradeAmount!.text, bed.Panel.Income.upgradeAmount!.text, bed.Panel.Speed.levelno!.text, bed.Panel.Coins.text));

        // Each step pays the price the step of its kind before it left. The second speed click
        // pays 225, so 1000 becomes 775, and 337.5 rounds to 338. The second income click pays
        // 112, leaving 663, and 168.75 rounds to 169. Piece incomes at count 2 are 2 + 2, 5 + 5,
        // 12 + 12 and 30 + 30.
        Purchase[] steps =
        [
            new(UpgradeKind.CarSpeed, 1000, 2, 225, "x2", []),
            new(UpgradeKind.CarSpeed, 775, 3, 338, "x3", []),
            new(UpgradeKind.Coins, 775, 2, 112, "x2", [4, 10, 24, 60]),
            new(UpgradeKind.Coins, 663, 3, 169, "x3", [5, 12, 30, 75]),
        ];
        foreach (var step in steps)
        {
            var speed = step.Kind == UpgradeKind.CarSpeed;
            var check = speed ? bed.Panel.Speed : bed.Panel.Income;
            bed.Click(bed.ButtonOf(check));
            bed.Host.Step();

            Assert.Equal(step.CoinsAfter, bed.Coins);
            Assert.Equal(step.Count, bed.Prefs.GetInt(Key(speed ? PlayerPrefNames.NumberOfSpeedUpgradesBought : PlayerPrefNames.NumberOfIncomeUpgradesBought, Map1)));
            Assert.Equal(step.NextPrice, bed.Prefs.GetInt(Key(speed ? PlayerPrefNames.SpeedUpgradeCostIn : PlayerPrefNames.EarningUpgradeCostIn, Map1)));
            Assert.Equal((step.NextPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), step.Level), (check.upgradeAmount!.text, check.levelno!.text));
            // The displayed level has a key of its own beside the purchase count, and the two must
            // agree after a purchase.
            Assert.Equal(step.Count, bed.Prefs.GetInt(Key(check.level, Map1)));
            Assert.Equal(step.CoinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), bed.Panel.Coins.text);
            if (step.PieceCoins.Length > 0)
            {
                // The order must match that of PieceCoins: common, rare, epic, legendary.
                string[] keys = [PlayerPrefNames.CommonTrackPieceCoinsIn, PlayerPrefNames.RareTrackPieceCoinsIn, PlayerPrefNames.EpicTrackPieceCoinsIn, PlayerPrefNames.LegendaryTrackPieceCoinsIn];
                Assert.Equal(step.PieceCoins, keys.Select(k => bed.Prefs.GetInt(Key(k, Map1))).ToArray());
            }
        }
    }

    /// <summary>
    /// The rows sit on the edge of affordability: 225 coins buy at 225 and 224 do not. A price of 0
    /// is affordable with 0 coins but not with a debt of 10.
    /// </summary>
    [Theory]
    [InlineData(224, 225, false)]
    [InlineData(225, 225, true)]
    [InlineData(0, 0, true)]
    [InlineData(-10, 0, false)]
    public void An_upgrade_button_is_enabled_only_while_its_price_is_affordable_and_a_disabled_one_buys_nothing(int coins, int price, bool enabled)
    {
        using var bed = new UpgradeBed(coins);
        bed.Prefs.SetInt(Key(PlayerPrefNames.SpeedUpgradeCostIn, Map1), price);
        bed.Open();
        var button = bed.ButtonOf(bed.Panel.Speed);
        Assert.Equal((enabled, enabled ? SelectionState.Normal : SelectionState.Disabled), (button.interactable, button.State));

        bed.Click(button);
        Assert.Equal(enabled ? coins - price : coins, bed.Coins);
        // In the 0-coin, 0-price row the purse looks the same whether or not the click bought
        // anything, so the count key is what proves the purchase.
        Assert.Equal(enabled, bed.Prefs.HasKey(Key(PlayerPrefNames.NumberOfSpeedUpgradesBought, Map1)));

        // Coins arriving from elsewhere enable it on the next frame.
        if (!enabled)
        {
            // Exactly the price is enough; in the row with a debt of 10 that means going up to 0.
            bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, price);
            bed.Host.Step(2);
            Assert.True(button.interactable);
        }
    }

    /// <summary>
    /// A null count leaves the key absent. A price of -500 would add coins if it were charged, so
    /// count, price and purse must stay as they were. With a price of 10 the purchase goes through,
    /// 100 becomes 90, and the count and next price stop at int.MaxValue where they would otherwise
    /// wrap round to negative numbers.
    /// </summary>
    [Theory]
    [InlineData(UpgradeKind.CarSpeed, null, -500, false, 100, 1, -500)]
    [InlineData(UpgradeKind.Coins, null, -500, false, 100, 1, -500)]
    [InlineData(UpgradeKind.CarSpeed, int.MaxValue, 10, true, 90, int.MaxValue, int.MaxValue)]
    [InlineData(UpgradeKind.Coins, int.MaxValue, 10, true, 90, int.MaxValue, int.MaxValue)]
    [InlineData(UpgradeKind.Coins, int.MaxValue - 1, 10, true, 90, int.MaxValue, int.MaxValue)]
    public void A_negative_stored_price_buys_nothing_and_huge_counts_and_prices_stop_at_the_largest_int(UpgradeKind kind, int? storedCount, int storedPrice, bool bought, int coinsAfter, int countAfter, int priceAfter)
    {
        using var bed = new UpgradeBed(coins: 100);
        var speed = kind == UpgradeKind.CarSpeed;
        var countKey = Key(speed ? PlayerPrefNames.NumberOfSpeedUpgradesBought : PlayerPrefNames.NumberOfIncomeUpgradesBought, Map1);
        var priceKey = Key(speed ? PlayerPrefNames.SpeedUpgradeCostIn : PlayerPrefNames.EarningUpgradeCostIn, Map1);
        if (storedCount is { } n)
        {
            bed.Prefs.SetInt(countKey, n);
        }

        bed.Prefs.SetInt(priceKey, storedPrice);
        bed.Open();
        var check = speed ? bed.Panel.Speed : bed.Panel.Income;
        Assert.Equal(bought, bed.ButtonOf(check).interactable);

        // A press that gets through anyway, as a response action may.
        if (speed)
        {
            // Called directly, this goes past the disabled button, so the method itself has to
            // refuse a negative price.
            check.CarSpeedUpgrade();
        }
        else
        {
            check.CoinEarningUpgrade();
        }

        // The default of 1 stands for a count never written, which is what the refused rows
        // expect.
        Assert.Equal((coinsAfter, countAfter, priceAfter), (bed.Coins, bed.Prefs.GetInt(countKey, 1), bed.Prefs.GetInt(priceKey)));
        if (bought && !speed)
        {
            string[] keys = [PlayerPrefNames.CommonTrackPieceCoinsIn, PlayerPrefNames.RareTrackPieceCoinsIn, PlayerPrefNames.EpicTrackPieceCoinsIn, PlayerPrefNames.LegendaryTrackPieceCoinsIn];
            // Even the smallest progression, 2 + 1 × count, passes the int range at this count, so
            // each income has to stop at the limit.
            Assert.All(keys, k => Assert.Equal(int.MaxValue, bed.Prefs.GetInt(Key(k, Map1))));
        }
    }

    [Fact]
    public void Each_map_keeps_its_own_counts_and_prices()
    {
        using var bed = new UpgradeBed(coins: 1000);
        bed.Open();
        bed.Click(bed.ButtonOf(bed.Panel.Speed));
        bed.Click(bed.ButtonOf(bed.Panel.Speed));
        bed.Click(bed.ButtonOf(bed.Panel.Income));

        // The map name is static and the panel takes its keys from it on opening, so the switch
        // must come before the reopening.
        GameManager.MapName = "Map 2";
        bed.Reopen();
        Assert.Equal(("0", "x1", "0"), (bed.Panel.Speed.upgradeAmount!.text, bed.Panel.Speed.levelno!.text, bed.Panel.Income.upgradeAmount!.text));
        bed.Click(bed.ButtonOf(bed.Panel.Speed));

        (string Key, int Value)[] expected =
        [
            (Key(PlayerPrefNames.NumberOfSpeedUpgradesBought, Map1), 3),
            (Key(PlayerPrefNames.SpeedUpgradeCostIn, Map1), 338),
            (Key(PlayerPrefNames.NumberOfIncomeUpgradesBought, Map1), 2),
            (Key(PlayerPrefNames.EarningUpgradeCostIn, Map1), 112),
            (Key(PlayerPrefNames.NumberOfSpeedUpgradesBought, "Map 2"), 2),
            (Key(PlayerPrefNames.SpeedUpgradeCostIn, "Map 2"), 225),
            (Key(UpgradePanel.SpeedLevelKey, "Map 2"), 2),
        ];
        // Reading back the same keys in the same order lets one comparison cover the whole table,
        // and a failure names the key that differs.
        Assert.Equal(expected, expected.Select(e => (e.Key, bed.Prefs.GetInt(e.Key))).ToArray());
        // Income was not bought on Map 2, and opening the panel there must not write its count or
        // piece incomes.
        Assert.False(bed.Prefs.HasKey(Key(PlayerPrefNames.NumberOfIncomeUpgradesBought, "Map 2")));
        Assert.False(bed.Prefs.HasKey(Key(PlayerPrefNames.CommonTrackPieceCoinsIn, "Map 2")));
        var bought = Game.Analytics.AnalyticsRecorder.Of(bed.World).RecentEvents().Where(e => e.Sink == Game.Analytics.AnalyticsSink.Event && e.Name == "Upgrade_Bought");
        // The number sent is the count reached and not the price. The last entry is the purchase
        // on Map 2, whose count starts again from 1.
        Assert.Equal(["Speed 2", "Speed 3", "Income 2", "Speed 2"], bought.Select(e => e.Payload[0].Key + " " + e.Payload[0].Number));

        GameManager.MapName = Map1;
        bed.Reopen();
        Assert.Equal(("338", "x3"), (bed.Panel.Speed.upgradeAmount!.text, bed.Panel.Speed.levelno!.text));
    }

    [Fact]
    public void Drivers_go_to_the_first_car_without_one_in_list_order_and_no_further_once_every_car_has_one()
    {
        using var bed = new UpgradeBed(coins: 0);
        string[] cars = ["Taxi", "Bus", "Police"];
        bed.PlaceCars(cars);
        // Taxi already has a driver, so the first call must pass over it and serve Bus, the second
        // serves Police and the third changes nothing.
        bed.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Taxi", Map1), 1);
        bed.Open();

        int[][] after = [[1, 1, 0], [1, 1, 1], [1, 1, 1]];
        foreach (var expected in after)
        {
            bed.Panel.Speed.AddDriverToCar();
            Assert.Equal(expected, cars.Select(c => bed.Prefs.GetInt(PlayerPrefNames.DriverOnMap(c, Map1))).ToArray());
        }

        // The purse started at 0 and stays there, so handing out a driver this way neither needs
        // nor takes coins.
        Assert.Equal(0, bed.Coins);
    }

    [Fact]
    public void The_displayed_level_is_not_stored_without_its_label_and_a_map_without_cars_opens_the_panel()
    {
        using var bed = new UpgradeBed(coins: 10);
        // Confirms there is no car list at all for the map, so opening the panel has to cope with
        // a missing entry and not just an empty list.
        Assert.False(bed.Board.Game.CarsInScene.ContainsKey(Map1));
        // The label goes before the panel opens. Opening still stores the starting level 1, but
        // raising the level then leaves it at 1, while the speed check, which kept its label, goes
        // to 2.
        bed.Panel.Income.levelno = null;
        bed.Open();
        Assert.Equal(1, bed.Prefs.GetInt(Key(UpgradePanel.IncomeLevelKey, Map1)));

        bed.Panel.Income.UpgradeLevel();
        Assert.Equal(1, bed.Prefs.GetInt(Key(UpgradePanel.IncomeLevelKey, Map1)));
        bed.Panel.Speed.UpgradeLevel();
        Assert.Equal(2, bed.Prefs.GetInt(Key(UpgradePanel.SpeedLevelKey, Map1)));
    }

    [Fact]
    public void The_next_level_up_coins_are_shown_each_time_the_panel_opens()
    {
        using var bed = new UpgradeBed(coins: 0);
        var label = bed.Panel.LevelItem.GetComponent<Label>()!;
        bed.Board.Game.CoinEarnedForLevelUpgrade = 124;
        bed.Open();
        Assert.Equal("x124", label.text);

        // Changed while the panel is open and then read after closing and opening, so a label
        // filled in just once would still say x124.
        bed.Board.Game.CoinEarnedForLevelUpgrade = 155;
        bed.Click(bed.Panel.CloseButton);
        Assert.False(bed.Panel.Root.ActiveSelf);
        bed.Open();
        Assert.Equal("x155", label.text);
    }

    [Fact]
    public void A_purchase_floats_the_price_paid_over_its_button_and_settles()
    {
        using var bed = new UpgradeBed(coins: 1000);
        // A first purchase would cost 0, so a price is stored to give the notice an amount to
        // show.
        bed.Prefs.SetInt(Key(PlayerPrefNames.SpeedUpgradeCostIn, Map1), 300);
        bed.Open();
        var feedback = bed.Panel.Speed.GetComponentInParent<UpgradeFeedback>()!;
        // The resting size, taken before the click, since the button grows while the feedback
        // plays.
        var size = feedback.button!.sizeDelta;

        bed.Click(bed.ButtonOf(bed.Panel.Speed));
        Assert.True(feedback.IsPlaying);
        Assert.Equal(("-300", true), (feedback.notice!.text, feedback.notice.SceneObject.ActiveSelf));
        Assert.True(feedback.button.sizeDelta.X > size.X);

        bed.Host.WaitUntil("the feedback to end", () => !feedback.IsPlaying, 120);
        // The size must come back exactly, or repeated purchases would leave the button a little
        // larger each time.
        Assert.Equal((false, size), (feedback.notice.SceneObject.ActiveSelf, feedback.button.sizeDelta));
    }
}
