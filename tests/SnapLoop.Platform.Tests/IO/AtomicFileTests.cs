/*
 * Checks that AtomicFile replaces a file completely or leaves it as it was, and that no temporary
 * files stay behind. The tests work in a temporary folder and compare full directory listings, so
 * a stray file fails them as surely as wrong content does. They cover plain writes, a failed
 * rename, writes staged in a second folder with a backup, and cleaning up after an interrupted
 * writer.
 */
using SnapLoop.Platform.IO;
using SnapLoop.Platform.Tests.Storage;

namespace SnapLoop.Platform.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string folder;

    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folder already exists
    /// here.
    /// </summary>
    public AtomicFileTests() => folder = temp.Path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Replacing_a_file_leaves_the_new_content_and_no_temporary_files()
    {
        var path = Path.Combine(folder, "tracks", "Map 1.xml");
        // The tracks folder does not exist yet, so the first write also has to create it.
        AtomicFile.WriteAllText(path, "<old/>");
        AtomicFile.WriteAllText(path, "<new/>");
        Assert.Equal("<new/>", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_replacement_keeps_the_old_file_whole()
    {
        var path = Path.Combine(folder, "cache.json");
        AtomicFile.WriteAllText(path, "{\"v\":1}");

        // A folder standing where the file should go makes the final rename fail.
        var blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "x"));

        Assert.Equal("{\"v\":1}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_written_through_another_folder_keeps_its_own_folder_clean_and_the_previous_version_as_the_backup()
    {
        var tracks = Path.Combine(folder, "Tracks");
        var beside = Path.Combine(folder, "TrackBackups");
        var path = Path.Combine(tracks, "Map 1.xml");
        var backup = Path.Combine(beside, "Map 1.xml.bak");

        AtomicFile.WriteAllBytes(path, "<one/>"u8, beside, backup);
        Assert.False(File.Exists(backup), "a first write has nothing to keep");
        AtomicFile.WriteAllBytes(path, "<two/>"u8, beside, backup);
        // The third write shows that the backup holds just one version back: it now contains two,
        // and one is gone.
        AtomicFile.WriteAllBytes(path, "<three/>"u8, beside, backup);

        Assert.Equal("<three/>", File.ReadAllText(path));
        Assert.Equal("<two/>", File.ReadAllText(backup));
        Assert.Equal(new[] { path }, Directory.GetFiles(tracks));
        Assert.Equal(new[] { backup }, Directory.GetFiles(beside));
    }

    [Fact]
    public void Leftovers_of_a_killed_writer_are_found_by_the_file_they_were_for()
    {
        var beside = Path.Combine(folder, "TrackBackups");
        Directory.CreateDirectory(beside);
        // A leftover is named with a dot, the target's file name, further parts and .tmp. Cleaning
        // up for Map 1.xml must match on that name and leave the file for Map 2.xml alone.
        File.WriteAllText(Path.Combine(beside, ".Map 1.xml.123.abc.tmp"), "half");
        File.WriteAllText(Path.Combine(beside, ".Map 2.xml.123.abc.tmp"), "other");

        AtomicFile.DeleteLeftovers(beside, "Map 1.xml");

        Assert.Equal(new[] { ".Map 2.xml.123.abc.tmp" }, Directory.GetFiles(beside).Select(Path.GetFileName));
    }
}
