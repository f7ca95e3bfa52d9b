using System.Text;

namespace SnapLoop.Platform.IO;

/// <summary>
/// Replaces a file so that a reader (or a restarted game) sees either the old content or the new,
/// never a torn one: write a temporary file, flush it to disk, rename it over. By default the
/// temporary file lives in the target's folder; a caller whose folder must hold nothing but its
/// own files names another folder on the same file system (the rename must not cross one).
/// </summary>
public static class AtomicFile
{
    /// <summary>The end of every temporary file's name, so that leftovers of a killed writer can be recognised.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, temporaryFolder: null, backupPath: null);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file in
    /// <paramref name="temporaryFolder"/> (null: the target's folder). When
    /// <paramref name="backupPath"/> is given and the target exists, the target's previous
    /// content is kept there (replacing an older backup) before the new one takes its place; the
    /// target itself is never missing or partly written at any moment.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? temporaryFolder, string? backupPath)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var tempFolder = temporaryFolder is null ? folder : Path.GetFullPath(temporaryFolder);
        Directory.CreateDirectory(tempFolder);
        var temp = Path.Combine(tempFolder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            if (backupPath is not null && File.Exists(full))
            {
                // Replace keeps the old content under the backup name (a hard link where it can) and
                // renames the new file over the target in one step.
                var backup = Path.GetFullPath(backupPath);
                Directory.CreateDirectory(Path.GetDirectoryName(backup) ?? ".");
                File.Replace(temp, full, backup, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes the temporary files a killed writer of <paramref name="fileName"/> left in <paramref name="temporaryFolder"/>.</summary>
    public static void DeleteLeftovers(string temporaryFolder, string fileName)
    {
        if (!Directory.Exists(temporaryFolder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(temporaryFolder, $".{fileName}.*{TemporarySuffix}"))
        {
            TryDelete(leftover);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
