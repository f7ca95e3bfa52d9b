/*
 * Checks that the coin balance agrees in three places: the manager's field, the stored preference
 * and the label. A helper builds a bank with an optional stored balance; the tests then act on the
 * manager or write the store directly, and compare the three before and after a frame, because the
 * label may lag behind the other two.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Economy;

public class CoinsManagerTests
{
    /// <summary>
    /// A null balance leaves the key unset, which stands for a first start. The preference is
    /// written before the manager is added, so the manager finds it when it starts.
    /// </summary>
    private static (GameHost Host, CoinsManager Coins, Label Label) Bank(int? stored)
    {
        var host = new GameHost();
        if (stored is { } s)
        {
            host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, s);
        }

        var coins = host.World.CreateObject("CoinsManager").AddComponent<CoinsManager>();
        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var label = CoinLabel.Create(canvas.Transform, coins);
        host.Step();
        return (host, coins, label);
    }

    [Theory]
    [InlineData(null, 400)]
    [InlineData(0, 0)]
    [InlineData(1234, 1234)]
    public void A_first_start_stores_the_starting_coins_and_a_later_start_keeps_the_stored_balance(int? stored, int balance)
    {
        var (host, coins, label) = Bank(stored);
        using var _ = host;
        Assert.Equal((balance, balance, balance.ToString(System.Globalization.CultureInfo.InvariantCulture)), (coins.ownedCoin, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins), label.text));
    }

    /// <summary>
    /// A row holds the starting balance, the operation, its answer and the balance after. Sums stop
    /// at the ends of int rather than wrapping (int.MaxValue plus 5394 stays int.MaxValue), and a
    /// negative price is refused instead of adding coins.
    /// </summary>
    public static TheoryData<int, Func<CoinsManager, object>, object, int> Operations => new()
    {
        { 100, c => { c.AddCoin(50); return true; }, true, 150 },
        { 100, c => { c.AddCoin(-250); return true; }, true, -150 },
        { 100, c => c.CanAfford(100), true, 100 },
        { 100, c => c.CanAfford(101), false, 100 },
        { 100, c => c.BuyItem(60), true, 40 },
        { 100, c => c.BuyItem(100), true, 0 },
        { 100, c => c.BuyItem(101), false, 100 },
        { 100, c => c.GetcurrentCoins(), "100", 100 },
        { -5, c => c.GetCoinsInHand(), -5, -5 },
        { int.MaxValue, c => { c.AddCoin(5394); return true; }, true, int.MaxValue },
        { int.MinValue + 3, c => { c.AddCoin(-250); return true; }, true, int.MinValue },
        { 100, c => c.BuyItem(-50), false, 100 },
        { 100, c => c.BuyItem(int.MinValue), false, 100 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Adding_spending_and_price_checks_work_on_the_stored_balance(int start, Func<CoinsManager, object> operation, object answer, int after)
    {
        var (host, coins, label) = Bank(start);
        using var _ = host;
        Assert.Equal(answer, operation(coins));
        // Field and store must already match before the frame runs; the label is read after it.
        Assert.Equal((after, after), (coins.ownedCoin, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins)));
        host.Step();
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
    }

    [Fact]
    public void The_label_follows_at_once_after_adding_and_by_the_next_frame_after_a_purchase_or_a_direct_change()
    {
        var (host, coins, label) = Bank(500);
        using var _ = host;
        using var log = EngineLog.Capture();

        coins.AddCoin(60);
        Assert.Equal("560", label.text);

        Assert.True(coins.BuyItem(300));
        Assert.Equal("560", label.text);
        host.Step();
        Assert.Equal("260", label.text);
        Assert.Contains("DEBUG LOGGER: I have 560, Can I afford 300", log.Lines.Select(l => l.Text));

        // A loot box or a rewarded video writes the stored balance directly.
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 460);
        // The manager's last balance was 560 - 300 = 260, so 460 is affordable only if the check
        // reads the store.
        Assert.True(coins.CanAfford(460));
        host.Step();
        Assert.Equal((460, "460"), (coins.ownedCoin, label.text));
    }
}
