using System.Text.Json;

namespace SnapLoop.Server;

/// <summary>
/// The configuration the game ships with, served under every key the operator's file does not
/// name. A service that answered with no values would make the game replace its records by
/// records of zeros (cars that do not move, a battery of 0), so an empty or partial operator file
/// changes only the keys it holds. The records are the game's own shipped JSON, linked into this
/// assembly, and the single numbers are the game's defaults.
/// </summary>
public static class ShippedConfig
{
    /// <summary>Each record key and the game's resource that holds its shipped JSON.</summary>
    public static readonly IReadOnlyList<(string Key, string Resource)> Records =
    [
        ("LevelUp_Rewards", "LevelUpRewardsJson"),
        ("StartingPack", "StartingPackJson"),
        ("CarsInfo", "CarsInfoJson"),
        ("CameraProperties", "CameraPropertiesJson"),
        ("IncrementalProperties", "IncrementalPropertiesJson"),
    ];

    private static readonly Lazy<IReadOnlyList<KeyValuePair<string, JsonElement>>> Shipped = new(Load);

    private static readonly Lazy<string> ShippedVersion = new(() =>
    {
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in Values)
        {
            text.Append(key).Append('=').Append(value.GetRawText()).Append('\n');
        }

        return "shipped-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 8));
    });

    /// <summary>The version of the shipped values alone: it changes when a new game ships new values, so no cached answer outlives them.</summary>
    public static string Version => ShippedVersion.Value;

    /// <summary>The shipped values, numbers first, then the records, in a fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, JsonElement>> Values => Shipped.Value;

    /// <summary>The shipped values with every key of <paramref name="overrides"/> put in their place (new keys after them).</summary>
    public static List<KeyValuePair<string, JsonElement>> Under(IReadOnlyList<KeyValuePair<string, JsonElement>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var byKey = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (key, value) in overrides)
        {
            byKey[key] = value;
        }

        var merged = new List<KeyValuePair<string, JsonElement>>();
        foreach (var (key, value) in Values)
        {
            merged.Add(new(key, byKey.Remove(key, out var given) ? given : value));
        }

        foreach (var (key, value) in overrides)
        {
            if (byKey.Remove(key))
            {
                merged.Add(new(key, value));
            }
        }

        return merged;
    }

    private static List<KeyValuePair<string, JsonElement>> Load()
    {
        var values = new List<KeyValuePair<string, JsonElement>>();
        using (var numbers = JsonDocument.Parse(Read("shipped-config.json")))
        {
            foreach (var p in numbers.RootElement.EnumerateObject())
            {
                values.Add(new(p.Name, p.Value.Clone()));
            }
        }

        foreach (var (key, resource) in Records)
        {
            using var record = JsonDocument.Parse(Read(resource + ".json"));
            values.Add(new(key, record.RootElement.Clone()));
        }

        return values;
    }

    private static string Read(string name)
    {
        using var stream = typeof(ShippedConfig).Assembly.GetManifestResourceStream("SnapLoop.Server.Shipped." + name)
            ?? throw new InvalidOperationException($"The service carries no shipped configuration '{name}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
