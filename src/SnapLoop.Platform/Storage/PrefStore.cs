using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// The persistent key-value store: typed 32-bit ints, 32-bit floats and texts under text keys.
/// Reading a missing key, or a key that holds another type, gives the read's default.
/// Every store keeps all values in memory, so reads never wait on a disk; a persistent store
/// hears about each change through the protected hooks and writes it out on its own schedule.
/// Not thread-safe: the game reads and writes it from the main thread only, and the health
/// below (<see cref="WriteFailure"/> and the rest) is only ever changed on that thread.
/// </summary>
public abstract class PrefStore : IDisposable
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    /// <summary>
    /// Why writing to storage fails right now, in the storage's own words; null while writes work.
    /// Failed changes are kept and retried, so this clears again once a write gets through.
    /// </summary>
    public string? WriteFailure { get; private set; }

    /// <summary>
    /// Why nothing of this session can be saved (the stored file cannot be used and the values live
    /// in memory only), short enough to show a player; null when the store can save.
    /// </summary>
    public string? CannotSaveReason { get; protected set; }

    /// <summary>The file name (without folder) an unreadable store was kept under when this one opened; null if none was.</summary>
    public string? SetAsideFileName { get; protected set; }

    /// <summary>
    /// A line for the player from whoever opened the store about how its file came to be (put back
    /// from a backup, say); null when there is nothing to tell.
    /// </summary>
    public string? OpeningNotice { get; set; }

    /// <summary>Set when the store closes: some changes of this session never reached storage.</summary>
    public bool ChangesLost { get; protected set; }

    /// <summary>True when this session's progress is not (all) in storage: lost at close, or never savable.</summary>
    public bool ProgressNotSaved => ChangesLost || CannotSaveReason is not null;

    /// <summary>Raised on the main thread (at the end of a frame, or in a flush or a save) when <see cref="WriteFailure"/> changes.</summary>
    public event Action<PrefStore>? WriteFailureChanged;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    /// <summary>A stored NaN or infinity reads as the default: no game number is meant to be one.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Float && float.IsFinite(v.Float) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? string.Empty));

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value with its type, for readers that do not know the type in advance.</summary>
    public bool TryGetValue(string key, out PrefValue value) => values.TryGetValue(key, out value);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            OnDeleted(key);
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        OnDeletedAll();
    }

    /// <summary>Makes everything written so far durable before it returns.</summary>
    public abstract void Save();

    /// <summary>Called by the world at the end of each frame: hands the frame's changes to storage.</summary>
    public virtual void EndFrame()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>A value has changed (it differs from what was there before).</summary>
    protected virtual void OnChanged(string key, in PrefValue value)
    {
    }

    /// <summary>A key that existed has been deleted.</summary>
    protected virtual void OnDeleted(string key)
    {
    }

    protected virtual void OnDeletedAll()
    {
    }

    /// <summary>Records the main thread's latest news of the writes; raises the event when it changed.</summary>
    protected void ReportWriteFailure(string? failure)
    {
        if (string.Equals(failure, WriteFailure, StringComparison.Ordinal))
        {
            return;
        }

        WriteFailure = failure;
        WriteFailureChanged?.Invoke(this);
    }

    /// <summary>Puts a value read back from storage into memory without reporting it as a change.</summary>
    protected void Restore(string key, in PrefValue value) => values[key] = value;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);

        // Games tend to write the same setting every frame; only a real change is worth a commit.
        if (existed && slot == value)
        {
            return;
        }

        slot = value;
        OnChanged(key, value);
    }
}
