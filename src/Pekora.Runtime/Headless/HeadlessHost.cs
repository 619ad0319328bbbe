using System.Runtime.CompilerServices;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Timing;

namespace Pekora.Runtime.Headless;

/// <summary>
/// A host without a window, on a <see cref="VirtualClock"/>: tests step frames and simulated seconds by hand and
/// read the captured log. Before each frame, real I/O the application waits on (loopback requests, file work) is
/// given a bounded real-time chance to finish, so results do not depend on how fast the machine is.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HashSet<Task> slowIo = [];
    // Real time each tracked task has been waited for so far; weak, so finished tasks leave with their owners.
    private readonly ConditionalWeakTable<Task, StrongBox<TimeSpan>> settleWaited = new();

    public HeadlessHost(double frameRate = 60, HostPaths? paths = null, DateTimeOffset? start = null)
    {
        Clock = new VirtualClock(frameRate, start);
        Log = new HostLog(capture: true, time: () => Clock.Time);
        Host = new Host(Clock, Log, paths);
        Host.LayoutPass = Widgets.UiLayout.Run;
        Input = InputRouter.For(Host);
        Host.InputPass = _ => Input.Process();
        Clipboard = new MemoryClipboard();
        Urls = new RecordingUrlOpener(Log);
        Host.Services.Add<IClipboard>(Clipboard);
        Host.Services.Add<IUrlOpener>(Urls);
        Host.Services.Add<IScreenInfo>(new HeadlessScreen());
        Host.Services.Add<IDeviceInfo>(new HeadlessDevice());
        Driver = new UiDriver(this);
    }

    /// <summary>Where pointer, key and text events go, as from a window.</summary>
    public InputRouter Input { get; }

    public MemoryClipboard Clipboard { get; }

    /// <summary>The addresses the application asked to open.</summary>
    public RecordingUrlOpener Urls { get; }

    /// <summary>The UI script steps (tap, type, key, wait, expect) as C# calls.</summary>
    public UiDriver Driver { get; }

    public Host Host { get; }

    public VirtualClock Clock { get; }

    public HostLog Log { get; }

    /// <summary>
    /// Real time one frame waits for outstanding I/O before the clock moves on. Work still running after
    /// that is treated as slow (a server that never answers) and no longer waited for.
    /// </summary>
    public TimeSpan IoSettleTimeout { get; set; } = TimeSpan.FromSeconds(2);

    // How often a settling wait looks at the main thread's queue.
    private static readonly TimeSpan SettleSlice = TimeSpan.FromMilliseconds(20);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            SettleIo();
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        var until = Clock.Time + seconds - 1e-9;
        while (Clock.Time < until)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/> of virtual time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var until = Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Clock.Time >= until)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    /// <summary>Lines logged at <paramref name="level"/>, in order.</summary>
    public IReadOnlyList<string> LogLines(LogLevelKind level) => [.. Log.Entries.Where(e => e.Level == level).Select(e => e.Message)];

    private void SettleIo()
    {
        var outstanding = Host.TakeOutstandingIo();
        if (outstanding.Length == 0)
        {
            return;
        }

        var pending = outstanding.Where(t => !slowIo.Contains(t)).ToList();
        // Some tracked work completes only after the main thread has run a continuation (one continuation
        // waiting for another), so the wait ends as soon as the main thread has work: this frame runs it and the
        // next frame waits again. Each task's waiting adds up, and a task that has waited its bound is slow.
        while (pending.Count > 0 && Host.MainThread.PendingCount == 0)
        {
            var started = TimeProvider.System.GetTimestamp();
            try
            {
                Task.WaitAny([.. pending], SettleSlice);
            }
            catch (AggregateException)
            {
                // A failed task has settled too; its continuation sees the failure.
            }

            var waited = TimeProvider.System.GetElapsedTime(started);
            foreach (var task in pending)
            {
                if (!task.IsCompleted)
                {
                    var total = settleWaited.GetOrCreateValue(task);
                    total.Value += waited;
                    if (total.Value >= IoSettleTimeout)
                    {
                        slowIo.Add(task);
                    }
                }
            }

            pending.RemoveAll(t => t.IsCompleted || slowIo.Contains(t));
        }
    }
}
