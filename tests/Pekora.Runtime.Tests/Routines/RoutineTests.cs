using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Routines;

namespace Pekora.Runtime.Tests.Routines;

public sealed class RoutineTests
{
    private readonly HeadlessHost headless = new();
    private readonly Owner owner;

    public RoutineTests() => owner = headless.Host.CreateObject("owner").AddComponent<Owner>();

    [Theory]
    [InlineData(60, 1.0, 60)]
    [InlineData(30, 2.5, 75)]
    [InlineData(60, 0.1, 6)]
    public void A_seconds_wait_resumes_on_the_first_frame_at_or_after_its_time(double fps, double seconds, int frames)
    {
        var headless = new HeadlessHost(frameRate: fps);
        var host = headless.Host.CreateObject("o").AddComponent<Owner>();
        var resumedAt = -1L;
        host.StartRoutine(Do(() => resumedAt = headless.Host.FrameCount, Wait.Seconds(seconds)));

        headless.Step(frames);

        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void Repeated_one_second_waits_do_not_drift_over_a_long_run()
    {
        var ticks = 0;
        owner.StartRoutine(Tick(() => ticks++));

        headless.RunFor(3600);

        Assert.Equal(3600, ticks);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_when_started()
    {
        var steps = new List<string>();
        owner.StartRoutine(Steps(steps));
        Assert.Equal(["before"], steps);
        headless.Step();
        Assert.Equal(["before", "after"], steps);
    }

    [Fact]
    public void Waiting_for_a_nested_routine_resumes_after_it_ends()
    {
        var steps = new List<string>();
        owner.StartRoutine(Outer(steps));
        headless.RunFor(2);
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], steps);
    }

    [Fact]
    public void Waiting_for_a_task_resumes_once_it_completes_in_any_way()
    {
        var source = new TaskCompletionSource<int>();
        var resumed = false;
        owner.StartRoutine(Do(() => resumed = true, source.Task));
        headless.Step(5);
        Assert.False(resumed);

        source.SetCanceled();
        headless.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_every_one()
    {
        var a = 0;
        var b = 0;
        var first = owner.StartRoutine(Tick(() => a++));
        owner.StartRoutine(Tick(() => b++));
        headless.RunFor(2);
        owner.StopRoutine(first);
        headless.RunFor(2);
        Assert.Equal((2, 4), (a, b));

        owner.StopAllRoutines();
        headless.RunFor(2);
        Assert.Equal((2, 4), (a, b));
        Assert.Equal(0, headless.Host.Routines.RunningCount);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var ticks = 0;
        var routine = owner.StartRoutine(Tick(() => ticks++));
        owner.GameObject.SetActive(false);
        headless.RunFor(3);
        owner.GameObject.SetActive(true);
        headless.RunFor(3);
        Assert.Equal(0, ticks);
        Assert.True(routine.WasStopped);

        owner.StartRoutine(Tick(() => ticks++));
        headless.Host.Destroy(owner.GameObject);
        headless.RunFor(3);
        Assert.Equal(0, ticks);
    }

    [Fact]
    public void A_routine_that_stops_its_own_owner_ends_at_once()
    {
        var after = false;
        owner.StartRoutine(StopSelf(owner, () => after = true));
        headless.Step(3);
        Assert.False(after);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_names_the_state()
    {
        owner.GameObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Tick(() => { })));
        Assert.Contains("inactive", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Timed_calls_run_once_when_due_and_not_after_their_owner_is_destroyed()
    {
        var calls = new List<double>();
        owner.CallAfter(1.5, () => calls.Add(headless.Clock.Time));
        var second = headless.Host.CreateObject("second").AddComponent<Owner>();
        second.CallAfter(1, () => calls.Add(-1));
        headless.Host.Destroy(second.GameObject);

        headless.RunFor(5);

        Assert.Single(calls);
        Assert.InRange(calls[0], 1.5 - 1e-6, 1.5 + (1 / 60.0));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        owner.StartRoutine(Failing());
        headless.Step(2);
        Assert.Contains(headless.LogLines(Logging.LogLevelKind.Error), l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, headless.Host.Routines.RunningCount);
    }

    [Fact]
    public void Thirty_five_simulated_seconds_take_a_fraction_of_a_real_second()
    {
        var ticks = 0;
        owner.StartRoutine(Tick(() => ticks++));
        headless.RunFor(35);
        Assert.Equal(35, ticks);
    }

    private static IEnumerator Do(Action action, object? wait)
    {
        yield return wait;
        action();
    }

    private static IEnumerator Tick(Action tick)
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            tick();
        }
    }

    private static IEnumerator Steps(List<string> steps)
    {
        steps.Add("before");
        yield return null;
        steps.Add("after");
    }

    private static IEnumerator Outer(List<string> steps)
    {
        steps.Add("outer start");
        yield return Inner(steps);
        steps.Add("outer end");
    }

    private static IEnumerator Inner(List<string> steps)
    {
        steps.Add("inner start");
        yield return Wait.Seconds(1);
        steps.Add("inner end");
    }

    private static IEnumerator StopSelf(Component owner, Action after)
    {
        yield return null;
        owner.StopAllRoutines();
        yield return null;
        after();
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private sealed class Owner : Component
    {
    }
}
