using System.Globalization;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// Keeps a data folder to one running copy of the game: "snaploop.lock" in it, held open and
/// locked for the whole run. Two copies on one store would each keep their own values in memory
/// and write them over each other's, so the second one must not start at all.
/// The lock belongs to the open file, so the system lets go of it whenever the process ends, a
/// killed one included: a crash never locks the player out. The file itself stays; deleting it
/// would let a copy that opened it just before lock a file no one else can see any more.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "snaploop.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing). Null with
    /// <paramref name="inUse"/> true when another process holds it; null with a
    /// <paramref name="problem"/> when the lock file cannot be made at all (a read-only folder).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        inUse = false;
        problem = null;
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);

            // On Unix, FileShare.None takes an exclusive flock on the file: advisory, but every copy
            // of the game asks for it, and other processes are kept out (tested across processes).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);

            // A POSIX record lock as well, for systems where .NET's flock is switched off or not kept
            // (.NET offers none on macOS).
            if (!OperatingSystem.IsMacOS())
            {
                stream.Lock(0, 1);
            }

            // Who holds it, for a person looking at the folder.
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            stream?.Dispose();
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => stream.Dispose();

    // .NET reports a lock held by another process with the system's own error: EWOULDBLOCK on
    // Linux (11) and macOS (35), a sharing or lock violation (32, 33) on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;
}
