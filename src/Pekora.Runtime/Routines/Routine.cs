using System.Collections;
using Pekora.Runtime.Core;

namespace Pekora.Runtime.Routines;

/// <summary>A running routine: a resumable method owned by a component.</summary>
public sealed class Routine : IWaitable
{
    internal Routine(Component owner, IEnumerator body, long startFrame)
    {
        Owner = owner;
        Body = body;
        StartFrame = startFrame;
    }

    public Component Owner { get; }

    /// <summary>True until the routine returns, is stopped, or fails.</summary>
    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;

    /// <summary>Set when the routine ended by stopping rather than by returning.</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Body { get; }

    internal long StartFrame { get; }

    internal object? CurrentWait { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal Routine? Child { get; set; }

    internal bool IsStepping { get; set; }
}

/// <summary>A pending call of an operation after a delay.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component owner, double dueAt, Action action, long sequence)
    {
        Owner = owner;
        DueAt = dueAt;
        Action = action;
        Sequence = sequence;
    }

    public Component Owner { get; }

    public double DueAt { get; }

    public bool IsPending { get; internal set; } = true;

    internal Action Action { get; }

    internal long Sequence { get; }

    public void Cancel() => IsPending = false;
}
