namespace SnapLoop.Server.Analytics;

/// <summary>What the store holds: events and batches in all, and events per sink and per name.</summary>
public sealed record AnalyticsSummary(long Events, long Batches, IReadOnlyDictionary<string, long> BySink, IReadOnlyDictionary<string, long> ByName);
