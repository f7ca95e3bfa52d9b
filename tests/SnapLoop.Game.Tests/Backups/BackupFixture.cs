using SnapLoop.Game.Backups;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Tests.Backups;

/// <summary>A data folder of its own with a store on disk, for the backups to copy.</summary>
internal sealed class BackupFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public BackupFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "snaploop-backups-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string DbPath => Path.Combine(Folder, SqlitePrefStore.DefaultFileName);

    /// <summary>Writes the level and coins to the folder's store and closes it, so it is all on disk.</summary>
    public void Store(int level, int coins)
    {
        using var store = SqlitePrefStore.OpenInFolder(Folder);
        store.SetInt(PlayerPrefNames.CurrentPlayerLevel, level);
        store.SetInt(PlayerPrefNames.OwnedCoins, coins);
    }

    public void Track(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "Tracks"));
        File.WriteAllText(Path.Combine(Folder, "Tracks", name), text);
    }

    /// <summary>A backup of a store holding the level and coins, taken at <paramref name="at"/>.</summary>
    public BackupInfo Backup(string slot, int level, int coins, DateTimeOffset at)
    {
        Store(level, coins);
        return BackupFolder.Take(Folder, slot, at);
    }

    public List<string> Slots() => [.. BackupFolder.List(Folder).Select(b => b.Slot).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
