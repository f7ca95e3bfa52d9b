using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Routines;

/// <summary>
/// Runs the world's routines. Starting one runs its first step at once; afterwards each routine is
/// looked at once per frame, after the frame's updates, and steps when its wait is over. A step
/// never runs twice in one frame, so a routine that waits zero seconds resumes on the next frame.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame times add up in binary fractions: ten frames of 0.1 s must count as one second.
    private const double TimeEpsilon = 1e-7;

    private readonly World world;
    private readonly List<Routine> active = new(64);
    private readonly List<Routine> added = new(16);
    private bool running;

    internal RoutineScheduler(World world) => this.world = world;

    public int ActiveCount => active.Count + added.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, steps);
        if (!owner.SceneObject.ActiveInHierarchy || owner.destroyed)
        {
            EngineLog.Warning($"Routine couldn't be started because the object '{owner.Name}' is inactive.");
            r.IsDone = true;
            r.WasStopped = true;
            return r;
        }

        (owner.routines ??= new List<Routine>(2)).Add(r);
        if (!Advance(r))
        {
            return r;
        }

        if (running)
        {
            added.Add(r);
        }
        else
        {
            active.Add(r);
        }

        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone)
        {
            return;
        }

        Finish(routine, stopped: true);
    }

    public void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                Stop(list[i]);
            }
        }

        list.Clear();
    }

    internal void Tick()
    {
        running = true;
        try
        {
            var frame = world.Time.FrameCount;
            for (var i = 0; i < active.Count; i++)
            {
                var r = active[i];
                if (r.IsDone || r.StartedFrame == frame || !Ready(r))
                {
                    continue;
                }

                Advance(r);
            }
        }
        finally
        {
            running = false;
        }

        active.RemoveAll(static r => r.IsDone);
        if (added.Count > 0)
        {
            foreach (var r in added)
            {
                if (!r.IsDone)
                {
                    active.Add(r);
                }
            }

            added.Clear();
        }
    }

    private bool Ready(Routine r)
    {
        var w = r.Current;
        return w.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => world.Time.time + TimeEpsilon >= r.ResumeAt,
            WaitKind.RealSeconds => world.Time.realtime + TimeEpsilon >= r.ResumeAt,
            WaitKind.Awaitable or WaitKind.Routine => ((IRoutineAwaitable)w.Target!).IsDone,
            WaitKind.Until => ((Func<bool>)w.Target!)(),
            _ => true,
        };
    }

    /// <summary>Runs one step; false when the routine ended.</summary>
    private bool Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportError(e, r.Owner, "routine");
            more = false;
        }

        if (r.IsDone)
        {
            // Stopped from inside its own step.
            return false;
        }

        if (!more)
        {
            Finish(r, stopped: false);
            return false;
        }

        r.Current = r.Steps.Current;
        r.StartedFrame = world.Time.FrameCount;
        r.ResumeAt = r.Current.Kind switch
        {
            WaitKind.GameSeconds => world.Time.time + r.Current.Duration,
            WaitKind.RealSeconds => world.Time.realtime + r.Current.Duration,
            _ => 0,
        };
        return true;
    }

    private static void Finish(Routine r, bool stopped)
    {
        r.IsDone = true;
        r.WasStopped = stopped;
        r.Owner.routines?.Remove(r);
        if (stopped)
        {
            r.Steps.Dispose();
        }
    }
}
