namespace SnapLoop;

/// <summary>What a path names on disk, as far as the executable's checks of its paths care.</summary>
internal enum FileKind
{
    Missing,
    RegularFile,
    Folder,

    /// <summary>A device, pipe or socket: something that must not be read as a file or written over.</summary>
    Special,

    /// <summary>A folder on the way to it is a file.</summary>
    UnderAFile,

    TooLong,

    /// <summary>The system would not say (no permission, or not Linux and not a file or folder).</summary>
    Unknown,
}
