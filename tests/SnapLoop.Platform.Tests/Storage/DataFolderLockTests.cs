/*
 * Checks the data folder's lock from two sides: probe processes compete for one temporary folder,
 * and the test process tries DataFolderLock.TryAcquire on it directly. A probe reports "locked" or
 * "in use" as its first line, and reading that line before the next step fixes the order in which
 * the contenders arrive. TryAcquire returns null for two different reasons, so the tests also
 * check its inUse flag, which separates a held lock from a folder that cannot hold one.
 */
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>The data folder's lock, between real processes: one copy runs, the next is refused, a killed one lets go.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();

    [Fact]
    public async Task A_second_process_is_refused_while_the_first_holds_the_folder_and_gets_it_once_the_first_is_killed()
    {
        using var cancel = new CancellationTokenSource(Limit);
        using var first = StoreProbeProcess.Start(folder.Path, "--lock", "--max-frames", "100000");
        // Wait for this line before starting the second process, or either of them could win the
        // race.
        Assert.Equal("locked", await first.ReadLineAsync(cancel.Token));

        // Two other processes than the holder: the test's own would prove nothing about processes.
        using (var second = StoreProbeProcess.Start(folder.Path, "--lock"))
        {
            Assert.Equal("in use", await second.ReadLineAsync(cancel.Token));
            Assert.Equal(5, await second.WaitForExitAsync(cancel.Token));
        }

        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var inUse, out var problem));
        // The problem text is only the message shown if this assertion fails.
        Assert.True(inUse, problem);

        await first.KillAsync(cancel.Token);
        using var third = StoreProbeProcess.Start(folder.Path, "--lock", "--max-frames", "3");
        Assert.Equal("locked", await third.ReadLineAsync(cancel.Token));
        Assert.Equal(0, await third.WaitForExitAsync(cancel.Token));
    }

    [Fact]
    public void Within_one_process_the_lock_is_held_until_disposed_and_a_folder_that_cannot_hold_it_is_no_lock_in_use()
    {
        using (var held = DataFolderLock.TryAcquire(folder.Path, out _, out _))
        {
            Assert.NotNull(held);
            Assert.Equal(folder.File(DataFolderLock.FileName), held.Path);
            Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var inUse, out _));
            Assert.True(inUse);
        }

        using (var again = DataFolderLock.TryAcquire(folder.Path, out var inUse, out _))
        {
            Assert.NotNull(again);
            Assert.False(inUse);
        }

        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        // A plain file stands where the folder should be, so the attempt fails without any holder:
        // null, inUse false, and a text that says why.
        Assert.Null(DataFolderLock.TryAcquire(blocker, out var blockedInUse, out var problem));
        Assert.False(blockedInUse);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    public void Dispose() => folder.Dispose();
}
