/*
 * Turns the raw bytes of an analytics upload into a typed batch, or into null plus a reason. The
 * public Parse reads the JSON and owns the document; the private Parse checks the envelope in a
 * fixed order (batchId, deviceId, events), then hands each list element to ParseEvent. One bad
 * event refuses the whole batch, so a caller gets all its events or none. No state is kept between
 * calls.
 */
using System.Text.Json;

namespace SnapLoop.Server.Analytics;

/// <summary>
/// Checks an intake body against the batch shape; the first fault found is the answer's reason.
/// Members other than the known ones are ignored, so a newer client may send more.
/// </summary>
public static class BatchParser
{
    public const int MaxEvents = 500;
    public const int MaxNameLength = 64;
    public const int MaxDeviceIdLength = 128;

    public static readonly IReadOnlyList<string> Sinks = ["attribution", "design", "event"];

    /// <summary>
    /// JSON nested deeper than 32 levels raises JsonException while being read, so it is refused
    /// with the same reason as malformed text.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>The batch, or null with <paramref name="error"/> saying why the body is refused.</summary>
    public static AnalyticsBatch? Parse(ReadOnlyMemory<byte> body, out string error)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, Options);
        }
        catch (JsonException)
        {
            error = "the body is not valid JSON";
            return null;
        }

        // The elements read from the document are usable only until it is disposed, so the batch
        // must hold plain strings and values, not a JsonElement.
        using (document)
        {
            return Parse(document.RootElement, out error);
        }
    }

    private static AnalyticsBatch? Parse(JsonElement root, out string error)
    {
        // TryGetProperty throws on anything but an object, so this check has to come before the
        // lookups below.
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the body must be a JSON object";
            return null;
        }

        // Guid.TryParse also takes forms such as braces or no hyphens; different spellings of one
        // id give the same Guid.
        if (!root.TryGetProperty("batchId", out var id) || id.ValueKind != JsonValueKind.String || !Guid.TryParse(id.GetString(), out var batchId))
        {
            error = "batchId must be a GUID text";
            return null;
        }

        if (!root.TryGetProperty("deviceId", out var device) || device.ValueKind != JsonValueKind.String
            || device.GetString() is not { Length: > 0 and <= MaxDeviceIdLength } deviceId)
        {
            error = $"deviceId must be a text of 1 to {MaxDeviceIdLength} characters";
            return null;
        }

        if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            error = "events must be a list";
            return null;
        }

        // Counted before the array is allocated, so 500 events pass while 501 are refused without
        // any being parsed.
        var count = list.GetArrayLength();
        if (count is 0 or > MaxEvents)
        {
            error = count == 0 ? "events is empty" : $"events holds {count} events, more than {MaxEvents}";
            return null;
        }

        var events = new AnalyticsEvent[count];
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (ParseEvent(e, out error) is not { } parsed)
            {
                // Puts the zero-based position before the event's own reason: a bad third event
                // reads "events[2]: name must be ...".
                error = $"events[{i}]: {error}";
                return null;
            }

            events[i++] = parsed;
        }

        error = string.Empty;
        return new AnalyticsBatch(batchId, deviceId, events);
    }

    private static AnalyticsEvent? ParseEvent(JsonElement e, out string error)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "an event must be an object";
            return null;
        }

        if (!e.TryGetProperty("sink", out var sinkValue) || sinkValue.ValueKind != JsonValueKind.String
            || FindSink(sinkValue.GetString()) is not { } sink)
        {
            error = $"sink must be one of {string.Join(", ", Sinks)}";
            return null;
        }

        if (!e.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String
            || nameValue.GetString() is not { Length: > 0 and <= MaxNameLength } name)
        {
            error = $"name must be a text of 1 to {MaxNameLength} characters";
            return null;
        }

        if (!e.TryGetProperty("time", out var timeValue) || timeValue.ValueKind != JsonValueKind.String
            || !HasZone(timeValue.GetString()) || !timeValue.TryGetDateTimeOffset(out var time))
        {
            error = "time must be an ISO-8601 date and time with Z or an offset";
            return null;
        }

        // A missing payload becomes an empty object, but an explicit null is refused because its
        // kind is not Object.
        var payload = "{}";
        if (e.TryGetProperty("payload", out var payloadValue))
        {
            if (payloadValue.ValueKind != JsonValueKind.Object)
            {
                error = "payload must be an object";
                return null;
            }

            payload = JsonSerializer.Serialize(payloadValue);
        }

        error = string.Empty;
        // The offset is folded into UTC: 12:00:00+02:00 is kept as 10:00:00.
        return new AnalyticsEvent(sink, name, time.ToUniversalTime(), payload);
    }

    private static string? FindSink(string? given)
    {
        foreach (var s in Sinks)
        {
            // The match is exact, so "Design" finds nothing.
            if (s == given)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>A time without a zone would be read in the server's own, which is not the sender's.</summary>
    private static bool HasZone(string? text)
    {
        // The shortest form let through has seconds and a Z: "2024-05-01T12:00:00Z" is exactly 20
        // characters.
        if (text is null || text.Length < 20)
        {
            return false;
        }

        if (text[^1] is 'Z' or 'z')
        {
            return true;
        }

        // Looks for an ending like "+02:00": the sign is sixth from the end and the colon third,
        // so "+0200" is refused.
        return text.Length >= 6 && text[^6] is '+' or '-' && text[^3] == ':';
    }
}
