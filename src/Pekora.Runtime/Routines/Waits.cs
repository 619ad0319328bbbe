namespace Pekora.Runtime.Routines;

/// <summary>
/// The four waits a routine may yield. Yielding <c>null</c> or <see cref="Wait.NextFrame"/> waits one frame;
/// yielding an <see cref="System.Collections.IEnumerator"/>, a <see cref="Routine"/>, a <see cref="Task"/> or an
/// <see cref="IWaitable"/> waits until it ends.
/// </summary>
public static class Wait
{
    /// <summary>Resumes in the next frame's routine pass.</summary>
    public static readonly NextFrameWait NextFrame = new();

    /// <summary>Resumes after this frame was laid out and drawn.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    public static SecondsWait Seconds(double seconds) => new(seconds);

    /// <summary>Resumes once <paramref name="task"/> has completed, in any way.</summary>
    public static CompletionWait Until(Task task) => new(new TaskWaitable(task));

    public static CompletionWait Until(IWaitable waitable) => new(waitable);
}

public sealed class NextFrameWait
{
    internal NextFrameWait()
    {
    }
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}

/// <summary>Resumes the first frame whose time is at least <see cref="Duration"/> seconds after the wait began.</summary>
public sealed record SecondsWait(double Duration);

/// <summary>Resumes when a download, a task or another operation reports that it is done.</summary>
public sealed record CompletionWait(IWaitable Target);

/// <summary>Something a routine can wait for: a download, a scene load, a task.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

internal sealed class TaskWaitable(Task task) : IWaitable
{
    public Task Task { get; } = task;

    public bool IsDone => Task.IsCompleted;
}
