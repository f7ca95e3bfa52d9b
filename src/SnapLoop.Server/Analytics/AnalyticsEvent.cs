namespace SnapLoop.Server.Analytics;

/// <summary>One event of a batch, checked: its sink, name, time (UTC) and payload as compact JSON text.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, DateTimeOffset Time, string Payload);
