// Stand-in until the owner's class lands.
using System.Globalization;

namespace SnapLoop.Game.Economy;

/// <summary>The cached balance as text; the owner's instance method takes precedence once it exists.</summary>
public static class CoinsManagerGetcurrentCoins
{
    private static int shownValue = int.MinValue;
    private static string shownText = string.Empty;

    public static string GetcurrentCoins(this CoinsManager coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        var value = coins.Coins;
        if (value != shownValue)
        {
            shownValue = value;
            shownText = value.ToString(CultureInfo.CurrentCulture);
        }

        return shownText;
    }
}
