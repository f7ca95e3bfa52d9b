namespace SnapLoop.Game.Analytics;

/// <summary>Which of the three analytics services an event is for; the intake names them "attribution", "design" and "event".</summary>
public enum AnalyticsSink
{
    Attribution,
    Design,
    Event,
}
