/*
 * Builds an analytics summary from four queries run one after another on the caller's connection
 * and transaction, which it neither commits nor closes. ReadAsync hands the two totals to
 * ScalarAsync and the two breakdowns to GroupAsync. Only the ADO.NET base classes are used, so
 * both stores can share it.
 */
using System.Data.Common;
using System.Globalization;

namespace SnapLoop.Server.Analytics;

/// <summary>
/// The four counts of a store's summary, read in the caller's transaction (each store chooses
/// how that transaction keeps the counts consistent). The queries are plain SQL both engines take.
/// </summary>
internal static class StoreSummary
{
    /// <summary>
    /// Batches counts header rows, so an empty batch adds one there and nothing to events. In a
    /// consistent snapshot the counts by sink, and those by name, each add up to events.
    /// </summary>
    public static async Task<AnalyticsSummary> ReadAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        var events = await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM analytics_events", ct).ConfigureAwait(false);
        var batches = await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM analytics_batches", ct).ConfigureAwait(false);
        var bySink = await GroupAsync(connection, tx, "SELECT sink, COUNT(*) FROM analytics_events GROUP BY sink ORDER BY sink", ct).ConfigureAwait(false);
        var byName = await GroupAsync(connection, tx, "SELECT name, COUNT(*) FROM analytics_events GROUP BY name ORDER BY name", ct).ConfigureAwait(false);
        return new AnalyticsSummary(events, batches, bySink, byName);
    }

    private static async Task<long> ScalarAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        // COUNT(*) without grouping gives exactly one row, 0 for an empty table, and arrives as an
        // untyped object.
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static async Task<Dictionary<string, long>> GroupAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        // Ordinal keys keep names that differ only in case apart, as the grouping does.
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        // Disposed on return, which frees the connection for the next query.
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            counts[reader.GetString(0)] = reader.GetInt64(1);
        }

        return counts;
    }
}
