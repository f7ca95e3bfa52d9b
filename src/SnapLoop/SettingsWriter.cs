using System.Text.Json;
using SnapLoop.Platform.IO;

namespace SnapLoop;

/// <summary>
/// Writes settings into settings.json in the data folder, in the form <see cref="SettingsReader"/>
/// reads ({ "Width": 1600, ... }): the given keys are set, every other entry the file holds is kept
/// as it was. The file is replaced whole through <see cref="AtomicFile"/>, so a crash mid-write
/// leaves the old settings or the new. A file that is there but cannot be read as settings is
/// left alone rather than overwritten: it may be the player's own, waiting to be mended.
/// </summary>
public static class SettingsWriter
{
    /// <summary>Sets <paramref name="values"/> (each an int, a bool or a text) in the folder's settings.json; returns why nothing was written, or null.</summary>
    public static string? Update(string dataDir, IReadOnlyList<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(values);
        var path = Path.Combine(dataDir, SettingsReader.SettingsFileName);
        try
        {
            JsonDocument? old = null;
            if (File.Exists(path))
            {
                var info = new FileInfo(path);
                if (info.Length > SettingsReader.MaxSettingsFileBytes)
                {
                    return $"'{path}' is too large to be a settings file; it was left as it is.";
                }

                var bytes = File.ReadAllBytes(path).AsMemory();
                if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    bytes = bytes[3..];
                }

                if (!bytes.Span.TrimStart(" \t\r\n"u8).IsEmpty)
                {
                    old = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    if (old.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        old.Dispose();
                        return $"'{path}' does not hold an object of settings; it was left as it is.";
                    }
                }
            }

            using (old)
            {
                AtomicFile.WriteAllBytes(path, Compose(old?.RootElement, values));
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"'{path}' is not valid JSON ({e.Message}); it was left as it is.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' could not be written ({e.Message}).";
        }
    }

    private static byte[] Compose(JsonElement? old, IReadOnlyList<KeyValuePair<string, object>> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            var written = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (old is { } root)
            {
                // The file's own order and spelling are kept; a key given again takes its new value in its old place.
                foreach (var property in root.EnumerateObject())
                {
                    if (!written.Add(property.Name))
                    {
                        continue;
                    }

                    var given = Find(values, property.Name);
                    if (given is { } value)
                    {
                        json.WritePropertyName(property.Name);
                        WriteValue(json, value);
                    }
                    else
                    {
                        property.WriteTo(json);
                    }
                }
            }

            foreach (var (key, value) in values)
            {
                if (written.Add(key))
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
            }

            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static object? Find(IReadOnlyList<KeyValuePair<string, object>> values, string key)
    {
        for (var i = values.Count - 1; i >= 0; i--)
        {
            if (string.Equals(values[i].Key, key, StringComparison.OrdinalIgnoreCase))
            {
                return values[i].Value;
            }
        }

        return null;
    }

    private static void WriteValue(Utf8JsonWriter json, object value)
    {
        switch (value)
        {
            case int n:
                json.WriteNumberValue(n);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case string text:
                json.WriteStringValue(text);
                break;
            default:
                throw new ArgumentException($"A setting is an int, a bool or a text, not {value.GetType().Name}.", nameof(value));
        }
    }
}
