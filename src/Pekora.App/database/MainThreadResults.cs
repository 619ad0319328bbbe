using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Database;

/// <summary>
/// Continues on the main thread after a task that the main thread itself completes (a read's result, completed in
/// its continuation). Unlike <c>ContinueOnMainThread</c> it does not report the task as outstanding I/O: a headless
/// host waiting for such a task before it runs the frame that completes it would only wait out its settle time.
/// </summary>
internal static class MainThreadResults
{
    public static void WhenCompleted<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var host = Host.Current;
        task.ContinueWith(
            done => host.MainThread.Post(
                _ =>
                {
                    host.Enter();
                    continuation(done);
                },
                null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
