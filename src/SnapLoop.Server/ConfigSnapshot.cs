using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Primitives;

namespace SnapLoop.Server;

/// <summary>One version of the configuration: its body, written once, and its ETag.</summary>
public sealed class ConfigSnapshot
{
    // Plain \" rather than \u0022 inside the record texts: the same JSON, easier for a person to read.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private ConfigSnapshot(string version, byte[] body, int count)
    {
        Version = version;
        Body = body;
        Count = count;
        ETag = "\"" + version + "\"";
    }

    public string Version { get; }

    /// <summary>The whole response body, {"version":…,"values":{…}}.</summary>
    public byte[] Body { get; }

    /// <summary>The version as an HTTP entity tag (quoted).</summary>
    public string ETag { get; }

    public int Count { get; }

    /// <summary>True when an If-None-Match header names this version (quoted or not, weak or strong, or *).</summary>
    public bool MatchedBy(StringValues ifNoneMatch)
    {
        foreach (var header in ifNoneMatch)
        {
            foreach (var part in (header ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
                if (tag == "*" || tag.Trim('"') == Version)
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal static ConfigSnapshot Of(string version, List<KeyValuePair<string, JsonElement>> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteStartObject("values");
            var count = 0;
            foreach (var (key, value) in values)
            {
                switch (value.ValueKind)
                {
                    case JsonValueKind.Object or JsonValueKind.Array:
                        // A record travels as the text of its JSON, read back by "value as JSON text".
                        w.WriteString(key, JsonSerializer.Serialize(value, Relaxed));
                        break;
                    case JsonValueKind.Null or JsonValueKind.Undefined:
                        continue;
                    default:
                        w.WritePropertyName(key);
                        value.WriteTo(w);
                        break;
                }

                count++;
            }

            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            return new ConfigSnapshot(version, buffer.WrittenSpan.ToArray(), count);
        }
    }
}
