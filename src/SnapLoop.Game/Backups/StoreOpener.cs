using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Backups;

/// <summary>
/// Opens the data folder's store, putting a backup in its place first where one is due: a restore
/// the player asked for (kept until the next start, when nothing of the game holds the old state
/// any more), or the newest good backup when the store turns out damaged and had to be set aside.
/// The player hears of either through <see cref="PrefStore.OpeningNotice"/>. Trouble with the
/// backups never keeps the game from starting: it then opens the store as it is.
/// </summary>
public static class StoreOpener
{
    public static string DamagedText(string date) => "Your saved progress was damaged; it was restored from the backup of " + date;

    public static string RestoredText(string date) => "Restored the backup of " + date;

    public static SqlitePrefStore Open(string dataFolder, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        string? notice = null;
        try
        {
            if (BackupFolder.PendingRestore(dataFolder) is { } asked)
            {
                notice = RestoredText(ApplyRestore(dataFolder, asked, clock.GetLocalNow()));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"Backups: the restore asked for could not be done ({e.Message}); the store opens as it is.");
            TryClearPending(dataFolder);
        }

        var store = SqlitePrefStore.OpenInFolder(dataFolder);
        if (store.SetAsideFileName is { } kept)
        {
            try
            {
                if (BackupFolder.NewestGood(dataFolder) is { } good)
                {
                    store.Dispose();
                    PrefBackup.Copy(Path.Combine(good.Folder, SqlitePrefStore.DefaultFileName), Path.Combine(dataFolder, SqlitePrefStore.DefaultFileName));
                    store = SqlitePrefStore.OpenInFolder(dataFolder);
                    notice = DamagedText(good.Manifest.DateText);
                    EngineLog.Warning($"Backups: the damaged store was kept as '{kept}' and the backup of {good.Manifest.DateText} put in its place.");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"Backups: the damaged store could not be restored from a backup ({e.Message}); a fresh store is used.");
                store.Dispose();
                store = SqlitePrefStore.OpenInFolder(dataFolder);
            }
        }

        store.OpeningNotice ??= notice;
        return store;
    }

    /// <summary>Keeps the current files as a backup, then puts the asked one in their place; the date of the one put back.</summary>
    private static string ApplyRestore(string dataFolder, BackupInfo asked, DateTimeOffset now)
    {
        var source = asked;
        if (asked.Slot == BackupSchedule.BeforeRestoreSlot)
        {
            // Keeping the current files goes into this very slot: move it out of the way first.
            var moved = Path.Combine(BackupFolder.PathIn(dataFolder), ".restoring");
            if (Directory.Exists(moved))
            {
                Directory.Delete(moved, recursive: true);
            }

            Directory.Move(asked.Folder, moved);
            source = asked with { Folder = moved };
        }

        if (File.Exists(Path.Combine(dataFolder, SqlitePrefStore.DefaultFileName)))
        {
            try
            {
                BackupFolder.Take(dataFolder, BackupSchedule.BeforeRestoreSlot, now);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A damaged current store cannot be copied, and it is what the player wants replaced.
                EngineLog.Warning($"Backups: the current progress could not be kept before the restore ({e.Message}).");
            }
        }

        BackupFolder.PutBack(dataFolder, source);
        BackupFolder.ClearPendingRestore(dataFolder);
        if (!ReferenceEquals(source, asked))
        {
            Directory.Delete(source.Folder, recursive: true);
        }

        EngineLog.Info($"Backups: restored the backup of {asked.Manifest.DateText} ('{asked.Slot}').");
        return asked.Manifest.DateText;
    }

    private static void TryClearPending(string dataFolder)
    {
        try
        {
            BackupFolder.ClearPendingRestore(dataFolder);
        }
        catch (IOException)
        {
        }
    }
}
