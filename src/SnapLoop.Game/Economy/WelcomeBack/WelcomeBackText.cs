using System.Globalization;
using System.Text;

namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>The welcome-back line: "While you were away: 3 h 12 min, 41 laps, +1,230 coins".</summary>
public static class WelcomeBackText
{
    public const string Prefix = "While you were away: ";

    /// <summary>Said under the line: laps driven while away pay no experience.</summary>
    public const string NoExperienceNote = "Your drivers earn coins while you are away; experience comes only from laps you watch.";

    public static string Format(OfflineEarning earning)
    {
        // Digit groups are commas whatever the player's culture, like the rest of the coin texts.
        var ic = CultureInfo.InvariantCulture;
        var text = new StringBuilder(Prefix);
        text.Append(Duration(earning.Away));
        text.Append(", ").Append(earning.Laps.ToString("N0", ic)).Append(earning.Laps == 1 ? " lap" : " laps");
        text.Append(", +").Append(earning.Coins.ToString("N0", ic)).Append(earning.Coins == 1 ? " coin" : " coins");
        return text.ToString();
    }

    /// <summary>"3 h 12 min", "45 min", "2 h 0 min"; less than a minute is said so rather than "0 min".</summary>
    public static string Duration(TimeSpan away)
    {
        var ic = CultureInfo.InvariantCulture;
        var minutes = (long)Math.Floor(away.TotalMinutes);
        if (minutes <= 0)
        {
            return "less than a minute";
        }

        var hours = minutes / 60;
        var rest = minutes % 60;
        return hours > 0
            ? hours.ToString("N0", ic) + " h " + rest.ToString(ic) + " min"
            : rest.ToString(ic) + " min";
    }
}
