using System.Collections.Concurrent;

namespace Pekora.Runtime.Threading;

/// <summary>
/// The host's synchronization context: work posted from any thread runs on the main thread,
/// in the task-continuation pass between routines and after-update hooks.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    /// <summary>Invoked when something is posted, so a blocked frame loop can wake up.</summary>
    public event Action? Posted;

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous sends to the main thread would deadlock the frame loop; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending(Action<Exception>? onError = null)
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex) when (onError is not null)
            {
                onError(ex);
            }
        }
    }
}
