/*
 * Checks the levelled purchase button by clicking it in a headless prizes scene and comparing its
 * labels, the stored coins and the manager's level and price after each step. Each test builds its
 * own PrizesBed with a starting balance, and the button's state follows from that balance and the
 * current price.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The levelled purchase button of the prizes scene, pressed with the pointer.</summary>
[Collection(BoardCollection.Name)]
public sealed class ProbManagerTests
{
    [Fact]
    public void A_purchase_pays_the_price_and_raises_level_and_price_and_a_short_balance_is_refused()
    {
        // 2300 covers two purchases: 2300 - 1000 = 1300, then 1300 - 1200 = 100, which is short of
        // the third price of 1400.
        using var bed = new PrizesBed(coins: 2300);
        var prob = bed.World.FindObjectOfType<ProbManager>()!;
        Assert.Equal(("x1", "1000"), (prob.LevelNumber!.text, prob.PurchaseAmount!.text));

        bed.Host.Click(prob.button!);
        Assert.Equal((1300, 2, 1200), (bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins), prob.Level, prob.Price));
        Assert.Equal(("x2", "1200"), (prob.LevelNumber.text, prob.PurchaseAmount.text));
        Assert.True(prob.button!.interactable);

        bed.Host.Click(prob.button);
        Assert.Equal((100, 3, 1400), (bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins), prob.Level, prob.Price));
        Assert.False(prob.button.interactable);

        // Even called past the button, a price above the balance is not paid.
        prob.PurchaseProb();
        Assert.Equal((100, 3, 1400), (bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins), prob.Level, prob.Price));
    }

    [Fact]
    public void A_balance_short_of_the_first_price_leaves_the_button_unpressable()
    {
        using var bed = new PrizesBed(coins: 999);
        var prob = bed.World.FindObjectOfType<ProbManager>()!;
        Assert.False(prob.button!.interactable);
        // Level 1 and price 1000 are stored even though nothing was bought.
        Assert.Equal((1, 1000), (bed.Prefs.GetInt(PrizesScene.CollectorLevelKey), bed.Prefs.GetInt(PrizesScene.CollectorPriceKey)));
    }
}
