namespace SnapLoop.Platform.Storage;

/// <summary>A store that lives in memory only: for tests and throwaway worlds.</summary>
public sealed class MemoryPrefStore : PrefStore
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public override int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String! : defaultValue;

    public override void SetInt(string key, int value) => values[key] = PrefValue.Of(value);

    public override void SetFloat(string key, float value) => values[key] = PrefValue.Of(value);

    public override void SetString(string key, string value) => values[key] = PrefValue.Of(value ?? string.Empty);

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override void DeleteKey(string key) => values.Remove(key);

    public override void DeleteAll() => values.Clear();

    public override void Save()
    {
    }
}
