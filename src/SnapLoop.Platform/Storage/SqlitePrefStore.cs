using System.Diagnostics;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Storage;

/// <summary>
/// The store on disk: a SQLite file in WAL mode with synchronous NORMAL. Every row is read into
/// memory when it opens, so reads never touch the disk. Writes land in memory at once and are
/// collected per frame; <see cref="EndFrame"/> hands a frame's changes to a writer thread that
/// commits them in one transaction, so a killed process loses at most the frame in flight and
/// never half of one, and the frame loop never waits on a commit or a checkpoint.
/// A commit that fails is kept and retried (with the next frame's changes, or every couple of
/// seconds when nothing changes), and closing makes a last, durable attempt. The writer thread
/// only records what happened; the main thread logs it and updates <see cref="PrefStore.WriteFailure"/>
/// at the end of each frame, so nothing of the game ever runs on the writer thread.
/// </summary>
public sealed class SqlitePrefStore : PrefStore
{
    public const string DefaultFileName = "prefs.db";

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>How long a failed write waits for the next frame's changes before it is tried again on its own.</summary>
    public static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(2);

    private readonly TimeSpan retryDelay;

    private readonly PrefDatabase database;
    private readonly Thread writer;

    // Guards pending, free, stopping, the two completed sequences and the writer's news below; the
    // writer waits on it.
    private readonly object gate = new();

    // Three batches cover the steady state: the frame being written, one waiting, one committing.
    private readonly Queue<PrefBatch> free = new(4);
    private PrefBatch current = new();
    private PrefBatch? pending;
    private bool stopping;
    private long attemptedSequence;
    private long durableSequence;

    // The writer's news for the main thread: why the latest commit failed (null after a success),
    // how many changes it held, and what a failed last commit at close left unwritten.
    private string? writerFailure;
    private int writerFailedChanges;
    private string? checkpointProblem;
    private int lostChanges;

    // Main thread only.
    private long handedSequence;
    private bool disposed;
    private bool warnedAfterDispose;
    private string? loggedCheckpointProblem;

    // Writer thread only: a batch whose commit failed, retried together with the next one.
    private PrefBatch? retry;

    /// <param name="path">The database file; created with its folder when missing.</param>
    /// <param name="commitHistory">How many recent commit durations <see cref="CommitStats"/> keeps.</param>
    /// <param name="retryDelay">How long a failed write waits before it is tried again without new changes (default 2 s).</param>
    public SqlitePrefStore(string path, int commitHistory = 1024, TimeSpan? retryDelay = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.retryDelay = retryDelay ?? DefaultRetryDelay;
        RequestedPath = System.IO.Path.GetFullPath(path);
        CommitStats = new PrefCommitStats(commitHistory);

        var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        database = PrefDatabase.Open(RequestedPath, loaded, out var setAside, out var cannotSave);
        SetAsideFileName = setAside;
        CannotSaveReason = cannotSave;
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

    /// <summary>The file in use: <see cref="RequestedPath"/>, or ":memory:" when it could not be used.</summary>
    public string FilePath => database.Path;

    public bool IsPersistent => database.IsPersistent;

    public PrefCommitStats CommitStats { get; }

    /// <summary>Opens (or creates) "prefs.db" in <paramref name="dataFolder"/>.</summary>
    public static SqlitePrefStore OpenInFolder(string dataFolder) =>
        new(System.IO.Path.Combine(dataFolder, DefaultFileName));

    public override void EndFrame()
    {
        if (disposed)
        {
            return;
        }

        if (!current.IsEmpty)
        {
            HandOff(durable: false);
        }

        ObserveWriter();
    }

    /// <summary>Hands over the current changes and waits until they and all before are committed and synced to disk.</summary>
    public override void Save()
    {
        if (disposed)
        {
            return;
        }

        var sequence = HandOff(durable: true);
        var finished = WaitFor(sequence, out var durable);
        ObserveWriter();
        if (!finished)
        {
            EngineLog.Error($"Prefs: saving to '{FilePath}' did not finish within {WaitLimit.TotalSeconds:0} s.");
        }
        else if (!durable)
        {
            EngineLog.Error($"Prefs: saving to '{FilePath}' failed; the values are kept in memory and retried.");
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
        var finished = WaitFor(sequence, out _);
        ObserveWriter();
        return finished;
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
            ChangesLost = true;
            EngineLog.Error($"Prefs: the writer of '{FilePath}' did not finish within {WaitLimit.TotalSeconds:0} s; recent changes may be lost.");
        }
        else
        {
            // Not reported through the event: the game may be gone by now; the log and ChangesLost tell.
            int lost;
            string? why;
            lock (gate)
            {
                (lost, why) = (lostChanges, writerFailure);
            }

            if (lost > 0)
            {
                ChangesLost = true;
                EngineLog.Error($"Prefs: could not write {lost} changes to '{FilePath}' while closing; they are lost: {why}");
            }
        }

        if (CannotSaveReason is not null && handedSequence > 0)
        {
            ChangesLost = true;
            EngineLog.Error($"Prefs: '{RequestedPath}' could not be used ({CannotSaveReason}); the progress of this session was kept in memory only and is not saved.");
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

    /// <summary>Main thread: logs what the writer reported since the last look and updates the store's health.</summary>
    private void ObserveWriter()
    {
        var failure = Volatile.Read(ref writerFailure);
        if (!ReferenceEquals(failure, WriteFailure))
        {
            if (failure is not null)
            {
                EngineLog.Error($"Prefs: could not write {Volatile.Read(ref writerFailedChanges)} changes to '{FilePath}': {failure} They stay in memory and are retried every {retryDelay.TotalSeconds:0.#} s and with the next change.");
            }
            else if (WriteFailure is not null)
            {
                EngineLog.Info($"Prefs: writing to '{FilePath}' works again; nothing was lost.");
            }

            ReportWriteFailure(failure);
        }

        var checkpoint = Volatile.Read(ref checkpointProblem);
        if (!ReferenceEquals(checkpoint, loggedCheckpointProblem))
        {
            loggedCheckpointProblem = checkpoint;
            if (checkpoint is not null)
            {
                EngineLog.Warning($"Prefs: {checkpoint}; the saved values are safe in its log file.");
            }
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
                // With a failed batch waiting, nothing new for a while is a reason to try again.
                while (pending is null && !stopping)
                {
                    if (retry is null)
                    {
                        Monitor.Wait(gate);
                    }
                    else if (!Monitor.Wait(gate, retryDelay))
                    {
                        break;
                    }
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

            // The last chance for these changes: make it one that survives a power cut as well.
            work.Durable |= stop;
            var problem = TryCommit(work);
            var committed = problem is null;
            lock (gate)
            {
                attemptedSequence = Math.Max(attemptedSequence, work.Sequence);
                if (committed && work.Durable)
                {
                    durableSequence = Math.Max(durableSequence, work.Sequence);
                }

                if (committed)
                {
                    writerFailure = null;
                    lostChanges = 0;
                }
                else
                {
                    // A new text only when the reason changes, so the main thread logs a failure once.
                    if (!string.Equals(writerFailure, problem, StringComparison.Ordinal))
                    {
                        writerFailedChanges = work.Changes.Count;
                        writerFailure = problem;
                    }

                    lostChanges = stop ? Math.Max(1, work.Changes.Count) : 0;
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

    /// <summary>Commits one batch; null when it worked, else why not (the storage's own words).</summary>
    private string? TryCommit(PrefBatch batch)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var rows = database.Commit(batch);
            var micros = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            CommitStats.RecordCommit(micros, batch.HandOffs, rows);
        }
        catch (Exception e)
        {
            CommitStats.RecordFailure();
            return e.Message;
        }

        if (batch.Durable)
        {
            string? trouble;
            try
            {
                trouble = database.TryCheckpoint() ? null : $"the checkpoint of '{FilePath}' could not finish while another connection reads it";
            }
            catch (Exception e)
            {
                trouble = $"the checkpoint of '{FilePath}' failed: {e.Message}";
            }

            if (!string.Equals(trouble, Volatile.Read(ref checkpointProblem), StringComparison.Ordinal))
            {
                Volatile.Write(ref checkpointProblem, trouble);
            }
        }

        return null;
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
