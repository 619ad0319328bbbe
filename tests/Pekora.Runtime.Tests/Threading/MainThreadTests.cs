using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Threading;

namespace Pekora.Runtime.Tests.Threading;

public sealed class MainThreadTests
{
    [Fact]
    public void A_continuation_of_background_work_runs_on_the_main_thread_between_frames()
    {
        var headless = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        Host? currentThere = null;

        Task.Run(() => 42).ContinueOnMainThread(t =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            currentThere = Host.Current;
            Assert.Equal(42, t.Result);
        });

        headless.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Same(headless.Host, currentThere);
    }

    [Fact]
    public void A_frame_waits_for_tracked_work_within_its_bound_then_stops_waiting_for_it()
    {
        // The bound is generous: on a loaded machine even a trivial task may wait a while for a thread.
        var headless = new HeadlessHost { IoSettleTimeout = TimeSpan.FromSeconds(3) };
        var never = new TaskCompletionSource();
        var result = 0;
        never.Task.ContinueOnMainThread(_ => result = -1);
        Task.Run(async () => await Task.Delay(100)).ContinueOnMainThread(_ => result = 1);

        // One frame: real work that takes longer than a frame still lands before the clock moves on.
        headless.Step();
        Assert.Equal(1, result);

        // The never-ending work was waited for once; a hundred more frames must not wait for it again.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        headless.Step(100);
        Assert.Equal(1, result);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "frames kept waiting for work already known to be slow");
    }

    [Fact]
    public void Awaiting_inside_a_frame_continues_on_the_main_thread()
    {
        var headless = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var probe = headless.Host.CreateObject("p").AddComponent<AsyncProbe>();
        headless.Step();
        Task.Run(() => probe.Gate.SetResult());
        // A bare await is not tracked I/O, so wait for its post in real time.
        Assert.True(SpinWait.SpinUntil(() => headless.Host.MainThread.PendingCount > 0, 5000));
        Assert.Null(probe.ContinuedOn);
        headless.Step();
        Assert.Equal(mainThread, probe.ContinuedOn);
    }

    private sealed class AsyncProbe : Component
    {
        public int? ContinuedOn { get; private set; }

        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected internal override async void OnFirstFrame()
        {
            await Gate.Task.ConfigureAwait(true);
            ContinuedOn = Environment.CurrentManagedThreadId;
        }
    }
}
