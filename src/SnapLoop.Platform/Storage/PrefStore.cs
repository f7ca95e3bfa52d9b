namespace SnapLoop.Platform.Storage;

/// <summary>
/// The persistent key-value store: typed 32-bit ints, 32-bit floats and texts under text keys.
/// Reading a missing key, or a key that holds another type, gives the read's default.
/// </summary>
public abstract class PrefStore : IDisposable
{
    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract void SetInt(string key, int value);

    public abstract void SetFloat(string key, float value);

    public abstract void SetString(string key, string value);

    public abstract bool HasKey(string key);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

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
}
