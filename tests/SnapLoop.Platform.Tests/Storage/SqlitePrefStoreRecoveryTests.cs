/*
 * Opens SqlitePrefStore on files it cannot use as they are: damaged, locked by another connection,
 * or at an impossible path. A damaged file is renamed and replaced by a fresh one, while a locked
 * file or a bad path leaves the store working in memory with CannotSaveReason set. The tests read
 * the captured log, the store's properties and the files left in the folder, because a player's
 * data must neither vanish silently nor be overwritten. Damage prepares the broken files for the
 * first theory.
 */
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Randomness;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Tests.Storage;

public sealed class SqlitePrefStoreRecoveryTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string DbPath => folder.File(SqlitePrefStore.DefaultFileName);

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("a damaged page")]
    [InlineData("another program's table")]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_opens_in_its_place(string damage)
    {
        Damage(damage);
        // Taken before the store opens, to prove below that the renamed file is the damaged one,
        // byte for byte.
        var bad = File.ReadAllBytes(DbPath);

        // An earlier damaged file stays as it was; the new one takes the next number.
        var earlier = folder.File("prefs.db.corrupt-1");
        File.WriteAllText(earlier, "from an earlier run");

        using (var cap = EngineLog.Capture())
        using (var store = new SqlitePrefStore(DbPath))
        {
            // Single also fails on a second error line, so one damaged file must give exactly one
            // report.
            var error = Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains($"'{DbPath}'", error.Text, StringComparison.Ordinal);
            Assert.Contains("damaged", error.Text, StringComparison.Ordinal);
            Assert.Equal(0, store.Count);
            Assert.Equal(DbPath, store.FilePath);
            // The property holds the bare file name, without the folder.
            Assert.Equal("prefs.db.corrupt-2", store.SetAsideFileName);
            Assert.Null(store.CannotSaveReason);
            // Writing and saving shows that the replacement is a real file; the count of 1 after
            // reopening shows that nothing came over from the damaged one.
            store.SetInt("fresh", 1);
            store.Save();
        }

        Assert.Equal(bad, File.ReadAllBytes(folder.File("prefs.db.corrupt-2")));
        Assert.Equal("from an earlier run", File.ReadAllText(earlier));
        Assert.Equal("ok", SqliteFile.IntegrityCheck(DbPath));
        using var reopened = new SqlitePrefStore(DbPath);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Equal(1, reopened.Count);
    }

    [Fact]
    public void A_file_locked_by_another_program_is_left_alone_and_the_session_runs_in_memory_from_what_it_holds()
    {
        // Creates the table and the value 1, and closes the file before the other connection locks
        // it.
        using (var store = new SqlitePrefStore(DbPath))
        {
            store.SetInt("kept", 1);
        }

        // Another program's write transaction in rollback-journal mode: the file cannot become WAL.
        var locker = SqliteFile.Connect(DbPath);
        SqliteFile.Execute(locker, "PRAGMA journal_mode=DELETE");
        SqliteFile.Execute(locker, "PRAGMA locking_mode=EXCLUSIVE");
        SqliteFile.Execute(locker, "BEGIN IMMEDIATE");
        // This stays uncommitted, so a reader must still get 1; reading 2 would mean the store had
        // seen another program's unfinished work.
        SqliteFile.Execute(locker, "UPDATE prefs SET int_value = 2 WHERE key = 'kept'");
        try
        {
            using var cap = EngineLog.Capture();
            using (var store = new SqlitePrefStore(DbPath))
            {
                var error = Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
                Assert.Contains($"'{DbPath}'", error.Text, StringComparison.Ordinal);
                Assert.Contains("locked", error.Text, StringComparison.Ordinal);
                Assert.False(store.IsPersistent);
                Assert.Equal("another program has it locked", store.CannotSaveReason);
                // The session starts from the values in the locked file, not from an empty store.
                Assert.Equal(1, store.GetInt("kept"));
                store.SetInt("elsewhere", 3);
                store.Save();
            }

            // Checked after the store has closed, so the line may come from Save or from closing.
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not saved", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, since the lock would otherwise outlive the test
            // and block the folder's cleanup.
            SqliteFile.Execute(locker, "ROLLBACK");
            locker.Dispose();
        }

        // Nothing was made beside it, so the next start has one place to look and finds it all.
        Assert.Equal([DbPath], Directory.GetFiles(folder.Path, "prefs.db*"));
        using var original = new SqlitePrefStore(DbPath);
        Assert.Null(original.CannotSaveReason);
        Assert.Equal(1, original.GetInt("kept"));
        // The value lived only in the in-memory session and ended with it.
        Assert.False(original.HasKey("elsewhere"));
    }

    [Fact]
    public void Fallback_files_of_older_versions_are_left_as_they_are_and_named_in_the_log()
    {
        var old = folder.File("prefs.db.fallback-1");
        // The content is not a database, so the test only asks that the file is named and left
        // unchanged.
        File.WriteAllText(old, "an older session");

        using var cap = EngineLog.Capture();
        using (var store = new SqlitePrefStore(DbPath))
        {
            store.SetInt("a", 1);
        }

        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(old, StringComparison.Ordinal));
        Assert.Equal("an older session", File.ReadAllText(old));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_falls_back_to_a_working_store_in_memory()
    {
        // A file where the folder should be: neither the file nor any name beside it can be created.
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, SqlitePrefStore.DefaultFileName);

        using var cap = EngineLog.Capture();
        using var store = new SqlitePrefStore(path);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.CannotSaveReason);
        store.SetString("still", "works");
        // Flush succeeds in memory too, so true does not mean that anything reached a disk.
        Assert.True(store.Flush());
        Assert.Equal("works", store.GetString("still"));
        // The one flushed change counts as a commit even without a file behind the store.
        Assert.Equal(1, store.CommitStats.Count);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Puts one kind of unusable file at DbPath. The cases differ in how far SQLite gets: not a
    /// database at all, a database with a broken page, and a sound database with the wrong columns.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage bytes":
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                var random = new RandomSource(7);
                var bytes = new byte[64 * 1024];
                for (var i = 0; i < bytes.Length; i++)
                {
                    bytes[i] = (byte)random.Range(0, 256);
                }

                File.WriteAllBytes(DbPath, bytes);
                break;

            case "a damaged page":
                // The store must be closed before the file is edited, so that its pages are in the
                // database file and not in the log beside it. 400 values of 100 characters make
                // 40,000 characters, well over the 16,384 bytes checked below.
                using (var store = new SqlitePrefStore(DbPath))
                {
                    for (var i = 0; i < 400; i++)
                    {
                        store.SetString("key" + i, new string((char)('a' + (i % 26)), 100));
                    }
                }

                // Keep the header and the first page (the schema); wreck a page of the table.
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
                {
                    Assert.True(file.Length > 4096 * 4, "the store should span several pages");
                    // With pages of 4096 bytes this is the start of the third one; bytes 8192 to
                    // 12287 are overwritten and the rest is kept.
                    file.Position = 4096 * 2;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }

                break;

            case "another program's table":
                using (var other = SqliteFile.Connect(DbPath))
                {
                    // The table name matches the store's but the columns do not, so the file is
                    // healthy to SQLite and still unusable here.
                    SqliteFile.Execute(other, "CREATE TABLE prefs (name TEXT, score REAL)");
                    SqliteFile.Execute(other, "INSERT INTO prefs VALUES ('x', 1.0)");
                }

                break;
        }
    }
}
