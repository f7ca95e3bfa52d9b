using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.IO;

namespace SnapLoop.Game.Storage;

/// <summary>
/// The saved-track file: its XML form, the checks a file must pass before any piece of it is
/// spawned, where tracks, their backups and the work in progress live, and how a file is
/// replaced without ever being torn. Files come from the player's disk and from other people
/// (imports), so nothing read is trusted: no DTD, no outside entities, a size cap, finite
/// numbers in a sane range, and file names that cannot leave their folder.
/// </summary>
public static class TrackFile
{
    public const string Extension = ".xml";

    /// <summary>Beside the tracks folder: temporary files, the previous version of each track, and files that could not be read.</summary>
    public const string BackupsFolderName = "TrackBackups";

    /// <summary>Beside the tracks folder: each island's track while it is being laid, before it is saved.</summary>
    public const string WorkFolderName = "TrackWork";

    /// <summary>The largest file read; a track of 200 pieces, its path nodes written out, is about 280 KB.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>More pieces than any board holds; a file with more is not a track of this game.</summary>
    public const int MaxPieces = 2000;

    /// <summary>How far from the board root a saved piece may stand (the table is 64 across).</summary>
    public const float MaxCoordinate = 10000f;

    public const string BackupSuffix = ".bak";

    /// <summary>The end of a set-aside file's name before its number: "Map 1.xml.corrupt-1", as the store names a damaged store.</summary>
    public const string SetAsideSuffix = ".corrupt-";

    private static readonly XmlSerializer Serializer = new(typeof(Data));

    public static string TracksFolder(World world) => world.PersistentDataPath;

    public static string BackupsFolder(World world) => Path.Combine(world.DataFolder, BackupsFolderName);

    public static string WorkFolder(World world) => Path.Combine(world.DataFolder, WorkFolderName);

    /// <summary>The file name of a map's track: the map name + ".xml".</summary>
    public static string FileNameOf(string mapName) => mapName + Extension;

    /// <summary>
    /// Whether <paramref name="name"/> is a plain file name that stays inside the folder it is
    /// joined to: not empty, no folder separator of any system, not "." or "..", no "..", not
    /// rooted, no character a file name may not hold, not absurdly long.
    /// </summary>
    public static bool IsSafeFileName([NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        if (name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return !Path.IsPathRooted(name) && Path.GetFileName(name) == name && name.Trim() == name;
    }

    /// <summary>The file's bytes: UTF-8 without a byte-order mark, indented, "\n" line ends, so the same track always writes the same bytes.</summary>
    public static byte[] Encode(Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            Serializer.Serialize(writer, data);
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a track with every check; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static Data Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return TryRead(stream, out var data, out var problem) ? data : throw new InvalidDataException(problem);
    }

    /// <summary>Reads a track with every check; false, with the reason, when it is not one.</summary>
    public static bool TryRead(Stream stream, [NotNullWhen(true)] out Data? data, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(stream);
        data = null;
        if (stream.CanSeek && stream.Length - stream.Position > MaxBytes)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"it is {stream.Length - stream.Position} bytes, more than the {MaxBytes} a track may take");
            return false;
        }

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        };

        object? read;
        try
        {
            using var reader = XmlReader.Create(stream, settings);
            read = Serializer.Deserialize(reader);
        }
        catch (InvalidOperationException e)
        {
            // The serializer wraps what the reader found (a DTD, a cut-off document, a wrong root) in its own error.
            problem = Describe(e);
            return false;
        }
        catch (XmlException e)
        {
            problem = e.Message;
            return false;
        }

        if (read is not Data d)
        {
            problem = "it holds no track";
            return false;
        }

        problem = Check(d);
        if (problem is not null)
        {
            return false;
        }

        data = d;
        return true;
    }

    /// <summary>Reads the track file at <paramref name="path"/> with every check.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out Data? data, [NotNullWhen(false)] out string? problem)
    {
        data = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return false;
            }

            if (info.Length > MaxBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"it is {info.Length} bytes, more than the {MaxBytes} a track may take");
                return false;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return TryRead(stream, out data, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes the track to <paramref name="path"/> in the tracks folder: through a temporary file
    /// in the backups folder, flushed to disk, renamed over the old file, whose previous content
    /// is kept in the backups folder as name + ".bak".
    /// </summary>
    public static void WriteTrack(World world, string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsSafeFileName(fileName))
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        WriteTrack(TracksFolder(world), BackupsFolder(world), fileName, bytes);
    }

    /// <summary>The same, with the two folders named (for tools that have no world).</summary>
    public static void WriteTrack(string tracksFolder, string backupsFolder, string fileName, byte[] bytes)
    {
        if (!IsSafeFileName(fileName))
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        AtomicFile.DeleteLeftovers(backupsFolder, fileName);
        AtomicFile.WriteAllBytes(Path.Combine(tracksFolder, fileName), bytes, backupsFolder, Path.Combine(backupsFolder, fileName + BackupSuffix));
    }

    /// <summary>
    /// Moves a file that could not be read out of the way, into the backups folder as
    /// name + ".corrupt-N" (the first N not taken), so the player's file is kept and never read
    /// again by itself. Returns the new path, or null when there was nothing to move or it could not be moved.
    /// </summary>
    public static string? SetAside(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var backups = BackupsFolder(world);
            Directory.CreateDirectory(backups);
            for (var n = 1; n < 10000; n++)
            {
                var aside = Path.Combine(backups, Path.GetFileName(path) + SetAsideSuffix + n.ToString(CultureInfo.InvariantCulture));
                if (File.Exists(aside))
                {
                    continue;
                }

                File.Move(path, aside);
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.DebugLogger.LogWarning($"The unreadable track '{path}' could not be moved aside: {e.Message}");
        }

        return null;
    }

    /// <summary>What is wrong with a record just read, or null: pieces must be whole, finite, turned, and near the board.</summary>
    private static string? Check(Data d)
    {
        // A list the file left out (or wrote as nil) is an empty list, as a new record's is.
        d.gameObjectList ??= new List<SavableObject>();
        d.nodes ??= new List<TransformComponent>();
        if (d.gameObjectList.Count > MaxPieces)
        {
            return string.Create(CultureInfo.InvariantCulture, $"it holds {d.gameObjectList.Count} pieces, more than the {MaxPieces} a track may have");
        }

        for (var i = 0; i < d.gameObjectList.Count; i++)
        {
            var piece = d.gameObjectList[i];
            if (piece?.transform is null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"piece {i + 1} has no placement");
            }

            piece.name ??= string.Empty;
            var p = piece.transform.position;
            var q = piece.transform.rotation;
            if (!Near(p.x) || !Near(p.y) || !Near(p.z))
            {
                return string.Create(CultureInfo.InvariantCulture, $"piece {i + 1} ({piece.name}) stands at ({p.x}, {p.y}, {p.z}), off the board");
            }

            var length = (q.x * q.x) + (q.y * q.y) + (q.z * q.z) + (q.w * q.w);
            if (!float.IsFinite(length) || length < 1e-6f)
            {
                return string.Create(CultureInfo.InvariantCulture, $"piece {i + 1} ({piece.name}) has no usable rotation");
            }
        }

        d.nodes.RemoveAll(n => n is null);
        return null;
    }

    private static bool Near(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;

    private static string Describe(InvalidOperationException e)
    {
        var inner = e.InnerException?.Message;
        return inner is null ? e.Message : e.Message.TrimEnd('.') + ": " + inner;
    }
}
