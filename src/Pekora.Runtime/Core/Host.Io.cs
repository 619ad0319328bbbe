namespace Pekora.Runtime.Core;

public sealed partial class Host
{
    private readonly List<Task> outstandingIo = [];
    private readonly Lock ioGate = new();

    /// <summary>
    /// Registers real I/O whose completion the main thread will act on. The headless host lets such work
    /// settle (within a real-time bound) before it moves the virtual clock, so a fast local answer never
    /// loses a race against a simulated timeout.
    /// </summary>
    public void TrackIo(Task task)
    {
        if (task.IsCompleted)
        {
            return;
        }

        lock (ioGate)
        {
            outstandingIo.Add(task);
        }
    }

    /// <summary>Tracked work not yet complete; completed entries are dropped.</summary>
    internal Task[] TakeOutstandingIo()
    {
        lock (ioGate)
        {
            // Asked before every headless frame: nothing to allocate when nothing is outstanding.
            if (outstandingIo.Count == 0)
            {
                return [];
            }

            outstandingIo.RemoveAll(t => t.IsCompleted);
            return [.. outstandingIo];
        }
    }

}
