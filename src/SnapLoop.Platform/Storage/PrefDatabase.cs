using System.Globalization;
using Microsoft.Data.Sqlite;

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
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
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
    }

    /// <summary>The file in use, or <see cref="MemoryOnly"/> when no file could be used.</summary>
    public string Path { get; }

    public bool IsPersistent => Path != MemoryOnly;

    /// <summary>
    /// Opens the store at <paramref name="path"/> and reads every row into <paramref name="values"/>.
    /// A damaged file is set aside and replaced by a fresh one, a file that cannot be used (locked
    /// by another process, unreadable) is left alone and a fresh file beside it is used instead,
    /// and if no file works at all the store keeps its values in memory only; each case is logged.
    /// Throws only when SQLite itself cannot run.
    /// </summary>
    public static PrefDatabase Open(string path, Dictionary<string, PrefValue> values)
    {
        var db = TryOpen(path, values, out var problem, out var damaged);
        if (db is not null)
        {
            return db;
        }

        string fresh;
        var moveProblem = string.Empty;
        if (damaged && TrySetAside(path, out var kept, out moveProblem))
        {
            EngineLog.Error($"Prefs file '{path}' is damaged ({problem}); kept it as '{kept}' and started a fresh store.");
            fresh = path;
        }
        else
        {
            fresh = FreeName(path, ".fallback-");
            var why = damaged ? $"it is damaged ({problem}) and could not be set aside: {moveProblem}" : problem;
            EngineLog.Error($"Prefs file '{path}' cannot be used ({why}); left it untouched and started a fresh store at '{fresh}'.");
        }

        values.Clear();
        db = TryOpen(fresh, values, out var freshProblem, out _);
        if (db is not null)
        {
            return db;
        }

        EngineLog.Error($"Prefs file '{fresh}' cannot be created either ({freshProblem}); preferences are kept in memory only for this run.");
        values.Clear();
        return TryOpen(MemoryOnly, values, out _, out _)
            ?? throw new InvalidOperationException("SQLite cannot open an in-memory database.");
    }

    /// <summary>Writes one batch in one transaction; returns the number of rows it touched.</summary>
    public int Commit(PrefBatch batch)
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
    /// Copies the log into the database file with both synced to disk, so that every commit so
    /// far survives a power cut (NORMAL commits survive a killed process, not a lost disk cache).
    /// </summary>
    public void MakeDurable()
    {
        using var reader = checkpoint.ExecuteReader();
        if (reader.Read() && !reader.IsDBNull(0) && reader.GetInt32(0) != 0)
        {
            throw new IOException($"the checkpoint of '{Path}' could not finish: another connection is using the file");
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        checkpoint.Dispose();

        // Closing the last connection checkpoints the log into the database file.
        connection.Dispose();
    }

    private static PrefDatabase? TryOpen(string path, Dictionary<string, PrefValue> values, out string problem, out bool damaged)
    {
        problem = string.Empty;
        damaged = false;
        SqliteConnection? connection = null;
        try
        {
            if (path != MemoryOnly)
            {
                var folder = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
            }

            var settings = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,

                // A pooled connection would keep the file open after Dispose.
                Pooling = false,
                DefaultTimeout = OpenTimeoutSeconds,
            };
            connection = new SqliteConnection(settings.ToString());
            connection.Open();

            // Look before changing anything, so that a file set aside is kept exactly as it was found.
            var check = QuickCheck(connection);
            if (check != "ok")
            {
                problem = $"integrity check: {check}";
                damaged = true;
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
            var skipped = Load(connection, values);
            if (skipped > 0)
            {
                EngineLog.Warning($"Prefs file '{path}': skipped {skipped} rows that hold no readable value.");
            }

            return new PrefDatabase(path, connection);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            values.Clear();
            var code = e.SqliteErrorCode & 0xFF;
            damaged = code is SqliteNotADatabase or SqliteCorrupt or SqliteError;
            problem = code is SqliteBusy or SqliteLocked ? $"locked by another process: {e.Message}" : e.Message;
            return null;
        }
        catch (Exception e)
        {
            connection?.Dispose();
            values.Clear();
            problem = e.Message;
            return null;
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

    private static int Load(SqliteConnection connection, Dictionary<string, PrefValue> values)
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
            switch (type)
            {
                case (int)PrefType.Int when !reader.IsDBNull(2):
                    values[key] = PrefValue.Of((int)reader.GetInt64(2));
                    break;
                case (int)PrefType.Float when !reader.IsDBNull(2):
                    values[key] = PrefValue.Of(BitConverter.Int32BitsToSingle((int)reader.GetInt64(2)));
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

        return skipped;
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

    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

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
}
