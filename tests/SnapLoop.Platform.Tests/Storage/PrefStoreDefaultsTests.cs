/*
 * Pins down what a read returns when the key is absent or holds another type, with the same
 * expectations for the memory store and the SQLite store. Cases builds the full grid of store,
 * stored type and read type, and the first theory writes one value, optionally reopens the file,
 * then reads it back. The second theory covers overwriting, null strings and deletion on one open
 * store.
 */
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Tests.Storage;

public sealed class PrefStoreDefaultsTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Three stores, four stored kinds and three reads give 36 cases.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var store in new[] { "memory", "sqlite", "sqlite reopened" })
        {
            foreach (var stored in new[] { "nothing", "int", "float", "string" })
            {
                foreach (var read in new[] { "int", "float", "string" })
                {
                    data.Add(store, stored, read);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_read_gives_the_stored_value_only_when_the_key_holds_the_type_read(string store, string stored, string read)
    {
        // The cast gives both branches a common type, so the variable can later hold the reopened
        // store.
        var prefs = store == "memory" ? new MemoryPrefStore() : (PrefStore)SqlitePrefStore.OpenInFolder(folder.Path);
        switch (stored)
        {
            case "int":
                prefs.SetInt("key", 42);
                break;
            case "float":
                prefs.SetFloat("key", 1.25f);
                break;
            case "string":
                prefs.SetString("key", "hello");
                break;
        }

        prefs.EndFrame();
        if (store == "sqlite reopened")
        {
            // Close before opening again, so the reads below get their value from the file and not
            // from the first store's memory.
            prefs.Dispose();
            prefs = SqlitePrefStore.OpenInFolder(folder.Path);
        }

        using (prefs)
        {
            // Stored "int" with read "float" gives false, so GetFloat must return 2.5 and 0;
            // "nothing" matches no read.
            var holds = stored == read;
            Assert.Equal(stored != "nothing", prefs.HasKey("key"));
            switch (read)
            {
                case "int":
                    // The fallback -7 differs from both 42 and the built-in default 0, so each
                    // result has one possible source.
                    Assert.Equal(holds ? 42 : -7, prefs.GetInt("key", -7));
                    Assert.Equal(holds ? 42 : 0, prefs.GetInt("key"));
                    break;
                case "float":
                    Assert.Equal(holds ? 1.25f : 2.5f, prefs.GetFloat("key", 2.5f));
                    Assert.Equal(holds ? 1.25f : 0f, prefs.GetFloat("key"));
                    break;
                case "string":
                    Assert.Equal(holds ? "hello" : "fallback", prefs.GetString("key", "fallback"));
                    Assert.Equal(holds ? "hello" : string.Empty, prefs.GetString("key"));
                    break;
            }
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Writing_another_type_replaces_the_value_and_a_deleted_key_reads_as_the_default(string store)
    {
        using PrefStore prefs = store == "memory" ? new MemoryPrefStore() : SqlitePrefStore.OpenInFolder(folder.Path);
        prefs.SetInt("coins", 10);
        prefs.SetString("coins", "ten");
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("ten", prefs.GetString("coins"));

        // Null is kept as an empty string under an existing key, so the read's fallback is not
        // used.
        prefs.SetString("name", null!);
        Assert.True(prefs.HasKey("name"));
        Assert.Equal(string.Empty, prefs.GetString("name", "fallback"));

        prefs.DeleteKey("coins");
        Assert.False(prefs.HasKey("coins"));
        Assert.Equal("none", prefs.GetString("coins", "none"));

        prefs.DeleteAll();
        Assert.Equal(0, prefs.Count);
        Assert.False(prefs.HasKey("name"));
    }

    public void Dispose() => folder.Dispose();
}
