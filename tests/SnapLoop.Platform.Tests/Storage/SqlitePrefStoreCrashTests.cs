/*
 * Runs a probe process that writes frames to a preference file, kills it at a chosen moment and
 * then opens the file in the test process. The probe's output lines tell the test how far it got,
 * and the keys "a" and "b" must match, which shows that no frame was stored in part. One test
 * bounds how many frames may be missing, the other checks that a finished save is complete.
 */
using System.Globalization;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>A real process writing frames is killed without warning; the file must show whole frames.</summary>
public sealed class SqlitePrefStoreCrashTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly TempFolder folder = new();

    private string DbPath => folder.File(SqlitePrefStore.DefaultFileName);

    [Theory]
    [InlineData(30)]
    [InlineData(75)]
    [InlineData(160)]
    public async Task A_killed_game_loses_at_most_the_frame_in_flight_and_never_half_a_frame(int killAfter)
    {
        using var cancel = new CancellationTokenSource(Limit);
        int last;
        using (var probe = StoreProbeProcess.Start(folder.Path, "--frame-ms", "4"))
        {
            do
            {
                // Holds the last frame number read, which may lag behind the probe's real
                // progress.
                last = int.Parse(await probe.ReadLineAsync(cancel.Token), CultureInfo.InvariantCulture);
            }
            while (last < killAfter);

            await probe.KillAsync(cancel.Token);
        }

        Assert.Equal("ok", SqliteFile.IntegrityCheck(DbPath));
        using var cap = EngineLog.Capture();
        using var store = new SqlitePrefStore(DbPath);
        Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
        // If both keys were missing, both reads would give -1 and match; the frame check below
        // then fails.
        var (a, b) = (store.GetInt("a", -1), store.GetInt("b", -1));
        Assert.Equal(a, b);
        // With 30 as the last number read, the file must hold frame 28 or later.
        Assert.True(a >= last - 2, $"frame {last} was printed but the file holds frame {a}");
    }

    [Fact]
    public async Task What_save_wrote_survives_a_kill_right_after_it_returned()
    {
        // These repeat the probe's --save-at and --bulk arguments, so change both together.
        const int SaveAt = 40;
        const int Bulk = 4000;
        using var cancel = new CancellationTokenSource(Limit);
        using (var probe = StoreProbeProcess.Start(folder.Path, "--frame-ms", "4", "--save-at", "40", "--bulk", "4000"))
        {
            while (await probe.ReadLineAsync(cancel.Token) != "saved 40")
            {
            }

            await probe.KillAsync(cancel.Token);
        }

        Assert.Equal("ok", SqliteFile.IntegrityCheck(DbPath));
        using var store = new SqlitePrefStore(DbPath);
        var saved = 0;
        for (var i = 0; i < Bulk; i++)
        {
            // A missing key reads as an empty string and is not counted.
            if (store.GetString("bulk" + i.ToString(CultureInfo.InvariantCulture)).StartsWith("40x", StringComparison.Ordinal))
            {
                saved++;
            }
        }

        Assert.Equal(Bulk, saved);
        Assert.Equal(store.GetInt("a"), store.GetInt("b"));
        // Later frames may have been committed between the save and the kill.
        Assert.True(store.GetInt("a") >= SaveAt);
    }

    public void Dispose() => folder.Dispose();
}
