using System.Globalization;
using Microsoft.Data.Sqlite;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// The SQLite file behind <see cref="SqlitePrefStore"/>: opening it (and recovering from a damaged
/// or locked one), reading every row at start, and committing batches. After opening, only the
/// writer thread touches it.
/// </summary>
internal sealed class PrefDatabase : IDisposable
{
    public const string MemoryOnly = ":memory:";

    private const int SqliteError = 1;
    private const int SqlitePermission = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCannotOpen = 14;
    private const int SqliteAuth = 23;
    private const int SqliteNotADatabase = 26;

    // A locked file should not hold the game's start for long; the writer can afford to wait more.
    private const int OpenTimeoutSeconds = 1;
    private const int WriteTimeoutSeconds = 5;

    // A float is kept exactly as its bits in int_value (SQLite turns NaN into NULL and -0 into 0);
    // float_value holds the same number for people reading the file with other tools.
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        "key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, " +
        "int_value INTEGER, float_value REAL, text_value TEXT) WITHOUT ROWID";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertType;
    private readonly SqliteParameter upsertInt;
    private readonly SqliteParameter upsertFloat;
    private readonly SqliteParameter upsertText;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand checkpoint;
    private readonly SqliteCommand syncFull;
    private readonly SqliteCommand syncNormal;

    private PrefDatabase(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        connection.DefaultTimeout = WriteTimeoutSeconds;

        upsert = Command(
            "INSERT INTO prefs (key, type, int_value, float_value, text_value) " +
            "VALUES ($key, $type, $int, $float, $text) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, " +
            "float_value = excluded.float_value, text_value = excluded.text_value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertFloat = upsert.Parameters.Add("$float", SqliteType.Real);
        upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

        delete = Command("DELETE FROM prefs WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteAll = Command("DELETE FROM prefs");
        checkpoint = Command("PRAGMA wal_checkpoint(FULL)");
        syncFull = Command("PRAGMA synchronous=FULL");
        syncNormal = Command("PRAGMA synchronous=NORMAL");
    }

    /// <summary>The file in use, or <see cref="MemoryOnly"/> when no file could be used.</summary>
    public string Path { get; }

    public bool IsPersistent => Path != MemoryOnly;

    /// <summary>
    /// Opens the store at <paramref name="path"/> and reads every row into <paramref name="values"/>.
    /// A damaged file is set aside as "(name).corrupt-(n)" and a fresh one takes its place
    /// (<paramref name="setAsideName"/> names the copy). A file that cannot be used (locked by
    /// another program, a folder in its place, a read-only folder) is left alone: the session runs on
    /// a store in memory, seeded with whatever of the file can still be read, and
    /// <paramref name="cannotSaveReason"/> says why in a few words. No file beside it is ever made
    /// for that: a later run would not look there, and its progress would be stranded.
    /// Each case is logged. Throws only when SQLite itself cannot run.
    /// </summary>
    public static PrefDatabase Open(string path, Dictionary<string, PrefValue> values, out string? setAsideName, out string? cannotSaveReason)
    {
        setAsideName = null;
        cannotSaveReason = null;
        var db = TryOpen(path, values, out var failure);
        if (db is not null)
        {
            NoteOldFallbacks(path);
            return db;
        }

        if (failure.Damaged)
        {
            if (TrySetAside(path, out var kept, out var moveProblem))
            {
                EngineLog.Error($"Prefs file '{path}' is damaged ({failure.Problem}); kept it as '{kept}' and started a fresh store.");
                setAsideName = System.IO.Path.GetFileName(kept);
                values.Clear();
                db = TryOpen(path, values, out var fresh);
                if (db is not null)
                {
                    return db;
                }

                cannotSaveReason = ShortReason(path, fresh);
                EngineLog.Error($"Prefs file '{path}' cannot be created afresh ({fresh.Problem}); this session's progress is kept in memory only.");
            }
            else
            {
                cannotSaveReason = "the file is damaged";
                EngineLog.Error($"Prefs file '{path}' is damaged ({failure.Problem}) and could not be set aside ({moveProblem}); left it untouched, this session's progress is kept in memory only.");
            }

            values.Clear();
        }
        else
        {
            cannotSaveReason = ShortReason(path, failure);
            values.Clear();
            var read = TryReadSnapshot(path, values);
            var seeded = read > 0 ? $"; the session starts from the {read} values that could still be read from it" : string.Empty;
            EngineLog.Error($"Prefs file '{path}' cannot be used ({failure.Problem}); left it untouched, this session's progress is kept in memory only{seeded}.");
        }

        return TryOpen(MemoryOnly, new Dictionary<string, PrefValue>(), out _)
            ?? throw new InvalidOperationException("SQLite cannot open an in-memory database.");
    }

    /// <summary>
    /// Writes one batch in one transaction; returns the number of rows it touched. A durable batch
    /// is committed with the log synced to disk, so it survives a power cut even when the
    /// checkpoint of <see cref="TryCheckpoint"/> cannot run.
    /// </summary>
    public int Commit(PrefBatch batch)
    {
        if (!batch.Durable)
        {
            return CommitRows(batch);
        }

        syncFull.ExecuteNonQuery();
        try
        {
            return CommitRows(batch);
        }
        finally
        {
            syncNormal.ExecuteNonQuery();
        }
    }

    private int CommitRows(PrefBatch batch)
    {
        var rows = 0;
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        delete.Transaction = transaction;
        deleteAll.Transaction = transaction;
        if (batch.ClearFirst)
        {
            rows += deleteAll.ExecuteNonQuery();
        }

        foreach (var change in batch.Changes)
        {
            var value = change.Value;
            if (PrefBatch.IsDeletion(value))
            {
                deleteKey.Value = change.Key;
                rows += delete.ExecuteNonQuery();
                continue;
            }

            upsertKey.Value = change.Key;
            upsertType.Value = TypeNumbers[(int)value.Type];
            upsertInt.Value = value.Type switch
            {
                PrefType.Int => value.Int,
                PrefType.Float => BitConverter.SingleToInt32Bits(value.Float),
                _ => DBNull.Value,
            };
            upsertFloat.Value = value.Type == PrefType.Float && !float.IsNaN(value.Float) ? (double)value.Float : DBNull.Value;
            upsertText.Value = value.Type == PrefType.String ? value.String : DBNull.Value;
            rows += upsert.ExecuteNonQuery();
        }

        transaction.Commit();
        return rows;
    }

    /// <summary>
    /// Copies the log into the database file with both synced to disk, so that the file alone
    /// holds every commit so far. False when another connection kept it from finishing; what was
    /// committed is safe in the log all the same.
    /// </summary>
    public bool TryCheckpoint()
    {
        using var reader = checkpoint.ExecuteReader();
        return !(reader.Read() && !reader.IsDBNull(0) && reader.GetInt32(0) != 0);
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        checkpoint.Dispose();
        syncFull.Dispose();
        syncNormal.Dispose();

        // Closing the last connection checkpoints the log into the database file.
        connection.Dispose();
    }

    private static PrefDatabase? TryOpen(string path, Dictionary<string, PrefValue> values, out OpenFailure failure)
    {
        failure = default;
        SqliteConnection? connection = null;
        try
        {
            if (path != MemoryOnly)
            {
                if (Directory.Exists(path))
                {
                    failure = new OpenFailure("a folder is in the file's place", 0, Damaged: false);
                    return null;
                }

                var folder = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
            }

            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            connection.Open();

            // Look before changing anything, so that a file set aside is kept exactly as it was found.
            var check = QuickCheck(connection);
            if (check != "ok")
            {
                failure = new OpenFailure($"integrity check: {check}", SqliteCorrupt, Damaged: true);
                connection.Dispose();
                return null;
            }

            if (HasTable(connection))
            {
                // Fails on a table of the same name made by someone else.
                Execute(connection, "SELECT key, type, int_value, float_value, text_value FROM prefs LIMIT 0");
            }

            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            Execute(connection, CreateTable);
            Load(connection, path, values);
            return new PrefDatabase(path, connection);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            values.Clear();
            var code = e.SqliteErrorCode & 0xFF;
            var damaged = code is SqliteNotADatabase or SqliteCorrupt or SqliteError;
            var problem = code is SqliteBusy or SqliteLocked ? $"locked by another process: {e.Message}" : e.Message;
            failure = new OpenFailure(problem, code, damaged);
            return null;
        }
        catch (Exception e)
        {
            connection?.Dispose();
            values.Clear();
            failure = new OpenFailure(e.Message, 0, Damaged: false);
            return null;
        }
    }

    internal static SqliteConnection Connect(string dataSource, SqliteOpenMode mode, int timeoutSeconds = OpenTimeoutSeconds)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,

            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        };
        return new SqliteConnection(settings.ToString());
    }

    /// <summary>
    /// Reads what it can of a file that cannot be used for writing, without changing it; the number
    /// of values read (0 when nothing could be). A file whose folder is read-only cannot even be
    /// read the usual way (the log's index file cannot be made), so it is then read as it lies on
    /// disk, without its log: older values are better than none for a session that saves nothing.
    /// </summary>
    private static int TryReadSnapshot(string path, Dictionary<string, PrefValue> values)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        // A URI made by Uri escapes every character of the path that would mean something in one.
        foreach (var source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var connection = Connect(source, SqliteOpenMode.ReadOnly);
                connection.Open();
                if (HasTable(connection))
                {
                    Load(connection, path, values);
                    return values.Count;
                }

                return 0;
            }
            catch (SqliteException)
            {
                values.Clear();
            }
        }

        return 0;
    }

    /// <summary>A few words a player can read on why the file cannot be used: short enough for one line after the notice's opening words.</summary>
    private static string ShortReason(string path, OpenFailure failure)
    {
        if (Directory.Exists(path))
        {
            return $"'{System.IO.Path.GetFileName(path)}' is a folder";
        }

        return failure.Code switch
        {
            SqliteBusy or SqliteLocked => "another program has it locked",
            SqliteReadOnly => "the file is read-only",
            SqliteFull => "the disk is full",
            SqliteIoError or SqliteCannotOpen when DiskIsFull(path) => "the disk is full",
            SqlitePermission or SqliteAuth => "access is denied",
            SqliteCannotOpen when !FolderIsWritable(path) => "the data folder is read-only",
            _ => "the file cannot be opened",
        };
    }

    // A full disk often shows as an I/O error: the log's index file cannot be made.
    private static bool DiskIsFull(string path)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            return !string.IsNullOrEmpty(folder) && Directory.Exists(folder) && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool FolderIsWritable(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return false;
        }

        try
        {
            var probe = System.IO.Path.Combine(folder, ".snaploop-write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Older versions moved to "(name).fallback-(n)" when the store could not be used, and no later
    /// run read those files again. They are left as they are; the log says they exist.
    /// </summary>
    private static void NoteOldFallbacks(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        try
        {
            foreach (var old in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(path) + ".fallback-*"))
            {
                if (!old.EndsWith("-wal", StringComparison.Ordinal) && !old.EndsWith("-shm", StringComparison.Ordinal))
                {
                    EngineLog.Warning($"Prefs: '{old}' holds the progress of an older session that could not use '{path}'; it is left as it is and not read.");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no answer";
        return first;
    }

    private static void Load(SqliteConnection connection, string path, Dictionary<string, PrefValue> values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, int_value, float_value, text_value FROM prefs";
        using var reader = command.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }

            var key = reader.GetString(0);
            var type = reader.GetInt64(1);
            var wide = reader.IsDBNull(2) ? (long?)null : reader.GetInt64(2);
            var fitsInt = wide is >= int.MinValue and <= int.MaxValue;
            switch (type)
            {
                case (int)PrefType.Int when wide is { } number:
                    var clamped = (int)Math.Clamp(number, int.MinValue, int.MaxValue);
                    if (!fitsInt)
                    {
                        // Written by another tool: the nearest number the game can hold beats a wrapped one.
                        EngineLog.Warning($"Prefs file '{path}': '{key}' holds {number}, outside the 32-bit range; it reads as {clamped}.");
                    }

                    values[key] = PrefValue.Of(clamped);
                    break;
                case (int)PrefType.Float when fitsInt:
                    values[key] = PrefValue.Of(BitConverter.Int32BitsToSingle((int)wide!.Value));
                    break;
                case (int)PrefType.Float when !reader.IsDBNull(3):
                    values[key] = PrefValue.Of((float)reader.GetDouble(3));
                    break;
                case (int)PrefType.String when !reader.IsDBNull(4):
                    values[key] = PrefValue.Of(reader.GetString(4));
                    break;
                default:
                    skipped++;
                    break;
            }
        }

        if (skipped > 0)
        {
            EngineLog.Warning($"Prefs file '{path}': skipped {skipped} rows that hold no readable value.");
        }
    }

    /// <summary>Renames a damaged file (and its log files) to the first free "(name).corrupt-(n)".</summary>
    private static bool TrySetAside(string path, out string kept, out string problem)
    {
        kept = FreeName(path, ".corrupt-");
        problem = string.Empty;
        try
        {
            File.Move(path, kept);
            foreach (var suffix in SideFiles)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, kept + suffix);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    internal static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    // Boxed once: parameter values are objects, and the writer should not feed the collector per row.
    private static readonly object[] TypeNumbers = [0, (int)PrefType.Int, (int)PrefType.Float, (int)PrefType.String];

    private static string FreeName(string path, string infix)
    {
        for (var n = 1; ; n++)
        {
            var candidate = path + infix + n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate) && !File.Exists(candidate + "-wal"))
            {
                return candidate;
            }
        }
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = WriteTimeoutSeconds;
        return command;
    }

    /// <summary>Why a file could not be opened: the message, SQLite's primary code (0 for none), and whether the file itself is damaged.</summary>
    private readonly record struct OpenFailure(string Problem, int Code, bool Damaged);
}
