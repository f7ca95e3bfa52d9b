/*
 * Turns JSON text into plain record objects by reflection. Read parses the text and hands the root
 * object to Fill, which looks up each JSON member among the record's fields and stores what
 * Convert returns. Convert picks a reader by field type and goes back into Fill for nested records
 * and list entries, so the recursion follows the JSON's own nesting. One problem list is passed
 * down through the calls together with a path naming the current member. The only state kept
 * between reads is the field table per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Services;

/// <summary>
/// Reads a configuration record from JSON text: a new record each time, members matched to public
/// fields by exact name, absent members left at zero, unknown members ignored. The text comes from
/// a remote service and may be anything, so nothing here throws into the game: a malformed text
/// gives a record of zeros and a member of the wrong kind leaves only its own field at zero, each
/// with a warning. No field is ever left null.
/// </summary>
public static class ConfigJson
{
    /// <summary>
    /// Filled on first use of each type and shared by concurrent reads, so a stored dictionary must
    /// not be changed afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();

    /// <summary>
    /// The depth limit also bounds the recursion of Fill and Convert: deeper nesting fails in the
    /// parser and is reported as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    /// <summary>Reads the record and logs every problem found as a warning.</summary>
    public static T Read<T>(string? json) where T : class, new()
    {
        var problems = new List<string>();
        var record = Read<T>(json, problems);
        foreach (var p in problems)
        {
            DebugLogger.LogWarning($"Configuration JSON for {typeof(T).Name}: {p}");
        }

        return record;
    }

    /// <summary>Reads the record and adds each problem to <paramref name="problems"/> instead of logging it.</summary>
    public static T Read<T>(string? json, List<string> problems) where T : class, new()
    {
        // Made before any check, so every early return still hands back a usable record with its
        // constructor's values.
        var record = new T();
        if (json is null)
        {
            problems.Add("no text");
            return record;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, hence the added one; a missing
            // position is shown as 1.
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"));
            return record;
        }

        // Elements read from the document's memory, so the record must be complete before
        // disposal; it keeps only converted values, never an element.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"expected an object, got {Describe(root.ValueKind)}");
                return record;
            }

            Fill(record, root, "", problems);
        }

        return record;
    }

    /// <summary>
    /// Walks the JSON members, not the fields, so a field without a member keeps its constructor's
    /// value. If a name is repeated the last one wins, and a nested record is then replaced whole,
    /// not merged.
    /// </summary>
    private static void Fill(object record, JsonElement obj, string path, List<string> problems)
    {
        var fields = FieldsOf(record.GetType());
        foreach (var member in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(member.Name, out var field))
            {
                continue;
            }

            // Builds the name used in problem messages, such as "Taxi.BaseSpeed" for a nested
            // field.
            var where = path.Length == 0 ? member.Name : path + "." + member.Name;
            field.SetValue(record, Convert(field.FieldType, member.Value, where, problems));
        }
    }

    /// <summary>
    /// Returns a value of the field's type even on failure, so a member of the wrong kind
    /// overwrites any constructor default with zero, an empty text, an empty list or a fresh
    /// record.
    /// </summary>
    private static object Convert(Type type, JsonElement value, string where, List<string> problems)
    {
        if (type == typeof(int))
        {
            return ReadInt(value, where, problems);
        }

        if (type == typeof(float))
        {
            return ReadFloat(value, where, problems);
        }

        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return value.GetString() ?? "";
            }

            problems.Add($"'{where}' expects a text, got {Describe(value.ValueKind)}");
            return "";
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(type, value, where, problems);
        }

        // FieldsOf admits only types that pass IsSupported, so what remains here is a class with a
        // public parameterless constructor.
        var nested = Activator.CreateInstance(type)!;
        if (value.ValueKind == JsonValueKind.Object)
        {
            Fill(nested, value, where, problems);
        }
        else
        {
            problems.Add($"'{where}' expects an object, got {Describe(value.ValueKind)}");
        }

        return nested;
    }

    /// <summary>
    /// Accepts any number with a whole value in int range: 5 and 5.0 both give 5, while 5.5 and
    /// 3000000000 are reported and give 0.
    /// </summary>
    private static int ReadInt(JsonElement value, string where, List<string> problems)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt32(out var i))
            {
                return i;
            }

            // Dashboards that keep every number as a double write whole numbers as 5.0.
            if (value.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }

            problems.Add($"'{where}' expects a whole number, got {value.GetRawText()}");
            return 0;
        }

        problems.Add($"'{where}' expects a whole number, got {Describe(value.ValueKind)}");
        return 0;
    }

    private static float ReadFloat(JsonElement value, string where, List<string> problems)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d))
        {
            // Narrowing can overflow: 1e39 fits a double but becomes infinity as a float, so
            // finiteness is tested after the cast.
            var f = (float)d;
            if (float.IsFinite(f))
            {
                return f;
            }

            problems.Add($"'{where}' is out of range");
            return 0f;
        }

        problems.Add($"'{where}' expects a number, got {Describe(value.ValueKind)}");
        return 0f;
    }

    private static IList ReadList(Type listType, JsonElement value, string where, List<string> problems)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"'{where}' expects a list, got {Describe(value.ValueKind)}");
            return list;
        }

        var itemType = listType.GetGenericArguments()[0];
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index advances for skipped items too, so messages give the position in the JSON.
            // For [{}, 7, {}] the problem names [1], and the list ends up with two entries, the
            // last one from [2].
            var at = string.Create(CultureInfo.InvariantCulture, $"{where}[{index++}]");
            if (item.ValueKind != JsonValueKind.Object)
            {
                // A gap would shift every later entry's meaning less than a zero entry in its place.
                problems.Add($"'{at}' expects an object, got {Describe(item.ValueKind)}; left out");
                continue;
            }

            var entry = Activator.CreateInstance(itemType)!;
            Fill(entry, item, at, problems);
            list.Add(entry);
        }

        return list;
    }

    /// <summary>
    /// Fields that are readonly or of an unsupported type are left out of the table, so Fill treats
    /// their members as unknown and skips them without a warning.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldsOf(Type type) =>
        FieldsByType.GetOrAdd(type, static t =>
        {
            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!f.IsInitOnly && IsSupported(f.FieldType))
                {
                    byName[f.Name] = f;
                }
            }

            return byName;
        });

    /// <summary>
    /// Must stay in step with Convert: a type allowed here without its own branch there would be
    /// handled as a nested record.
    /// </summary>
    private static bool IsSupported(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(string)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(type.GetGenericArguments()[0]))
        || IsRecord(type);

    /// <summary>
    /// Excluding enumerable types keeps collections from being filled as records; it also rules out
    /// lists of lists, and List&lt;int&gt; fails because its item is not a class.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
        && !typeof(IEnumerable).IsAssignableFrom(type);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
