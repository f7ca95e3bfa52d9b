namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>What the drivers earned while the game was closed: the time paid for, the laps and their coins.</summary>
public readonly record struct OfflineEarning(TimeSpan Away, long Laps, long Coins)
{
    public static readonly OfflineEarning None = new(TimeSpan.Zero, 0, 0);

    public bool IsNothing => Laps <= 0;

    /// <summary>
    /// The laps driven between <paramref name="lastSeen"/> and <paramref name="now"/> at the stored
    /// rate, the time held to <paramref name="capHours"/>. A clock that went backwards, or stood
    /// still, earns nothing: the player could otherwise earn by winding it back and forth.
    /// </summary>
    public static OfflineEarning Compute(DateTimeOffset lastSeen, DateTimeOffset now, int capHours, float lapsPerHour, float coinsPerLap)
    {
        var away = now - lastSeen;
        if (away <= TimeSpan.Zero || capHours <= 0 || !(lapsPerHour > 0f) || !float.IsFinite(lapsPerHour) || !(coinsPerLap >= 0f) || !float.IsFinite(coinsPerLap))
        {
            return None;
        }

        var cap = TimeSpan.FromHours(capHours);
        if (away > cap)
        {
            away = cap;
        }

        var laps = (long)Math.Floor(away.TotalHours * lapsPerHour);
        if (laps <= 0)
        {
            return None;
        }

        var coins = (long)Math.Floor(laps * (double)coinsPerLap);
        return new OfflineEarning(away, laps, Math.Min(coins, int.MaxValue));
    }
}
