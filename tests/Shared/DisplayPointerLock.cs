using System.Diagnostics;

namespace SnapLoop.Tests.Shared;

/// <summary>
/// The pointer of the X display, held by one test at a time across test processes: the test
/// projects run side by side on one virtual screen, and a pointer press meant for one process's
/// window lands in whichever window lies on top, another process's game window as well. A test
/// that moves the pointer, or opens a window that another's pointer could hit, holds it.
/// </summary>
public sealed class DisplayPointerLock : IDisposable
{
    private readonly FileStream file;

    private DisplayPointerLock(FileStream file) => this.file = file;

    /// <summary>Waits until no other test holds the display's pointer, then holds it until disposed.</summary>
    public static async Task<DisplayPointerLock> AcquireAsync(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (TryTake(waited.Elapsed < timeout) is { } held)
            {
                return held;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>
    /// As <see cref="AcquireAsync"/>, on the calling thread: a window's GL context belongs to the
    /// thread that made it, so a window test must not resume on another one.
    /// </summary>
    public static DisplayPointerLock Acquire(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        using var pause = new ManualResetEventSlim(false);
        while (true)
        {
            if (TryTake(waited.Elapsed < timeout) is { } held)
            {
                return held;
            }

            pause.Wait(100);
        }
    }

    /// <summary>The lock if it is free; null while another holds it and there is time left, else the failure.</summary>
    private static DisplayPointerLock? TryTake(bool timeLeft)
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"snaploop-pointer-{display}.lock");
        try
        {
            // FileShare.None is an exclusive lock on the file, let go when the process ends.
            return new DisplayPointerLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (timeLeft)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
