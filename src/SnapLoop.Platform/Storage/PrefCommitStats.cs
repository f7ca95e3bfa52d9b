namespace SnapLoop.Platform.Storage;

/// <summary>
/// What the writer thread has done: commits, failures, and the durations of the latest commits
/// (a ring), for tests and benchmarks. Safe to read from any thread.
/// </summary>
public sealed class PrefCommitStats
{
    private readonly Lock gate = new();
    private readonly double[] ring;
    private long count;
    private long failures;
    private long handOffs;
    private long rows;

    internal PrefCommitStats(int capacity) => ring = new double[Math.Max(1, capacity)];

    /// <summary>Transactions committed.</summary>
    public long Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    /// <summary>Transactions that failed and were rolled back.</summary>
    public long Failures
    {
        get
        {
            lock (gate)
            {
                return failures;
            }
        }
    }

    /// <summary>
    /// Hand-offs (frames with changes, and saves) that have been committed; more than
    /// <see cref="Count"/> when the writer fell behind and merged consecutive ones.
    /// </summary>
    public long HandOffs
    {
        get
        {
            lock (gate)
            {
                return handOffs;
            }
        }
    }

    /// <summary>Rows written or deleted by the committed transactions.</summary>
    public long Rows
    {
        get
        {
            lock (gate)
            {
                return rows;
            }
        }
    }

    public int Capacity => ring.Length;

    /// <summary>Durations of the latest commits in microseconds, oldest first (at most <see cref="Capacity"/>).</summary>
    public double[] RecentMicroseconds()
    {
        lock (gate)
        {
            var n = (int)Math.Min(count, ring.Length);
            var result = new double[n];
            var start = (int)((count - n) % ring.Length);
            for (var i = 0; i < n; i++)
            {
                result[i] = ring[(start + i) % ring.Length];
            }

            return result;
        }
    }

    internal void RecordCommit(double microseconds, long handOffCount, int rowCount)
    {
        lock (gate)
        {
            ring[(int)(count % ring.Length)] = microseconds;
            count++;
            handOffs += handOffCount;
            rows += rowCount;
        }
    }

    internal void RecordFailure()
    {
        lock (gate)
        {
            failures++;
        }
    }
}
