using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Threading;

namespace Pekora.Runtime.Tests.Routines;

public sealed class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_stages_in_the_fixed_order()
    {
        var headless = new HeadlessHost(frameRate: 10);
        var host = headless.Host;
        var journal = new List<string>();
        host.InputPass = _ => journal.Add("input");
        host.LayoutPass = _ => journal.Add("layout");
        host.DrawPass = _ => journal.Add("draw");
        var probe = host.CreateObject("probe").AddComponent(new Probe(journal));
        headless.Step();
        journal.Clear();

        probe.StartRoutine(OneFrame(journal));
        probe.StartRoutine(EndOfFrame(journal));
        probe.CallAfter(0.1, () => journal.Add("timed call"));
        var completed = new TaskCompletionSource();
        completed.Task.ContinueOnMainThread(_ => journal.Add("continuation"));
        completed.SetResult();
        host.Invalidate();
        headless.Step();

        Assert.Equal(
            ["input", "after one frame", "timed call", "continuation", "late update", "layout", "draw", "end of frame"],
            journal);
    }

    [Fact]
    public void First_frame_hooks_run_after_input_and_before_routines()
    {
        var headless = new HeadlessHost();
        var journal = new List<string>();
        headless.Host.InputPass = _ => journal.Add("input");
        headless.Host.CreateObject("starter").AddComponent(new Probe(journal) { StartOnFirstFrame = true });

        headless.Step(2);

        Assert.Equal(["input", "first frame", "late update", "input", "after one frame", "late update"], journal);
    }

    private static IEnumerator OneFrame(List<string> journal)
    {
        yield return null;
        journal.Add("after one frame");
    }

    private static IEnumerator EndOfFrame(List<string> journal)
    {
        yield return Wait.EndOfFrame;
        journal.Add("end of frame");
    }

    private sealed class Probe(List<string> journal) : Component
    {
        public bool StartOnFirstFrame { get; init; }

        protected internal override void OnFirstFrame()
        {
            if (StartOnFirstFrame)
            {
                journal.Add("first frame");
                StartRoutine(OneFrame(journal));
            }
        }

        protected internal override void OnLateUpdate() => journal.Add("late update");
    }
}
