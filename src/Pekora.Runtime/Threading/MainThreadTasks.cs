using Pekora.Runtime.Core;

namespace Pekora.Runtime.Threading;

/// <summary>Continues tasks on the host's main thread, between frames.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread of the current host once <paramref name="task"/>
    /// has completed (with a value, a failure or a cancellation).
    /// </summary>
    public static Task ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        var host = Host.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = task.ContinueWith(
            t => host.MainThread.Post(
                _ =>
                {
                    host.Enter();
                    try
                    {
                        continuation(t);
                        done.SetResult();
                    }
                    catch (Exception ex)
                    {
                        done.SetException(ex);
                        throw;
                    }
                },
                null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        host.TrackIo(posted);
        return done.Task;
    }

    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueOnMainThread(_ => continuation(task));
}
