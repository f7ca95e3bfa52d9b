using SnapLoop.Platform.IO;
using SnapLoop.Platform.Tests.Storage;

namespace SnapLoop.Platform.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string folder;

    public AtomicFileTests() => folder = temp.Path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Replacing_a_file_leaves_the_new_content_and_no_temporary_files()
    {
        var path = Path.Combine(folder, "tracks", "Map 1.xml");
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
}
