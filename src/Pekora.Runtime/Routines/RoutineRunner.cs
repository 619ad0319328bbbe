using System.Collections;
using Pekora.Runtime.Core;

namespace Pekora.Runtime.Routines;

/// <summary>
/// Runs the routines and timed calls of one host. Routines advance only at their waits and always on the
/// main thread, so they can share component state without locks.
/// </summary>
public sealed class RoutineRunner
{
    // Frame times are sums of fractional steps; without slack a 1 s wait at 60 fps would resume a frame late.
    private const double TimeEpsilon = 1e-6;
    private readonly Host host;
    private readonly List<Routine> routines = [];
    private readonly List<TimedCall> calls = [];
    private readonly List<Routine> passBuffer = [];
    private long callSequence;
    private bool inEndOfFramePass;

    internal RoutineRunner(Host host) => this.host = host;

    /// <summary>Routines currently running, across all components.</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var routine in routines)
            {
                if (routine.IsRunning)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public int PendingCallCount => calls.Count(c => c.IsPending);

    public IEnumerable<Routine> RunningOf(Component owner) => routines.Where(r => r.IsRunning && r.Owner == owner);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, host.FrameCount);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.WasStopped = true;
        if (routine.Child is { } child)
        {
            Stop(child);
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in routines.ToArray())
        {
            if (routine.Owner == owner)
            {
                Stop(routine);
            }
        }
    }

    internal TimedCall CallAfter(Component owner, double seconds, Action action)
    {
        if (owner.State == ComponentState.Destroyed)
        {
            throw new InvalidOperationException($"Cannot schedule a call on {owner.GetType().Name}: it is in the Destroyed state.");
        }

        var call = new TimedCall(owner, host.Clock.Time + Math.Max(0, seconds), action, callSequence++);
        calls.Add(call);
        return call;
    }

    internal void CancelCalls(Component owner)
    {
        foreach (var call in calls)
        {
            if (call.Owner == owner)
            {
                call.IsPending = false;
            }
        }
    }

    /// <summary>
    /// The host time of the earliest routine or timed call that has work; <paramref name="now"/> when one waits
    /// for a frame, the end of a frame or a task (none can be foreseen), infinity when nothing is scheduled.
    /// </summary>
    internal double NextDue(double now)
    {
        var next = double.PositiveInfinity;
        foreach (var routine in routines)
        {
            if (!routine.IsRunning)
            {
                continue;
            }

            switch (routine.CurrentWait)
            {
                case SecondsWait:
                    next = Math.Min(next, routine.ResumeAt - TimeEpsilon);
                    break;
                case Routine { IsDone: false }:
                    // The awaited routine's own wait says when there is work.
                    break;
                default:
                    return now;
            }
        }

        foreach (var call in calls)
        {
            if (call.IsPending)
            {
                next = Math.Min(next, call.DueAt - TimeEpsilon);
            }
        }

        return next;
    }

    /// <summary>The routine pass of a frame: routines whose wait is over, in start order, then due timed calls.</summary>
    internal void RunDue()
    {
        if (routines.Count > 0)
        {
            // Routines started during the pass wait for the next frame, so the pass works on a snapshot.
            passBuffer.AddRange(routines);
            try
            {
                foreach (var routine in passBuffer)
                {
                    if (routine.IsRunning && !routine.IsStepping && IsReady(routine))
                    {
                        Step(routine);
                    }
                }
            }
            finally
            {
                passBuffer.Clear();
            }

            routines.RemoveAll(r => !r.IsRunning);
        }

        RunDueCalls();
    }

    internal void RunEndOfFrame()
    {
        inEndOfFramePass = true;
        passBuffer.AddRange(routines);
        try
        {
            foreach (var routine in passBuffer)
            {
                if (routine.IsRunning && !routine.IsStepping && routine.CurrentWait is EndOfFrameWait && routine.ResumeFrame <= host.FrameCount)
                {
                    Step(routine);
                }
            }
        }
        finally
        {
            passBuffer.Clear();
            inEndOfFramePass = false;
        }
    }

    private void RunDueCalls()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var now = host.Clock.Time + TimeEpsilon;
        var due = calls.Where(c => c.IsPending && c.DueAt <= now).OrderBy(c => c.DueAt).ThenBy(c => c.Sequence).ToArray();
        foreach (var call in due)
        {
            if (!call.IsPending || call.Owner.State == ComponentState.Destroyed)
            {
                continue;
            }

            call.IsPending = false;
            host.Invoke(call.Owner, "timed call", call.Action);
        }

        calls.RemoveAll(c => !c.IsPending);
    }

    private bool IsReady(Routine routine) => routine.CurrentWait switch
    {
        EndOfFrameWait => false,
        SecondsWait => host.Clock.Time + TimeEpsilon >= routine.ResumeAt,
        IWaitable waitable => waitable.IsDone,
        _ => host.FrameCount >= routine.ResumeFrame,
    };

    private void Step(Routine routine)
    {
        routine.IsStepping = true;
        try
        {
            while (routine.IsRunning)
            {
                bool more;
                try
                {
                    more = routine.Body.MoveNext();
                }
                catch (Exception ex)
                {
                    host.Log.Error($"Routine of {routine.Owner.GetType().Name} failed: {ex.Message}", ex);
                    more = false;
                }

                if (!more || !routine.IsRunning)
                {
                    routine.IsRunning = false;
                    routine.Child = null;
                    return;
                }

                if (!Arm(routine, routine.Body.Current))
                {
                    return;
                }
            }
        }
        finally
        {
            routine.IsStepping = false;
        }
    }

    /// <summary>Records what the routine waits for; false when it must wait, true when it may continue at once.</summary>
    private bool Arm(Routine routine, object? yielded)
    {
        routine.Child = null;
        switch (yielded)
        {
            case SecondsWait seconds when seconds.Duration > 0:
                routine.CurrentWait = seconds;
                routine.ResumeAt = host.Clock.Time + seconds.Duration;
                return false;
            case EndOfFrameWait:
                routine.CurrentWait = yielded;
                // Yielded during the end-of-frame pass itself: the next frame's end.
                routine.ResumeFrame = inEndOfFramePass ? host.FrameCount + 1 : host.FrameCount;
                return false;
            case IEnumerator nested:
                var child = Start(routine.Owner, nested);
                routine.Child = child;
                return Await(routine, child);
            case Routine other:
                return Await(routine, other);
            case Task task:
                host.TrackIo(task);
                return Await(routine, new TaskWaitable(task));
            case CompletionWait completion:
                if (completion.Target is TaskWaitable tw)
                {
                    host.TrackIo(tw.Task);
                }

                return Await(routine, completion.Target);
            case IWaitable waitable:
                return Await(routine, waitable);
            default:
                // null, a next-frame wait, a zero-second wait or anything unknown: one frame.
                routine.CurrentWait = null;
                routine.ResumeFrame = host.FrameCount + 1;
                return false;
        }
    }

    private static bool Await(Routine routine, IWaitable target)
    {
        if (target.IsDone)
        {
            return true;
        }

        routine.CurrentWait = target;
        return false;
    }
}
