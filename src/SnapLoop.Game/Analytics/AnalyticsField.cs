namespace SnapLoop.Game.Analytics;

/// <summary>One member of an event's payload: a text, or (with <see cref="Text"/> null) a number.</summary>
public readonly record struct AnalyticsField(string Key, string? Text, double Number)
{
    public bool IsNumber => Text is null;

    public static AnalyticsField Of(string key, string? text) => new(key, text ?? string.Empty, 0);

    public static AnalyticsField Of(string key, double number) => new(key, null, number);
}
