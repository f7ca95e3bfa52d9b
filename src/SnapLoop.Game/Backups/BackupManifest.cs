using System.Globalization;

namespace SnapLoop.Game.Backups;

/// <summary>
/// What a backup holds, for the list the player picks from: when it was taken and the player's
/// level and coins in it. Kept as "manifest.txt" in the backup's folder, one "name=value" a line.
/// </summary>
public sealed record BackupManifest(DateTimeOffset Taken, int Level, int Coins)
{
    public const string FileName = "manifest.txt";

    /// <summary>The date as the player sees it, in the device's time zone of when it was taken.</summary>
    public string DateText => Taken.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public void Write(string folder)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"date={Taken:O}\nPlayerLevel={Level}\nPlayer_Coins={Coins}\n");
        File.WriteAllText(Path.Combine(folder, FileName), text);
    }

    /// <summary>The manifest of a backup folder; null when it is missing or does not read.</summary>
    public static BackupManifest? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        DateTimeOffset? taken = null;
        int level = 0, coins = 0;
        foreach (var line in File.ReadLines(path))
        {
            var split = line.IndexOf('=', StringComparison.Ordinal);
            if (split <= 0)
            {
                continue;
            }

            var value = line[(split + 1)..];
            switch (line[..split])
            {
                case "date" when DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d):
                    taken = d;
                    break;
                case "PlayerLevel" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l):
                    level = l;
                    break;
                case "Player_Coins" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c):
                    coins = c;
                    break;
            }
        }

        return taken is { } t ? new BackupManifest(t, level, coins) : null;
    }
}
