/*
 * Makes commits fail by renaming the store's table from a second connection, then follows how the
 * store reports, keeps and retries the changes. WriteFailure and its event show the current state,
 * the log gets a line when it changes, and ChangesLost is read after Dispose to learn whether the
 * last try failed. Frames must keep ending for a retry to be seen, which EndFramesUntil takes care
 * of. Two further tests cover a reader that holds up a checkpoint and numbers written by other
 * tools.
 */
using System.Diagnostics;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>Writes that fail: seen on the main thread, kept, retried, and reported lost only when the last try at close fails too.</summary>
public sealed class SqlitePrefStoreWriteFailureTests : IDisposable
{
    /// <summary>
    /// Keeps the wait between tries short, so a healed table is noticed within a few frames.
    /// </summary>
    private static readonly TimeSpan QuickRetry = TimeSpan.FromMilliseconds(20);

    private readonly TempFolder folder = new();

    private string DbPath => folder.File(SqlitePrefStore.DefaultFileName);

    [Fact]
    public void A_failing_write_is_reported_on_the_main_thread_and_retried_until_it_works_even_with_no_new_change()
    {
        var seen = new List<(string? Failure, int Thread)>();
        using (var store = new SqlitePrefStore(DbPath, retryDelay: QuickRetry))
        {
            // Records the thread of each call, to check below that the event is raised on the
            // thread that uses the store.
            store.WriteFailureChanged += s => seen.Add((s.WriteFailure, Environment.CurrentManagedThreadId));
            store.SetInt("before", 1);
            // Commits "before" first, so that the failure below concerns one change only and the
            // log says 1.
            Assert.True(store.Flush());
            Hide("prefs", "hidden");

            using (var cap = EngineLog.Capture())
            {
                store.SetInt("during", 2);
                Assert.True(store.Flush());
                Assert.Contains("no such table", store.WriteFailure, StringComparison.Ordinal);
                var error = Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
                Assert.Contains("could not write 1 changes", error.Text, StringComparison.Ordinal);
                Assert.Contains("no such table", error.Text, StringComparison.Ordinal);
            }

            // Failing on: the next frames log nothing more.
            using (var cap = EngineLog.Capture())
            {
                for (var i = 0; i < 5; i++)
                {
                    // The table is still gone, so retries in these frames can fail again, but a
                    // failure already reported must not be logged again.
                    store.EndFrame();
                }

                Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
            }

            Hide("hidden", "prefs");
            // Nothing is set after the rename, so only the store's own retry can clear the
            // failure.
            Assert.True(EndFramesUntil(store, () => store.WriteFailure is null), "the retry got through without any new change");
        }

        // One call when writing starts to fail and one when it works again; failed retries in
        // between raise none.
        Assert.Equal(2, seen.Count);
        Assert.NotNull(seen[0].Failure);
        Assert.Null(seen[1].Failure);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        using var reopened = new SqlitePrefStore(DbPath);
        Assert.Equal((1, 2), (reopened.GetInt("before"), reopened.GetInt("during")));
    }

    [Fact]
    public void A_write_that_still_fails_at_close_is_reported_lost_and_one_that_heals_before_is_not()
    {
        using var cap = EngineLog.Capture();
        var store = new SqlitePrefStore(DbPath, retryDelay: QuickRetry);
        store.SetInt("saved", 1);
        Assert.True(store.Flush());
        Hide("prefs", "hidden");
        store.SetInt("lost", 2);
        store.SetString("also lost", "x");
        store.EndFrame();
        // The table is still hidden, so the last try at closing fails as well.
        store.Dispose();

        // These properties stay readable after Dispose, and only then is the loss final.
        Assert.True(store.ChangesLost);
        Assert.True(store.ProgressNotSaved);
        // The count covers both unwritten keys, "lost" and "also lost", and not "saved", which was
        // flushed earlier.
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not write 2 changes", StringComparison.Ordinal) && l.Text.Contains("they are lost", StringComparison.Ordinal));

        Hide("hidden", "prefs");
        // Opened after the table is back, so this store's closing write works and it must report
        // no loss.
        var healed = new SqlitePrefStore(DbPath, retryDelay: QuickRetry);
        Assert.Equal(1, healed.GetInt("saved"));
        Assert.False(healed.HasKey("lost"));
        healed.SetInt("late", 3);
        healed.Dispose();
        Assert.False(healed.ChangesLost);
        Assert.False(healed.ProgressNotSaved);
    }

    [Fact]
    public void A_save_while_another_connection_reads_is_durable_and_no_write_failure()
    {
        using var store = new SqlitePrefStore(DbPath);
        store.SetInt("a", 1);
        store.Save();

        using var reader = SqliteFile.Connect(DbPath, readOnly: true);
        using var transaction = reader.BeginTransaction();
        // The query makes the open transaction hold the file's state at value 1, which keeps a
        // checkpoint from finishing once newer changes are in the log.
        Assert.Equal(1L, SqliteFile.Scalar(reader, "SELECT int_value FROM prefs WHERE key = 'a'"));
        using var cap = EngineLog.Capture();
        store.SetInt("a", 2);
        store.Save();

        Assert.Null(store.WriteFailure);
        Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
        // The new value is committed to the log, so the unfinished checkpoint is only a warning
        // and counts as no failure.
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("checkpoint", StringComparison.Ordinal));
        Assert.Equal(0, store.CommitStats.Failures);
    }

    [Fact]
    public void Numbers_another_tool_stored_read_as_defaults_when_not_finite_and_clamped_with_a_warning_when_too_wide()
    {
        using (var store = new SqlitePrefStore(DbPath))
        {
            store.SetInt("plain", 5);
        }

        using (var other = SqliteFile.Connect(DbPath))
        {
            // A float can be stored as its bits in int_value, as here, or as a number in
            // float_value, as in the 'huge' and 'fine' rows.
            var nanBits = BitConverter.SingleToInt32Bits(float.NaN);
            // 1099511627776 is 2 to the power of 40, far outside the range of int, so the reads
            // clamp to the nearest limit.
            SqliteFile.Execute(other, "INSERT INTO prefs (key, type, int_value) VALUES ('wide', 1, 1099511627776), ('narrow', 1, -1099511627776)");
            SqliteFile.Execute(other, $"INSERT INTO prefs (key, type, int_value) VALUES ('nan', 2, {nanBits})");
            SqliteFile.Execute(other, "INSERT INTO prefs (key, type, float_value) VALUES ('huge', 2, 1e300), ('fine', 2, 0.5)");
        }

        using var cap = EngineLog.Capture();
        using var reopened = new SqlitePrefStore(DbPath);
        Assert.Equal(int.MaxValue, reopened.GetInt("wide"));
        Assert.Equal(int.MinValue, reopened.GetInt("narrow"));
        Assert.Equal(5, reopened.GetInt("plain"));
        Assert.Equal(7f, reopened.GetFloat("nan", 7f));
        // 1e300 is beyond the largest float, about 3.4e38, so it is not finite as a float and the
        // read gives its default.
        Assert.Equal(7f, reopened.GetFloat("huge", 7f));
        Assert.Equal(0f, reopened.GetFloat("huge"));
        Assert.Equal(0.5f, reopened.GetFloat("fine", 7f));
        var warnings = cap.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings, l => l.Text.Contains("'wide' holds 1099511627776", StringComparison.Ordinal));
        Assert.Single(warnings, l => l.Text.Contains("'narrow' holds -1099511627776", StringComparison.Ordinal));
        // Only the two clamped integers warn; the rows 'nan' and 'huge' fall back to the default
        // without a line.
        Assert.Equal(2, warnings.Count);

        // The memory store follows the same rule for values that are not finite.
        using var memory = new MemoryPrefStore();
        memory.SetFloat("inf", float.PositiveInfinity);
        Assert.Equal(3f, memory.GetFloat("inf", 3f));
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Ends frames until the condition holds, checking it after each one. Returns false after 20
    /// seconds, so a retry that never works fails the test and does not hang it.
    /// </summary>
    private static bool EndFramesUntil(SqlitePrefStore store, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            store.EndFrame();
            if (condition())
            {
                return true;
            }

            Thread.Yield();
        }

        return false;
    }

    // Another program takes the table away (and gives it back): every commit fails while it is gone.
    private void Hide(string from, string to)
    {
        using var other = SqliteFile.Connect(DbPath);
        // Table names cannot be SQL parameters, so they are put into the text; the callers pass
        // only the constants "prefs" and "hidden".
        SqliteFile.Execute(other, $"ALTER TABLE {from} RENAME TO {to}");
    }
}
