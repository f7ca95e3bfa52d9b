namespace SnapLoop.Game.Analytics;

/// <summary>The attribution service: named events with a map of text values.</summary>
public sealed class AttributionSink
{
    private readonly AnalyticsRecorder recorder;

    internal AttributionSink(AnalyticsRecorder recorder) => this.recorder = recorder;

    public void SendEvent(string eventName, params AnalyticsField[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        recorder.Record(AnalyticsSink.Attribution, eventName, values);
    }
}
