namespace SnapLoop.Game.Analytics;

/// <summary>
/// The design-event service: colon-separated event texts, optionally with a number, and ad events.
/// A design text is longer than the intake allows a name to be, so the event is named by its first
/// part (the text up to the first colon) and carries the whole text in its payload.
/// </summary>
public sealed class DesignEventSink
{
    public const string EventKey = "event";
    public const string ValueKey = "value";
    public const string AdEventName = "Ad";

    private readonly AnalyticsRecorder recorder;

    internal DesignEventSink(AnalyticsRecorder recorder) => this.recorder = recorder;

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void NewDesignEvent(string text) =>
        recorder.Record(AnalyticsSink.Design, NameOf(text), [AnalyticsField.Of(EventKey, text)]);

    public void NewDesignEvent(string text, float value) =>
        recorder.Record(AnalyticsSink.Design, NameOf(text), [AnalyticsField.Of(EventKey, text), AnalyticsField.Of(ValueKey, value)]);

    public void NewAdEvent(AdAction action, AdType adType, string adNetwork, string placement) =>
        recorder.Record(AnalyticsSink.Design, AdEventName,
        [
            AnalyticsField.Of("action", ActionName(action)),
            AnalyticsField.Of("adType", TypeName(adType)),
            AnalyticsField.Of("adNetwork", adNetwork),
            AnalyticsField.Of("placement", placement),
        ]);

    /// <summary>The first part of a design text, which names its event.</summary>
    public static string NameOf(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 ? text[..colon] : text;
    }

    private static string ActionName(AdAction action) => action switch
    {
        AdAction.RewardReceived => "RewardReceived",
        _ => "Undefined",
    };

    private static string TypeName(AdType type) => type switch
    {
        AdType.RewardedVideo => "RewardedVideo",
        _ => "Undefined",
    };
}
