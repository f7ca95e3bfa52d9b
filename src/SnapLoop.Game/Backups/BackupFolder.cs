using SnapLoop.Game.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Backups;

/// <summary>
/// The backups on disk, in "Backups" of the data folder: one folder per slot holding a copy of
/// the store ("prefs.db"), a copy of the saved tracks ("Tracks") and the manifest. A backup is
/// built in a temporary folder and then put in its slot's place, so a slot always holds either
/// its old backup or the new one, whole.
/// </summary>
public static class BackupFolder
{
    public const string FolderName = "Backups";
    public const string TracksFolderName = "Tracks";

    /// <summary>Names the backup to be put back before the store next opens.</summary>
    public const string PendingRestoreFileName = "restore.pending";

    private const string TemporaryPrefix = ".building-";
    private const string OldPrefix = ".old-";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Copies the store and the tracks of <paramref name="dataFolder"/> into <paramref name="slot"/>.
    /// Safe off the main thread while the game writes: the store is copied through SQLite's online
    /// backup, and a track is saved by renaming a whole new file over the old one.
    /// </summary>
    public static BackupInfo Take(string dataFolder, string slot, DateTimeOffset now)
    {
        if (!BackupSchedule.IsSlot(slot))
        {
            throw new ArgumentException($"'{slot}' is not a backup slot.", nameof(slot));
        }

        var root = PathIn(dataFolder);
        var building = Path.Combine(root, TemporaryPrefix + slot);
        if (Directory.Exists(building))
        {
            Directory.Delete(building, recursive: true);
        }

        Directory.CreateDirectory(building);
        var db = Path.Combine(building, SqlitePrefStore.DefaultFileName);
        PrefBackup.Copy(Path.Combine(dataFolder, SqlitePrefStore.DefaultFileName), db);
        CopyTracks(Path.Combine(dataFolder, TracksFolderName), Path.Combine(building, TracksFolderName));
        var manifest = new BackupManifest(now,
            PrefBackup.ReadInt(db, PlayerPrefNames.CurrentPlayerLevel) ?? 0,
            PrefBackup.ReadInt(db, PlayerPrefNames.OwnedCoins) ?? 0);
        manifest.Write(building);

        var target = Path.Combine(root, slot);
        var old = Path.Combine(root, OldPrefix + slot);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }

        if (Directory.Exists(target))
        {
            Directory.Move(target, old);
        }

        Directory.Move(building, target);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }

        return new BackupInfo(slot, target, manifest);
    }

    /// <summary>The backups with a readable manifest, newest first.</summary>
    public static List<BackupInfo> List(string dataFolder)
    {
        var found = new List<BackupInfo>();
        var root = PathIn(dataFolder);
        if (!Directory.Exists(root))
        {
            return found;
        }

        foreach (var folder in Directory.GetDirectories(root))
        {
            var slot = Path.GetFileName(folder);
            if (BackupSchedule.IsSlot(slot) && BackupManifest.Read(folder) is { } manifest)
            {
                found.Add(new BackupInfo(slot, folder, manifest));
            }
        }

        found.Sort((a, b) => b.Manifest.Taken.CompareTo(a.Manifest.Taken));
        return found;
    }

    /// <summary>Removes the day slots older than the week kept, and all but the newest week of them.</summary>
    public static void Prune(string dataFolder, DateOnly today)
    {
        var root = PathIn(dataFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        var days = new List<(DateOnly Day, string Folder)>();
        foreach (var folder in Directory.GetDirectories(root))
        {
            if (BackupSchedule.TryDay(Path.GetFileName(folder), out var day))
            {
                days.Add((day, folder));
            }
        }

        days.Sort((a, b) => b.Day.CompareTo(a.Day));
        for (var i = 0; i < days.Count; i++)
        {
            if (i >= BackupSchedule.KeepDays || BackupSchedule.IsExpiredDay(Path.GetFileName(days[i].Folder), today))
            {
                Directory.Delete(days[i].Folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// The newest backup whose store passes its integrity check; null when none does. The progress
    /// kept before a restore is what the player chose to replace, so it is taken only when no
    /// other backup is good.
    /// </summary>
    public static BackupInfo? NewestGood(string dataFolder)
    {
        BackupInfo? replaced = null;
        foreach (var backup in List(dataFolder))
        {
            if (!PrefBackup.IsIntact(Path.Combine(backup.Folder, SqlitePrefStore.DefaultFileName)))
            {
                EngineLog.Warning($"Backups: the store in '{backup.Folder}' fails its integrity check; passed over.");
            }
            else if (backup.Slot != BackupSchedule.BeforeRestoreSlot)
            {
                return backup;
            }
            else
            {
                replaced = backup;
            }
        }

        return replaced;
    }

    /// <summary>
    /// Puts a backup's store and tracks in the data folder's place. Only while no store is open on
    /// the folder: the store's file is replaced whole.
    /// </summary>
    public static void PutBack(string dataFolder, BackupInfo backup)
    {
        PrefBackup.Copy(Path.Combine(backup.Folder, SqlitePrefStore.DefaultFileName), Path.Combine(dataFolder, SqlitePrefStore.DefaultFileName));
        var tracks = Path.Combine(dataFolder, TracksFolderName);
        var fresh = tracks + ".restoring";
        if (Directory.Exists(fresh))
        {
            Directory.Delete(fresh, recursive: true);
        }

        CopyTracks(Path.Combine(backup.Folder, TracksFolderName), fresh);
        if (Directory.Exists(tracks))
        {
            Directory.Delete(tracks, recursive: true);
        }

        Directory.Move(fresh, tracks);
    }

    /// <summary>The backup a pending restore names, when that names one of ours; null otherwise.</summary>
    public static BackupInfo? PendingRestore(string dataFolder)
    {
        var marker = Path.Combine(PathIn(dataFolder), PendingRestoreFileName);
        if (!File.Exists(marker))
        {
            return null;
        }

        // The marker is a file anyone can edit: it may only name a slot, never a path.
        var slot = File.ReadAllText(marker).Trim();
        foreach (var backup in List(dataFolder))
        {
            if (string.Equals(backup.Slot, slot, StringComparison.Ordinal))
            {
                return backup;
            }
        }

        EngineLog.Warning($"Backups: the restore asked for names '{slot}', which is no backup here; nothing was restored.");
        File.Delete(marker);
        return null;
    }

    public static void AskRestore(string dataFolder, BackupInfo backup)
    {
        Directory.CreateDirectory(PathIn(dataFolder));
        File.WriteAllText(Path.Combine(PathIn(dataFolder), PendingRestoreFileName), backup.Slot);
    }

    public static void ClearPendingRestore(string dataFolder) =>
        File.Delete(Path.Combine(PathIn(dataFolder), PendingRestoreFileName));

    private static void CopyTracks(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target + ".tmp", overwrite: true);
            File.Move(target + ".tmp", target, overwrite: true);
        }
    }
}
