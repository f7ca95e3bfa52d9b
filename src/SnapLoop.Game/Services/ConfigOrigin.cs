namespace SnapLoop.Game.Services;

/// <summary>Where the values of a completed remote-configuration fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing was fetched; the readers should use their defaults.</summary>
    Default = 0,

    /// <summary>Values kept from an earlier run.</summary>
    Cached = 1,

    /// <summary>Values fetched during this run.</summary>
    Remote = 2,
}
