using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// The one-line JSON results of the scenarios, written by <see cref="Utf8JsonWriter"/> so every
/// name and text is escaped; a number that is not finite, which JSON cannot hold, is written as null.
/// </summary>
public static class ScenarioJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        // Piece and key names stay readable in the terminal; escaping still covers quotes, controls and the rest.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Runs <paramref name="write"/> inside one JSON object and returns it as text.</summary>
    public static string Object(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A number rounded to <paramref name="decimals"/> places, or null when it is NaN or infinite.</summary>
    public static void Number(Utf8JsonWriter writer, string name, double value, int decimals = 3)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (!double.IsFinite(value))
        {
            writer.WriteNull(name);
            return;
        }

        writer.WriteNumber(name, Math.Round(value, decimals, MidpointRounding.AwayFromZero));
    }
}
