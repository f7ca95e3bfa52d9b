namespace SnapLoop.Tests.Shared;

/// <summary>
/// Bytes a piece of work allocates on this thread once it is steady. The work is measured a few
/// times and the least is kept: a pool, a cache or a batch that grows once (sooner or later,
/// depending on how busy the machine is) allocates in one window and never again, while work
/// that allocates every time allocates in every window and still fails the check.
/// </summary>
public static class SteadyAllocation
{
    public static long Measure(Action work, int windows = 4)
    {
        ArgumentNullException.ThrowIfNull(work);
        var least = long.MaxValue;
        for (var i = 0; i < windows && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
