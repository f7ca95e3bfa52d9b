using System.Globalization;
using System.Text;

namespace SnapLoop.Server;

/// <summary>
/// The day's featured car, pack and track piece: chosen from the catalogue by the server date
/// alone, so every instance and every request on one server day gives the same items, expiring
/// at 23:59:59 of that day. The callers read the bodies by position (split at double quotes), so
/// the members are written in a fixed order with names that hold no escapes.
/// </summary>
public sealed class FeaturedOffers
{
    private const string ExpiryTime = "23:59:59";

    // A different salt per feed, so the car and the piece do not move in step.
    private const ulong CarSalt = 0x63617273;
    private const ulong PackSalt = 0x7061636b;
    private const ulong PieceSalt = 0x70696563;
    private const ulong ThemeSalt = 0x7468656d;

    private readonly FeaturedCatalogue catalogue;
    private readonly ServerClock clock;
    private Bodies? last;

    public FeaturedOffers(FeaturedCatalogue catalogue, ServerClock clock)
    {
        this.catalogue = catalogue;
        this.clock = clock;
    }

    public byte[] CarBody() => Today().Car;

    public byte[] PackBody() => Today().Pack;

    public byte[] TrackBody() => Today().Track;

    /// <summary>The index of the item of <paramref name="day"/> among <paramref name="count"/>, for a feed's salt.</summary>
    internal static int Pick(DateOnly day, ulong salt, int count)
    {
        // SplitMix64 of the day number: neighbouring days land far apart, and the same day always alike.
        var z = ((ulong)(uint)day.DayNumber * 0x9E3779B97F4A7C15UL) ^ (salt * 0xBF58476D1CE4E5B9UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z % (ulong)count);
    }

    private Bodies Today()
    {
        var day = DateOnly.FromDateTime(clock.Now);
        var bodies = Volatile.Read(ref last);
        if (bodies is null || bodies.Day != day)
        {
            bodies = Make(day);
            Volatile.Write(ref last, bodies);
        }

        return bodies;
    }

    private Bodies Make(DateOnly day)
    {
        var expiry = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + ExpiryTime;
        var car = catalogue.Cars[Pick(day, CarSalt, catalogue.Cars.Count)];
        var pack = catalogue.Packs[Pick(day, PackSalt, catalogue.Packs.Count)];
        var piece = catalogue.Pieces[Pick(day, PieceSalt, catalogue.Pieces.Count)];
        var theme = catalogue.Themes[Pick(day, ThemeSalt, catalogue.Themes.Count)];
        return new Bodies(
            day,
            Encoding.UTF8.GetBytes($"{{\"car\":\"{car}\",\"expiry\":\"{expiry}\"}}"),
            Encoding.UTF8.GetBytes($"{{\"pack\":\"{pack}\",\"expiry\":\"{expiry}\"}}"),
            Encoding.UTF8.GetBytes($"{{\"piece\":\"{piece}\",\"theme\":\"{theme}\",\"expiry\":\"{expiry}\"}}"));
    }

    private sealed record Bodies(DateOnly Day, byte[] Car, byte[] Pack, byte[] Track);
}
