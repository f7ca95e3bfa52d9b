namespace SnapLoop.Server.Analytics;

/// <summary>
/// Where accepted batches are kept. A batch id is taken at most once, however many instances
/// share the store: the batch row and its events go in together or not at all.
/// </summary>
public interface IAnalyticsStore : IAsyncDisposable
{
    /// <summary>Stores the batch; false when its id was stored before (nothing is added then).</summary>
    Task<bool> AddAsync(AnalyticsBatch batch, DateTimeOffset receivedAt, CancellationToken ct);

    Task<AnalyticsSummary> SummaryAsync(CancellationToken ct);

    /// <summary>True when the store can be opened and answers.</summary>
    Task<bool> IsReadyAsync(CancellationToken ct);
}
