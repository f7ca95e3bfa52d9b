using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace SnapLoop.Game.Tests.Services;

/// <summary>Walks configuration records by their public fields, for checks that hold across every field.</summary>
internal static class ConfigRecords
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public static IEnumerable<FieldInfo> FieldsOf(Type type) => type.GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>The value at a dotted path of field names ("Basic.BaseSpeed"), in invariant text.</summary>
    public static string ValueAt(object record, string path)
    {
        object? value = record;
        foreach (var name in path.Split('.'))
        {
            value = value!.GetType().GetField(name)!.GetValue(value);
        }

        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "<null>";
    }

    /// <summary>Every field path whose value is null, anywhere in the tree.</summary>
    public static List<string> NullPaths(object record)
    {
        var found = new List<string>();
        Walk(record, "", (path, value) =>
        {
            if (value is null)
            {
                found.Add(path);
            }
        });
        return found;
    }

    /// <summary>Every field path that holds something other than 0, an empty text or an empty list.</summary>
    public static List<string> NonZeroPaths(object record)
    {
        var found = new List<string>();
        Walk(record, "", (path, value) =>
        {
            var zero = value switch
            {
                int i => i == 0,
                float f => f == 0f,
                string s => s.Length == 0,
                IList l => l.Count == 0,
                null => false,
                _ => true,
            };
            if (!zero)
            {
                found.Add(path);
            }
        });
        return found;
    }

    /// <summary>The record as JSON text, field by field: two records with the same values give the same text.</summary>
    public static string Dump(object record) => JsonSerializer.Serialize(record, record.GetType(), Fields);

    /// <summary>Fields a JSON object leaves out and members it names that no field has, in both directions, all the way down.</summary>
    public static List<string> Mismatches(Type type, JsonElement obj, string path = "")
    {
        var found = new List<string>();
        var fields = FieldsOf(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var member in obj.EnumerateObject())
        {
            if (!fields.ContainsKey(member.Name))
            {
                found.Add($"unknown member {path}{member.Name}");
            }
        }

        foreach (var f in fields.Values)
        {
            if (!obj.TryGetProperty(f.Name, out var value))
            {
                found.Add($"missing member {path}{f.Name}");
                continue;
            }

            var t = f.FieldType;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    found.AddRange(Mismatches(t.GetGenericArguments()[0], item, $"{path}{f.Name}[{i++}]."));
                }
            }
            else if (t.IsClass && t != typeof(string))
            {
                found.AddRange(Mismatches(t, value, $"{path}{f.Name}."));
            }
        }

        return found;
    }

    private static void Walk(object? value, string path, Action<string, object?> visit)
    {
        if (value is null || value is int || value is float || value is string)
        {
            visit(path, value);
            return;
        }

        if (value is IList list)
        {
            visit(path, value);
            for (var i = 0; i < list.Count; i++)
            {
                Walk(list[i], $"{path}[{i}]", visit);
            }

            return;
        }

        foreach (var f in FieldsOf(value.GetType()))
        {
            Walk(f.GetValue(value), path.Length == 0 ? f.Name : path + "." + f.Name, visit);
        }
    }
}
