namespace SnapLoop.Platform.Storage;

/// <summary>A store that lives in memory only: for tests and throwaway worlds.</summary>
public sealed class MemoryPrefStore : PrefStore
{
    public override void Save()
    {
    }
}
