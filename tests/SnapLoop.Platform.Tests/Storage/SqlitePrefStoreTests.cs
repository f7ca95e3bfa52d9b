/*
 * Exercises SqlitePrefStore on real files: values and deletes across reopening, whole-frame
 * commits seen by a second connection, saving, closing, failed writes and memory use. Most tests
 * follow one path: change values, end the frame, then Flush, Save or Dispose, and look at the
 * result through a new store or a raw SQLite connection. EndFrame marks the end of a group of
 * changes that must reach the file together, and Dispose must also commit changes made after the
 * last EndFrame. FrameCounter drives the same path through a World.
 */
using System.Collections.Concurrent;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Platform.Tests.Storage;

public sealed class SqlitePrefStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string DbPath => folder.File(SqlitePrefStore.DefaultFileName);

    /// <summary>
    /// Values and keys at the edges of their types: integer limits, floats that compare oddly, and
    /// text with quotes, SQL, a nul character, non-Latin letters and 200,000 characters. An empty
    /// key is valid as well.
    /// </summary>
    public static TheoryData<string, object> Values() => new()
    {
        { "plain", int.MinValue },
        { "plain", int.MaxValue },
        { "plain", -1 },
        { "plain", 1.5f },
        { "plain", float.MaxValue },
        { "plain", float.Epsilon },
        { "plain", float.NaN },
        { "plain", float.NegativeInfinity },
        { "plain", -0f },
        { "plain", string.Empty },
        { "plain", "héllo wörld ✓ 🚗" },
        { "plain", "'); DROP TABLE prefs; --" },
        { "plain", "line\nbreak\ttab\0nul" },
        { "plain", new string('x', 200_000) },
        { "it's \"quoted\"; DROP TABLE prefs; --", 7 },
        { "ключ with spaces", "value" },
        { string.Empty, "under an empty key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_closing_and_reopening(string key, object value)
    {
        using (var store = new SqlitePrefStore(DbPath))
        {
            // A second, ordinary key shows that an odd key or value does not disturb other rows;
            // the count of 2 at the end confirms that no extra row appeared.
            store.SetInt("neighbour", 99);
            Set(store, key, value);
            store.EndFrame();
        }

        using var reopened = new SqlitePrefStore(DbPath);
        Assert.Equal(99, reopened.GetInt("neighbour"));
        switch (value)
        {
            case int i:
                // The default differs from the stored number, so a lost value cannot pass. For
                // int.MaxValue the sum wraps to int.MinValue in C#'s default unchecked arithmetic.
                Assert.Equal(i, reopened.GetInt(key, i + 1));
                break;
            case float f:
                // The bits are kept as written; a read of NaN or infinity gives the read's default.
                Assert.True(reopened.TryGetValue(key, out var kept));
                // Bits are compared because == is wrong for two cases here: NaN does not equal
                // itself, and -0 equals 0.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(kept.Float));
                // No case stores 12345, so getting it back can only mean that the default was
                // used.
                var back = reopened.GetFloat(key, 12345f);
                Assert.True(
                    float.IsFinite(f) ? BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(back) : back == 12345f,
                    $"wrote {f}, read back {back}");
                break;
            case string s:
                // The empty string must come back as empty and not as "missing".
                Assert.Equal(s, reopened.GetString(key, "missing"));
                break;
        }

        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void Deletes_and_delete_all_survive_reopening_in_the_order_they_were_made()
    {
        using (var store = new SqlitePrefStore(DbPath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.EndFrame();
            // The write and the delete of "b" fall in different frames, so applying them in the
            // wrong order would bring the key back.
            store.DeleteKey("b");
            store.EndFrame();
        }

        using (var store = new SqlitePrefStore(DbPath))
        {
            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(3, store.GetInt("c"));

            // In one frame: written before the clear is gone, written after it stays.
            store.SetString("early", "gone");
            // This also removes "a" and "c", which came from the earlier session, so only "late"
            // is left.
            store.DeleteAll();
            store.SetString("late", "kept");
            store.EndFrame();
        }

        using (var store = new SqlitePrefStore(DbPath))
        {
            Assert.Equal(1, store.Count);
            Assert.Equal("kept", store.GetString("late"));
            // No EndFrame follows, so closing must commit these three changes and keep the order
            // of the set and the delete on "again".
            store.SetInt("again", 1);
            store.DeleteKey("again");
            store.SetInt("last", 5);
        }

        using var final = new SqlitePrefStore(DbPath);
        Assert.False(final.HasKey("again"));
        Assert.Equal(5, final.GetInt("last"));
        Assert.Equal(2, final.Count);
    }

    [Fact]
    public void Another_reader_of_the_file_only_ever_sees_whole_frames()
    {
        const int Keys = 40;
        var keys = new string[Keys];
        using var store = new SqlitePrefStore(DbPath);
        for (var i = 0; i < Keys; i++)
        {
            keys[i] = "k" + i;
            store.SetInt(keys[i], 0);
        }

        // Puts all 40 keys in the file before the reader starts; otherwise its first query could
        // count fewer and report a torn frame.
        Assert.True(store.Flush());

        // Used as a set of the frame numbers seen, shared between the reader thread and this one.
        var seen = new ConcurrentDictionary<long, bool>();
        var torn = new ConcurrentQueue<string>();
        var stop = false;
        var reader = new Thread(() =>
        {
            using var connection = SqliteFile.Connect(DbPath, readOnly: true);
            using var command = connection.CreateCommand();
            // One SELECT reads one state of the file, and each frame gives all keys the same
            // number. A minimum of 7 with a maximum of 8 would therefore mean that part of frame 8
            // was committed alone.
            command.CommandText = "SELECT MIN(int_value), MAX(int_value), COUNT(*) FROM prefs WHERE key LIKE 'k%'";
            while (!Volatile.Read(ref stop))
            {
                // Disposed on each pass, which ends the read so that the next query can see a
                // newer commit.
                using var row = command.ExecuteReader();
                row.Read();
                var (min, max, count) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2));
                if (min != max || count != Keys)
                {
                    torn.Enqueue($"min {min}, max {max}, {count} keys");
                }

                seen[max] = true;
            }
        });
        reader.Start();

        // Frames until the reader has caught the file between many different frames.
        for (var frame = 1; frame <= 20_000 && seen.Count < 25; frame++)
        {
            foreach (var key in keys)
            {
                store.SetInt(key, frame);
            }

            store.EndFrame();
            if (frame % 4 == 0)
            {
                // Waits for the writes regularly, so the file keeps moving through new frames
                // while the reader looks.
                store.Flush();
            }
        }

        // Stop and join before the assertions, so the reader's results are final and its
        // connection is closed.
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.Empty(torn);
        Assert.True(seen.Count >= 25, $"the reader saw only {seen.Count} different frames");
    }

    [Fact]
    public void After_save_returns_the_database_file_alone_holds_the_values()
    {
        using var store = new SqlitePrefStore(DbPath);
        for (var frame = 1; frame <= 20; frame++)
        {
            store.SetInt("frame", frame);
            store.EndFrame();
        }

        store.SetString("track", "loop-1");
        store.Save();

        // Without the log file beside it, the copy shows only what reached the database file.
        var copy = folder.File("copy.db");
        // The store is still open here, so the copy proves that Save itself moved the values, not
        // the closing of the file.
        File.Copy(DbPath, copy);
        using var connection = SqliteFile.Connect(copy, readOnly: true);
        Assert.Equal("loop-1", SqliteFile.Scalar(connection, "SELECT text_value FROM prefs WHERE key = $k", ("$k", "track")));
        // SQLite integers come back as long, so an int 20 would not be equal.
        Assert.Equal(20L, SqliteFile.Scalar(connection, "SELECT int_value FROM prefs WHERE key = $k", ("$k", "frame")));
        Assert.True(store.CommitStats.Count >= 1);
    }

    [Fact]
    public void Dispose_commits_the_changes_of_a_frame_that_never_ended()
    {
        using (var store = new SqlitePrefStore(DbPath))
        {
            for (var i = 0; i < 100; i++)
            {
                store.SetInt("n", i);
                store.EndFrame();
            }

            // Has no EndFrame after it, unlike the 100 writes above.
            store.SetString("unfinished", "frame");
        }

        using var reopened = new SqlitePrefStore(DbPath);
        Assert.Equal(99, reopened.GetInt("n"));
        Assert.Equal("frame", reopened.GetString("unfinished"));
    }

    [Fact]
    public void A_failing_write_is_logged_keeps_the_value_in_memory_and_is_retried_later()
    {
        // Log lines may arrive from more than one thread, so the listener adds to a concurrent
        // queue.
        var lines = new ConcurrentQueue<LogLine>();
        void Listen(LogLine line)
        {
            // The log event is shared by the whole process; the path, unique to this test's
            // folder, keeps out lines from tests running beside it.
            if (line.Text.Contains(DbPath, StringComparison.Ordinal))
            {
                lines.Enqueue(line);
            }
        }

        EngineLog.LineWritten += Listen;
        try
        {
            using (var store = new SqlitePrefStore(DbPath))
            {
                store.SetInt("before", 1);
                Assert.True(store.Flush());

                using (var other = SqliteFile.Connect(DbPath))
                {
                    // Renaming the table makes the store's writes fail while the file itself stays
                    // healthy, and renaming it back heals them.
                    SqliteFile.Execute(other, "ALTER TABLE prefs RENAME TO hidden");
                }

                store.SetInt("during", 2);
                // Flush returns true although the write failed: it tells that the attempt is over,
                // not that the values are stored. Look at the log or CommitStats.Failures for the
                // outcome.
                Assert.True(store.Flush());
                Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not write", StringComparison.Ordinal));
                Assert.Equal(2, store.GetInt("during"));
                Assert.True(store.CommitStats.Failures >= 1);

                using (var other = SqliteFile.Connect(DbPath))
                {
                    SqliteFile.Execute(other, "ALTER TABLE hidden RENAME TO prefs");
                }

                // Only "after" is set here; "during" must reach the file from the store's own list
                // of unwritten changes.
                store.SetInt("after", 3);
                Assert.True(store.Flush());
                Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Text.Contains("works again", StringComparison.Ordinal));
            }

            using var reopened = new SqlitePrefStore(DbPath);
            Assert.Equal((1, 2, 3), (reopened.GetInt("before"), reopened.GetInt("during"), reopened.GetInt("after")));
        }
        finally
        {
            // The event is static and would keep calling this listener after the test.
            EngineLog.LineWritten -= Listen;
        }
    }

    [Fact]
    public void A_world_hands_each_frame_to_the_store_and_closing_it_keeps_the_last_frame()
    {
        // The test never disposes the store itself; it relies on the world to close it.
        using (var world = new World(new WorldOptions { Prefs = new SqlitePrefStore(DbPath), DataFolder = folder.Path }))
        {
            world.CreateObject("counter").AddComponent<FrameCounter>();
            for (var i = 0; i < 30; i++)
            {
                world.Step(1.0 / 60.0);
            }

            var store = (SqlitePrefStore)world.Prefs;
            Assert.True(store.Flush());
            Assert.True(store.CommitStats.HandOffs >= 30, $"{store.CommitStats.HandOffs} frames handed over");
        }

        using var reopened = new SqlitePrefStore(DbPath);
        // FrameCounter overwrites one key each frame, so 30 here means that the thirtieth and last
        // step was stored.
        Assert.Equal(30, reopened.GetInt("frames"));
    }

    [Fact]
    public void Frames_of_writes_allocate_nothing_once_warm()
    {
        const int Keys = 100;
        // Keys and texts are built up front, so that making strings does not count as allocation
        // by the store.
        var keys = new string[Keys];
        var texts = new string[8];
        for (var i = 0; i < Keys; i++)
        {
            keys[i] = "key" + i;
        }

        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = "text" + i;
        }

        using var store = new SqlitePrefStore(DbPath);
        // One frame of mixed writes: i % 3 makes key0 an int, key1 a float and key2 a string, and
        // so on through 100 keys.
        void Frame(int frame)
        {
            for (var i = 0; i < Keys; i++)
            {
                switch (i % 3)
                {
                    case 0:
                        store.SetInt(keys[i], frame);
                        break;
                    case 1:
                        store.SetFloat(keys[i], frame * 0.5f);
                        break;
                    default:
                        store.SetString(keys[i], texts[frame % texts.Length]);
                        break;
                }
            }

            // Every seventh frame also deletes a key just written, and the next frame adds it
            // again, so removal and re-adding are measured too.
            if (frame % 7 == 0)
            {
                store.DeleteKey(keys[1]);
            }

            store.EndFrame();
        }

        // Lets the store's buffers grow to their working size and its first-use costs pass before
        // measuring.
        for (var frame = 0; frame < 500; frame++)
        {
            Frame(frame);
        }

        // Kept outside the lambda, so a repeated call continues with new frame numbers: 500 to
        // 2999, then 3000 to 5499.
        var next = 500;
        var allocated = SteadyAllocation.Measure(() =>
        {
            for (var end = next + 2500; next < end; next++)
            {
                Frame(next);
                // A second EndFrame with no changes in between covers the empty frame as well.
                store.EndFrame();
            }
        });
        Assert.Equal(0, allocated);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Picks the setter from the value's runtime type, since the test data passes values as object;
    /// any other type writes nothing.
    /// </summary>
    private static void Set(PrefStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            case string s:
                store.SetString(key, s);
                break;
        }
    }
}
