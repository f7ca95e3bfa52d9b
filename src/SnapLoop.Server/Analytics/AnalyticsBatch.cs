namespace SnapLoop.Server.Analytics;

/// <summary>A checked batch: its id (the idempotency key), the sending device and its events.</summary>
public sealed record AnalyticsBatch(Guid BatchId, string DeviceId, IReadOnlyList<AnalyticsEvent> Events);
