using System.Runtime.InteropServices;

namespace SnapLoop;

/// <summary>
/// The executable's checks of the paths it is given (data folder, screenshot, ready file), made
/// before anything runs so that a path that cannot work is one clear line instead of a failure
/// at the end of a long game.
/// </summary>
internal static class PathChecks
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeFolder = 0x4000;
    private const int NotFound = 2;
    private const int NotAFolder = 20;
    private const int NameTooLong = 36;

    /// <summary>What <paramref name="path"/> is. Linux asks statx, which tells a device from a file; elsewhere .NET's view is taken.</summary>
    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.RegularFile : FileKind.Unknown;
        }

        // struct statx is 256 bytes with the same layout on every architecture; only stx_mode is read.
        var buffer = new byte[256];
        if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
        {
            return Marshal.GetLastPInvokeError() switch
            {
                NotFound => FileKind.Missing,
                NotAFolder => FileKind.UnderAFile,
                NameTooLong => FileKind.TooLong,
                _ => FileKind.Unknown,
            };
        }

        var type = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
        return type switch
        {
            TypeRegular => FileKind.RegularFile,
            TypeFolder => FileKind.Folder,
            _ => FileKind.Special,
        };
    }

    /// <summary>Why <paramref name="folder"/> cannot be the data folder, or null once it exists as a folder (made here if missing).</summary>
    public static string? DataFolderProblem(string folder)
    {
        if (!TryFullPath(folder, out var full, out var invalid))
        {
            return $"The data folder '{folder}' is not a usable path ({invalid}).";
        }

        switch (KindOf(full))
        {
            case FileKind.Folder:
                return null;
            case FileKind.RegularFile:
                return $"The data folder '{folder}' is a file, not a folder; give --data-dir a folder.";
            case FileKind.Special:
                return $"The data folder '{folder}' is a device or pipe, not a folder; give --data-dir a folder.";
            case FileKind.UnderAFile:
                return $"The data folder '{folder}' cannot be made: '{FileOnTheWay(full)}' is a file.";
            case FileKind.TooLong:
                return $"The data folder path is too long for the file system ({full.Length} characters, or a name in it longer than 255).";
        }

        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The data folder '{folder}' cannot be made: {e.Message}";
        }
    }

    /// <summary>
    /// Why a file the run is to write at <paramref name="path"/> (named by <paramref name="flag"/>)
    /// cannot be written, or null. Makes its folder when missing, as writing it would.
    /// </summary>
    public static string? OutputFileProblem(string path, string flag)
    {
        if (!TryFullPath(path, out var full, out var invalid))
        {
            return $"{flag} '{path}' is not a usable path ({invalid}).";
        }

        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"{flag} '{path}' names a folder; give a file name in it.";
        }

        switch (KindOf(full))
        {
            case FileKind.Folder:
                return $"{flag} '{path}' is a folder; give a file name in it.";
            case FileKind.Special:
                return $"{flag} '{path}' is a device or pipe, not a file that can be written.";
            case FileKind.UnderAFile:
                return $"{flag} '{path}' cannot be written: '{FileOnTheWay(full)}' is a file, not a folder.";
            case FileKind.TooLong:
                return $"{flag} '{path}' is too long a path.";
            case FileKind.RegularFile:
                return null;
        }

        var parent = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(parent))
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(parent);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{flag} '{path}' cannot be written: its folder cannot be made ({e.Message}).";
        }
    }

    private static bool TryFullPath(string path, out string full, out string problem)
    {
        problem = string.Empty;
        full = string.Empty;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            problem = "empty or with a NUL character";
            return false;
        }

        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The nearest existing folder-or-file above <paramref name="full"/>, which is a file when a path runs "under a file".</summary>
    private static string FileOnTheWay(string full)
    {
        var at = Path.GetDirectoryName(full);
        while (!string.IsNullOrEmpty(at))
        {
            var kind = KindOf(at);
            if (kind is FileKind.RegularFile or FileKind.Special)
            {
                return at;
            }

            at = Path.GetDirectoryName(at);
        }

        return full;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
