/*
 * Records each analytics batch as one header row plus one row per event, and answers totals over
 * them. AddAsync, SummaryAsync and IsReadyAsync get their connections from OpenAsync, which makes
 * sure the tables exist before it hands one out. AddAsync inserts the header first and lets its
 * row count decide whether the events are written; both inserts share a transaction, so a batch is
 * stored whole or not at all. SummaryAsync leaves the counting to StoreSummary. Concurrent calls
 * share the data source and the schema flag, while a connection belongs to one call.
 */
using Npgsql;
using NpgsqlTypes;

namespace SnapLoop.Server.Analytics;

/// <summary>
/// Batches in a PostgreSQL database that several stateless instances share. The batch id is the
/// primary key: of two instances inserting the same batch at once, the second waits on the
/// first's row and then inserts nothing, so a retried batch is counted once wherever it lands.
/// The tables are made on first use under an advisory lock, so instances starting together do
/// not race on them.
/// </summary>
public sealed class PostgresAnalyticsStore : IAnalyticsStore
{
    // Any fixed number: it only has to be the same in every instance.
    private const long SchemaLock = 0x536e61704c6f6f70;

    /// <summary>
    /// The advisory lock lasts until its transaction ends, so this text has to run inside one that
    /// also covers the CREATE statements. The events table references the batches table, which
    /// fixes the order of creation here and of the inserts in AddAsync.
    /// </summary>
    private const string Schema = """
        SELECT pg_advisory_xact_lock(@lock);
        CREATE TABLE IF NOT EXISTS analytics_batches (
            batch_id uuid PRIMARY KEY,
            device_id text NOT NULL,
            received_at timestamptz NOT NULL,
            event_count integer NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            batch_id uuid NOT NULL REFERENCES analytics_batches (batch_id),
            seq integer NOT NULL,
            sink text NOT NULL,
            name text NOT NULL,
            event_time timestamptz NOT NULL,
            payload jsonb NOT NULL);
        """;

    private readonly NpgsqlDataSource source;
    /// <summary>
    /// Lets one caller at a time into the schema step of this process; the advisory lock does the
    /// same between processes.
    /// </summary>
    private readonly SemaphoreSlim opening = new(1, 1);
    /// <summary>
    /// Goes from false to true once, after the schema transaction commits. It is read outside the
    /// semaphore, hence volatile.
    /// </summary>
    private volatile bool schemaMade;

    public PostgresAnalyticsStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        source = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>
    /// Gives true when the batch was stored and false when its id was already there. An exception
    /// before the commit leaves nothing behind, because disposing an uncommitted transaction rolls
    /// it back, so the same batch can be sent again.
    /// </summary>
    public async Task<bool> AddAsync(AnalyticsBatch batch, DateTimeOffset receivedAt, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(batch);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var head = new NpgsqlCommand(
            """
            INSERT INTO analytics_batches (batch_id, device_id, received_at, event_count)
            VALUES (@id, @device, @received, @count)
            ON CONFLICT (batch_id) DO NOTHING
            """, connection, tx))
        {
            head.Parameters.AddWithValue("id", NpgsqlDbType.Uuid, batch.BatchId);
            head.Parameters.AddWithValue("device", NpgsqlDbType.Text, batch.DeviceId);
            // UtcDateTime carries Kind Utc, which Npgsql demands for a timestamptz value.
            head.Parameters.AddWithValue("received", NpgsqlDbType.TimestampTz, receivedAt.UtcDateTime);
            head.Parameters.AddWithValue("count", NpgsqlDbType.Integer, batch.Events.Count);
            // ON CONFLICT DO NOTHING reports zero affected rows for a known id, so the events must
            // not be inserted a second time.
            if (await head.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 0)
            {
                await tx.RollbackAsync(ct).ConfigureAwait(false);
                return false;
            }
        }

        var n = batch.Events.Count;
        // Five parallel arrays: index i in each describes event i, and unnest zips them back into
        // rows. Three events give seqs 0, 1, 2 and three rows. An empty batch gives empty arrays
        // and no event rows, yet its header stays with event_count 0.
        var seqs = new int[n];
        var sinks = new string[n];
        var names = new string[n];
        var times = new DateTime[n];
        var payloads = new string[n];
        for (var i = 0; i < n; i++)
        {
            var e = batch.Events[i];
            (seqs[i], sinks[i], names[i], times[i], payloads[i]) = (i, e.Sink, e.Name, e.Time.UtcDateTime, e.Payload);
        }

        // One statement for the whole batch: its events travel as arrays, not as 50 round trips.
        await using (var insert = new NpgsqlCommand(
            """
            INSERT INTO analytics_events (batch_id, seq, sink, name, event_time, payload)
            SELECT @id, e.seq, e.sink, e.name, e.event_time, e.payload
            FROM unnest(@seqs, @sinks, @names, @times, @payloads) AS e (seq, sink, name, event_time, payload)
            """, connection, tx))
        {
            insert.Parameters.AddWithValue("id", NpgsqlDbType.Uuid, batch.BatchId);
            // The Array flag combined with an element type tells PostgreSQL the exact array type.
            // The lengths must stay equal, since unnest pads shorter arrays with NULL and the
            // columns refuse it.
            insert.Parameters.AddWithValue("seqs", NpgsqlDbType.Array | NpgsqlDbType.Integer, seqs);
            insert.Parameters.AddWithValue("sinks", NpgsqlDbType.Array | NpgsqlDbType.Text, sinks);
            insert.Parameters.AddWithValue("names", NpgsqlDbType.Array | NpgsqlDbType.Text, names);
            insert.Parameters.AddWithValue("times", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, times);
            // The strings are parsed as jsonb by the server, so one malformed payload fails the
            // statement and with it the whole batch.
            insert.Parameters.AddWithValue("payloads", NpgsqlDbType.Array | NpgsqlDbType.Jsonb, payloads);
            await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task<AnalyticsSummary> SummaryAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);

        // One snapshot for all four counts, so they agree with each other.
        await using var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        var summary = await StoreSummary.ReadAsync(connection, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return summary;
    }

    /// <summary>
    /// The first probe may itself create the tables through OpenAsync. Cancellation is not among
    /// the caught exceptions, so a cancelled probe throws instead of reporting false.
    /// </summary>
    public async Task<bool> IsReadyAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            // LIMIT 0 reads no rows, but the statement still fails if the table is missing or may
            // not be read.
            await using var ping = new NpgsqlCommand("SELECT 1 FROM analytics_batches LIMIT 0", connection);
            await ping.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await source.DisposeAsync().ConfigureAwait(false);
        opening.Dispose();
    }

    private async Task<NpgsqlConnection> OpenAsync(CancellationToken ct)
    {
        // Checked again after the wait: callers that queued behind the first one find the flag set
        // and skip the work.
        if (!schemaMade)
        {
            await opening.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                if (!schemaMade)
                {
                    await using var first = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
                    await using var tx = await first.BeginTransactionAsync(ct).ConfigureAwait(false);
                    await using (var make = new NpgsqlCommand(Schema, first, tx))
                    {
                        make.Parameters.AddWithValue("lock", NpgsqlDbType.Bigint, SchemaLock);
                        await make.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                    }

                    await tx.CommitAsync(ct).ConfigureAwait(false);
                    // Set only after the commit, so nobody skips ahead to tables that are not
                    // visible yet. A failed attempt leaves it false and the next call tries again.
                    schemaMade = true;
                }
            }
            finally
            {
                opening.Release();
            }
        }

        return await source.OpenConnectionAsync(ct).ConfigureAwait(false);
    }
}
