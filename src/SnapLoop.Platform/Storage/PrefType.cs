namespace SnapLoop.Platform.Storage;

/// <summary>The stored type of a value; the numbers are what the SQLite store writes.</summary>
public enum PrefType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}
