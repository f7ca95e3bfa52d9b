/*
 * Keeps analytics batches and their events in a local SQLite file and reports totals over them.
 * Each operation opens its own pooled connection through OpenAsync, which creates the folder, file
 * and tables the first time. AddAsync then queues on the writer semaphore and writes header and
 * events in one transaction, while SummaryAsync and IsReadyAsync read without queueing there. The
 * header insert detects a repeated batch id before any event is written. DisposeAsync clears the
 * connection pool and must come after the last call, since it also disposes both semaphores.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SnapLoop.Server.Analytics;

/// <summary>
/// Batches in a SQLite file in the service's data folder: one writer at a time inside this
/// process, and SQLite's own lock (with the unique batch id) between processes sharing the file.
/// The file and its tables are made on first use, and tried again on each use until they can be.
/// </summary>
public sealed class SqliteAnalyticsStore : IAnalyticsStore
{
    public const string DefaultFileName = "analytics.db";

    /// <summary>
    /// WAL mode lets readers carry on while a batch is being written. It is stored in the file, so
    /// setting it once with the tables is enough, but SQLite cannot switch to it inside a
    /// transaction, so this text runs without one.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS analytics_batches (
            batch_id TEXT PRIMARY KEY NOT NULL,
            device_id TEXT NOT NULL,
            received_at TEXT NOT NULL,
            event_count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY,
            batch_id TEXT NOT NULL REFERENCES analytics_batches (batch_id),
            seq INTEGER NOT NULL,
            sink TEXT NOT NULL,
            name TEXT NOT NULL,
            event_time TEXT NOT NULL,
            payload TEXT NOT NULL);
        """;

    private readonly string connectionString;
    /// <summary>
    /// Held from before the transaction begins until it has ended, so writers in this process wait
    /// here asynchronously instead of contending for SQLite's lock.
    /// </summary>
    private readonly SemaphoreSlim writer = new(1, 1);
    private readonly SemaphoreSlim opening = new(1, 1);
    private volatile bool schemaMade;

    public SqliteAnalyticsStore(string filePath)
    {
        // Made absolute once, so a later change of the working directory cannot move the database,
        // and OpenAsync can take the folder from it.
        FilePath = Path.GetFullPath(filePath);
        // ReadWriteCreate makes a missing file but not a missing folder, which OpenAsync sees to.
        // The timeout is in seconds: a command keeps retrying that long while another connection
        // holds the lock, then throws.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Gives true when the batch was stored and false when its id was already there; any failure
    /// before the commit rolls back header and events together.
    /// </summary>
    public async Task<bool> AddAsync(AnalyticsBatch batch, DateTimeOffset receivedAt, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(batch);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Waits outside the try, so a cancelled wait does not release a semaphore it never took.
        await writer.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // BEGIN IMMEDIATE: the write lock is taken up front, so two processes never deadlock upgrading.
            await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using (var head = connection.CreateCommand())
            {
                head.Transaction = tx;
                head.CommandText = """
                    INSERT INTO analytics_batches (batch_id, device_id, received_at, event_count)
                    VALUES ($id, $device, $received, $count)
                    ON CONFLICT (batch_id) DO NOTHING
                    """;
                // The key is compared as text, so the id must be written in the same format each
                // time or a repeated batch would go unnoticed.
                head.Parameters.AddWithValue("$id", batch.BatchId.ToString("D"));
                head.Parameters.AddWithValue("$device", batch.DeviceId);
                // Converted to UTC and written in the fixed-width round-trip format, so text order
                // is time order: 14:30 at +02:00 ends in T12:30:00.0000000Z.
                head.Parameters.AddWithValue("$received", receivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                head.Parameters.AddWithValue("$count", batch.Events.Count);
                if (await head.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 0)
                {
                    // Leaving without a commit disposes the transaction, which rolls it back, and
                    // only then does the finally block let the next writer in.
                    return false;
                }
            }

            await using (var insert = connection.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = """
                    INSERT INTO analytics_events (batch_id, seq, sink, name, event_time, payload)
                    VALUES ($id, $seq, $sink, $name, $time, $payload)
                    """;
                var id = insert.Parameters.AddWithValue("$id", batch.BatchId.ToString("D"));
                var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
                var sink = insert.Parameters.Add("$sink", SqliteType.Text);
                var name = insert.Parameters.Add("$name", SqliteType.Text);
                var time = insert.Parameters.Add("$time", SqliteType.Text);
                var payload = insert.Parameters.Add("$payload", SqliteType.Text);
                // Compiled once; the loop only swaps the parameter values, and $id stays the same
                // for all rows. No network lies between, so a statement per event is cheap inside
                // the single transaction.
                insert.Prepare();
                for (var i = 0; i < batch.Events.Count; i++)
                {
                    var e = batch.Events[i];
                    seq.Value = i;
                    sink.Value = e.Sink;
                    name.Value = e.Name;
                    time.Value = e.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
                    payload.Value = e.Payload;
                    await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }

            await tx.CommitAsync(ct).ConfigureAwait(false);
            return true;
        }
        finally
        {
            writer.Release();
        }
    }

    public async Task<AnalyticsSummary> SummaryAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Deferred, so it takes no write lock. In WAL mode the first SELECT fixes the snapshot
        // that the remaining counts read too.
        await using var tx = connection.BeginTransaction(deferred: true);
        var summary = await StoreSummary.ReadAsync(connection, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return summary;
    }

    public async Task<bool> IsReadyAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            await using var ping = connection.CreateCommand();
            // WHERE 0 matches no row, so the size of the table does not matter, but the table has
            // to exist.
            ping.CommandText = "SELECT COUNT(*) FROM analytics_batches WHERE 0";
            await ping.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file open (and its WAL beside it) after the service stops.
        using (var pooled = new SqliteConnection(connectionString))
        {
            SqliteConnection.ClearPool(pooled);
        }

        writer.Dispose();
        opening.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        if (!schemaMade)
        {
            await opening.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                if (!schemaMade)
                {
                    // Does nothing when the folder is already there.
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    await using var first = new SqliteConnection(connectionString);
                    await first.OpenAsync(ct).ConfigureAwait(false);
                    await using var make = first.CreateCommand();
                    make.CommandText = Schema;
                    await make.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                    // Reached only when the whole script succeeded. A script that stopped halfway
                    // can run again, because its CREATE statements skip tables that exist.
                    schemaMade = true;
                }
            }
            finally
            {
                opening.Release();
            }
        }

        // The caller owns and disposes the returned connection. If opening fails the caller never
        // receives it, so it is disposed here before the exception goes on.
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
