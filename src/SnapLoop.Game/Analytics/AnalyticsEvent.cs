using System.Globalization;
using System.Text.Json;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// One event as the intake takes it: the service it is for, a name of 1 to 64 characters, the UTC
/// time it happened and a flat payload. Made on the frame thread, written out by the store's worker.
/// </summary>
public sealed class AnalyticsEvent
{
    public const int MaxNameLength = 64;

    public AnalyticsEvent(AnalyticsSink sink, string name, DateTimeOffset time, AnalyticsField[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Sink = sink;
        Name = FitName(name);
        Time = time.ToUniversalTime();
        Payload = payload;
    }

    public AnalyticsSink Sink { get; }

    public string Name { get; }

    public DateTimeOffset Time { get; }

    public IReadOnlyList<AnalyticsField> Payload { get; }

    /// <summary>The intake's name of the sink.</summary>
    public string SinkName => WireName(Sink);

    public static string WireName(AnalyticsSink sink) => sink switch
    {
        AnalyticsSink.Attribution => "attribution",
        AnalyticsSink.Design => "design",
        _ => "event",
    };

    /// <summary>The text of a payload member, or null when there is none of that key or it is a number.</summary>
    public string? TextOf(string key)
    {
        foreach (var f in Payload)
        {
            if (f.Key == key)
            {
                return f.Text;
            }
        }

        return null;
    }

    /// <summary>The number of a payload member, or null when there is none of that key or it is a text.</summary>
    public double? NumberOf(string key)
    {
        foreach (var f in Payload)
        {
            if (f.Key == key && f.IsNumber)
            {
                return f.Number;
            }
        }

        return null;
    }

    /// <summary>Writes the event as the intake's event object.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteString("sink", SinkName);
        writer.WriteString("name", Name);
        writer.WriteString("time", Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        writer.WriteStartObject("payload");
        foreach (var f in Payload)
        {
            if (f.IsNumber)
            {
                // JSON has no NaN or infinity; a number that is not one would make the whole batch invalid.
                writer.WriteNumber(f.Key, double.IsFinite(f.Number) ? f.Number : 0);
            }
            else
            {
                writer.WriteString(f.Key, f.Text);
            }
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static string FitName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "unnamed";
        }

        return name.Length <= MaxNameLength ? name : name[..MaxNameLength];
    }
}
