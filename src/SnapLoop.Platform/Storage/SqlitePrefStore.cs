using System.Diagnostics;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// The store on disk: a SQLite file in WAL mode with synchronous NORMAL. Every row is read into
/// memory when it opens, so reads never touch the disk. Writes land in memory at once and are
/// collected per frame; <see cref="EndFrame"/> hands a frame's changes to a writer thread that
/// commits them in one transaction, so a killed process loses at most the frame in flight and
/// never half of one, and the frame loop never waits on a commit or a checkpoint.
/// </summary>
public sealed class SqlitePrefStore : PrefStore
{
    public const string DefaultFileName = "prefs.db";

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    private readonly PrefDatabase database;
    private readonly Thread writer;

    // Guards pending, free, stopping and the two completed sequences; the writer waits on it.
    private readonly object gate = new();

    // Three batches cover the steady state: the frame being written, one waiting, one committing.
    private readonly Queue<PrefBatch> free = new(4);
    private PrefBatch current = new();
    private PrefBatch? pending;
    private bool stopping;
    private long attemptedSequence;
    private long durableSequence;

    // Main thread only.
    private long handedSequence;
    private bool disposed;
    private bool warnedAfterDispose;

    // Writer thread only: a batch whose commit failed, retried together with the next one.
    private PrefBatch? retry;
    private bool failing;

    /// <param name="path">The database file; created with its folder when missing.</param>
    /// <param name="commitHistory">How many recent commit durations <see cref="CommitStats"/> keeps.</param>
    public SqlitePrefStore(string path, int commitHistory = 1024)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        RequestedPath = System.IO.Path.GetFullPath(path);
        CommitStats = new PrefCommitStats(commitHistory);

        var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        database = PrefDatabase.Open(RequestedPath, loaded);
        foreach (var row in loaded)
        {
            Restore(row.Key, row.Value);
        }

        free.Enqueue(new PrefBatch());
        free.Enqueue(new PrefBatch());
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "PrefStore writer" };
        writer.Start();
    }

    /// <summary>The file that was asked for.</summary>
    public string RequestedPath { get; }

    /// <summary>
    /// The file actually in use: <see cref="RequestedPath"/>, a fresh file beside it when that one
    /// could not be used, or ":memory:" when no file could be.
    /// </summary>
    public string FilePath => database.Path;

    public bool IsPersistent => database.IsPersistent;

    public PrefCommitStats CommitStats { get; }

    /// <summary>Opens (or creates) "prefs.db" in <paramref name="dataFolder"/>.</summary>
    public static SqlitePrefStore OpenInFolder(string dataFolder) =>
        new(System.IO.Path.Combine(dataFolder, DefaultFileName));

    public override void EndFrame()
    {
        if (current.IsEmpty || disposed)
        {
            return;
        }

        HandOff(durable: false);
    }

    /// <summary>Hands over the current changes and waits until they and all before are committed and synced to disk.</summary>
    public override void Save()
    {
        if (disposed)
        {
            return;
        }

        var sequence = HandOff(durable: true);
        if (!WaitFor(sequence, out var durable))
        {
            EngineLog.Error($"Prefs: saving to '{FilePath}' did not finish within {WaitLimit.TotalSeconds:0} s.");
        }
        else if (!durable)
        {
            EngineLog.Error($"Prefs: saving to '{FilePath}' failed; the values are kept in memory and retried with the next change.");
        }
    }

    /// <summary>
    /// Hands over the current changes and waits until the writer has dealt with everything handed so
    /// far (committed, or failed and logged); no disk sync. False if that took longer than 30 s.
    /// </summary>
    public bool Flush()
    {
        if (disposed)
        {
            return true;
        }

        var sequence = current.IsEmpty ? handedSequence : HandOff(durable: false);
        return WaitFor(sequence, out _);
    }

    protected override void OnChanged(string key, in PrefValue value)
    {
        NoteAfterDispose(key);
        current.Set(key, value);
    }

    protected override void OnDeleted(string key)
    {
        NoteAfterDispose(key);
        current.Delete(key);
    }

    protected override void OnDeletedAll()
    {
        NoteAfterDispose("(all keys)");
        current.DeleteAll();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        if (!current.IsEmpty)
        {
            HandOff(durable: false);
        }

        disposed = true;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        if (!writer.Join(WaitLimit))
        {
            EngineLog.Error($"Prefs: the writer of '{FilePath}' did not finish within {WaitLimit.TotalSeconds:0} s; recent changes may be lost.");
        }

        base.Dispose(disposing);
    }

    private void NoteAfterDispose(string key)
    {
        if (disposed && !warnedAfterDispose)
        {
            warnedAfterDispose = true;
            EngineLog.Warning($"Prefs: '{key}' changed after '{FilePath}' was closed; the change stays in memory only.");
        }
    }

    private long HandOff(bool durable)
    {
        var sequence = ++handedSequence;
        var batch = current;
        batch.Durable |= durable;
        batch.FirstSequence = sequence;
        batch.Sequence = sequence;
        lock (gate)
        {
            if (pending is null)
            {
                pending = batch;
                current = free.Count > 0 ? free.Dequeue() : new PrefBatch();
            }
            else
            {
                // The writer is behind: consecutive frames go into one transaction, never split.
                pending.Append(batch);
                batch.Reset();
            }

            Monitor.PulseAll(gate);
        }

        return sequence;
    }

    private bool WaitFor(long sequence, out bool durable)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(WaitLimit.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (attemptedSequence < sequence)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0 || !writer.IsAlive)
                {
                    durable = false;
                    return false;
                }

                Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }

            durable = durableSequence >= sequence;
            return true;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            PrefBatch? work;
            bool stop;
            lock (gate)
            {
                while (pending is null && !stopping)
                {
                    Monitor.Wait(gate);
                }

                work = pending;
                pending = null;
                stop = stopping;
            }

            if (retry is not null)
            {
                if (work is not null)
                {
                    retry.Append(work);
                    Recycle(work);
                }

                work = retry;
                retry = null;
            }

            if (work is null)
            {
                break;
            }

            var committed = TryCommit(work, stop);
            lock (gate)
            {
                attemptedSequence = Math.Max(attemptedSequence, work.Sequence);
                if (committed && work.Durable)
                {
                    durableSequence = Math.Max(durableSequence, work.Sequence);
                }

                Monitor.PulseAll(gate);
            }

            if (!committed && !stop)
            {
                retry = work;
            }
            else
            {
                Recycle(work);
            }
        }

        try
        {
            database.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Prefs: closing '{FilePath}' failed: {e.Message}");
        }
    }

    private bool TryCommit(PrefBatch batch, bool stopping)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var rows = database.Commit(batch);
            if (batch.Durable)
            {
                database.MakeDurable();
            }

            var micros = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            CommitStats.RecordCommit(micros, batch.HandOffs, rows);
            if (failing)
            {
                failing = false;
                EngineLog.Info($"Prefs: writing to '{FilePath}' works again.");
            }

            return true;
        }
        catch (Exception e)
        {
            CommitStats.RecordFailure();
            if (stopping)
            {
                EngineLog.Error($"Prefs: could not write {batch.Changes.Count} changes to '{FilePath}' while closing; they are lost: {e.Message}");
            }
            else if (!failing)
            {
                failing = true;
                EngineLog.Error($"Prefs: could not write {batch.Changes.Count} changes to '{FilePath}': {e.Message}. They stay in memory and are retried with the next change.");
            }

            return false;
        }
    }

    private void Recycle(PrefBatch batch)
    {
        batch.Reset();
        lock (gate)
        {
            free.Enqueue(batch);
        }
    }
}
