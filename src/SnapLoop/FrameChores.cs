using SnapLoop.Platform.Diagnostics;

namespace SnapLoop;

/// <summary>
/// What every frame loop of the executable does between frames, whatever it runs: says the first
/// frame is ready, lets the log reach the disk now and then, fails on purpose when a crash was
/// asked for, and tells the loop when it has been asked from outside (Ctrl+C, SIGTERM) to stop.
/// </summary>
internal sealed class FrameChores(ReadyFile ready, LogFile? log, int? crashAtFrame, CancellationToken stop)
{
    public ReadyFile Ready => ready;

    /// <summary>Asked after each frame until it answers true once: the menu is up and taking presses.</summary>
    public Func<bool>? MenuUp { get; set; }

    /// <summary>After frame number <paramref name="framesDone"/> (counting from 1); true when the loop should end as if its window closed.</summary>
    public bool AfterFrame(int framesDone)
    {
        ready.FramePresented();
        if (MenuUp is { } up && up())
        {
            ready.MenuShown();
            MenuUp = null;
        }

        log?.FlushIfDue();
        if (framesDone == crashAtFrame)
        {
            throw new InvalidOperationException($"A crash was asked for after frame {framesDone} (--crash-at-frame).");
        }

        return stop.IsCancellationRequested;
    }

    /// <summary>Before the first frame: the start-up crash of --crash-at-frame 0.</summary>
    public void StartingUp()
    {
        if (crashAtFrame == 0)
        {
            throw new InvalidOperationException("A crash was asked for during start-up (--crash-at-frame 0).");
        }
    }
}
