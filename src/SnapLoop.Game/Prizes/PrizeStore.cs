using SnapLoop.Game.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// Where every prize lands, in the keys the rest of the game reads: a piece kind's stock under
/// the kind's template name (the palette's key), a car's copies under its name + "_Owned", coins
/// under the balance of record. Counts stop at the ends of an int rather than wrapping round.
/// </summary>
public static class PrizeStore
{
    public static void AddPieces(PrefStore prefs, string pieceName, int amount) => Add(prefs, pieceName, amount);

    public static void AddCar(PrefStore prefs, string carName, int copies) =>
        Add(prefs, PlayerPrefNames.ForName(carName, PlayerPrefNames.CarOwnedCounter), copies);

    /// <summary>Unlocks the car for the car selection (its name's key at least 1) and adds one copy to place.</summary>
    public static void UnlockCar(PrefStore prefs, string carName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(carName, Math.Max(1, prefs.GetInt(carName)));
        AddCar(prefs, carName, 1);
    }

    public static void AddCoins(PrefStore prefs, int coins) => Add(prefs, PlayerPrefNames.OwnedCoins, coins);

    /// <summary>One more of a prize gift under its template's name; an absent key becomes 1 (false then, so the caller can say so).</summary>
    public static bool AddGift(PrefStore prefs, string giftName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(giftName))
        {
            prefs.SetInt(giftName, 1);
            return false;
        }

        Add(prefs, giftName, 1);
        return true;
    }

    private static void Add(PrefStore prefs, string key, int amount)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(key, GameManager.SaturatingAdd(prefs.GetInt(key), amount));
    }
}
