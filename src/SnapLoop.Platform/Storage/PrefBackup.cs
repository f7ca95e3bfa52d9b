using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// Whole-file copies of a store for backups, through SQLite's online backup, so a copy taken while
/// the store's writer commits is still one consistent state. Each call opens connections of its own
/// (never the store's), so it may run on any thread.
/// </summary>
public static class PrefBackup
{
    /// <summary>
    /// Copies the store at <paramref name="source"/> to <paramref name="destination"/>: written to a
    /// temporary file beside it and renamed, so a copy cut short never stands in the destination's place.
    /// The copy uses a plain rollback journal, so it can be read without log files beside it.
    /// </summary>
    public static void Copy(string source, string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(destination);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException("There is no store to copy.", source);
        }

        var temporary = destination + ".tmp";
        DeleteWithSideFiles(temporary);
        using (var from = Connect(source, SqliteOpenMode.ReadWrite))
        using (var to = Connect(temporary, SqliteOpenMode.ReadWriteCreate))
        {
            from.Open();
            to.Open();
            from.BackupDatabase(to);
            using var journal = to.CreateCommand();
            journal.CommandText = "PRAGMA journal_mode=DELETE";
            journal.ExecuteScalar();
        }

        // A log file left from an older store at the destination would be read as part of the copy.
        DeleteSideFiles(destination);
        File.Move(temporary, destination, overwrite: true);
    }

    /// <summary>True when the file opens as a SQLite database and passes its full integrity check.</summary>
    public static bool IsIntact(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var connection = Connect(path, SqliteOpenMode.ReadOnly);
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            return string.Equals(check.ExecuteScalar() as string, "ok", StringComparison.Ordinal);
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>The int stored under <paramref name="key"/> in the store file, or null when it holds none.</summary>
    public static int? ReadInt(string path, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT int_value FROM prefs WHERE key = $key AND type = $type";
        read.Parameters.AddWithValue("$key", key);
        read.Parameters.AddWithValue("$type", (int)PrefType.Int);
        var value = read.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt32(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Deletes a store file and its log files, where they exist.</summary>
    public static void DeleteWithSideFiles(string path)
    {
        File.Delete(path);
        DeleteSideFiles(path);
    }

    private static void DeleteSideFiles(string path)
    {
        foreach (var suffix in PrefDatabase.SideFiles)
        {
            File.Delete(path + suffix);
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => PrefDatabase.Connect(path, mode, timeoutSeconds: 5);
}
