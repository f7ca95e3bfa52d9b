namespace SnapLoop.Game.Analytics;

/// <summary>The event analytics service: named events with one parameter, a text or an integer.</summary>
public sealed class EventAnalyticsSink
{
    private readonly AnalyticsRecorder recorder;

    internal EventAnalyticsSink(AnalyticsRecorder recorder) => this.recorder = recorder;

    public void LogEvent(string name, string parameterName, string value) =>
        recorder.Record(AnalyticsSink.Event, name, [AnalyticsField.Of(parameterName, value)]);

    public void LogEvent(string name, string parameterName, int value) =>
        recorder.Record(AnalyticsSink.Event, name, [AnalyticsField.Of(parameterName, value)]);
}
