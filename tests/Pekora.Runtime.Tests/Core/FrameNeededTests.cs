/*
 * Checks when the host draws and which time it gives for its next work. The tests count calls of
 * DrawPass, or read NextWorkTime after starting and stopping waits. That time is the current time
 * when something needs the next frame, a later time when only timed waits are left, and positive
 * infinity when nothing is pending. The last test drives the host from this value alone, as a
 * window loop would, and checks that routines still run on time.
 */
using System.Collections;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Tests.Widgets;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Core;

/// <summary>Frames are drawn only when something changed, and the host says when it next has work.</summary>
public sealed class FrameNeededTests
{
    [Fact]
    public void A_still_screen_is_drawn_once_and_again_only_when_something_visible_changes()
    {
        var tree = new WidgetTree();
        var draws = 0;
        tree.Host.DrawPass = _ => draws++;
        var root = tree.Root();
        var label = WidgetTree.Child(root, "timer", 0, 0, 200, 40).AddComponent<Text>();
        label.Value = "Süre : 00:00";
        var button = WidgetTree.Button(root, "next", 0, 100, 150, 56);
        tree.Frame(5);
        Assert.Equal(1, draws);

        // Setting a value equal to the present one must not count as a change, so no draw follows.
        label.Value = "Süre : 00:00";
        tree.Frame();
        Assert.Equal(1, draws);

        label.Value = "Süre : 00:01";
        // Three frames but one more draw: the change is used up by the first frame that shows it.
        tree.Frame(3);
        Assert.Equal(2, draws);

        // Hovering the button changes its look; moving over nothing does not.
        tree.Headless.Input.PointerMove(75, 128);
        tree.Frame();
        Assert.Equal(3, draws);
        // The button spans 0 to 150 across and 100 to 156 down, so the pointer is still inside it
        // and its look stays the same.
        tree.Headless.Input.PointerMove(80, 130);
        tree.Frame();
        Assert.Equal(3, draws);
        Assert.True(button.IsHovered);
    }

    [Fact]
    public void A_frame_asked_for_a_later_time_is_drawn_when_that_time_comes()
    {
        var tree = new WidgetTree();
        var draws = 0;
        tree.Host.DrawPass = _ => draws++;
        tree.Frame();
        var at = tree.Host.Clock.Time + 0.5;
        tree.Host.RequestFrameAt(at);
        Assert.Equal(at, tree.Host.NextWorkTime, 9);

        // The request lies 0.5 s ahead: after 0.45 s there is no new draw, after 0.55 s there is
        // one. The request is then spent and the next work goes back to infinity.
        tree.Headless.RunFor(0.45);
        Assert.Equal(1, draws);
        tree.Headless.RunFor(0.1);
        Assert.Equal(2, draws);
        Assert.Equal(double.PositiveInfinity, tree.Host.NextWorkTime);
    }

    [Fact]
    public void The_next_work_is_the_earliest_timed_wait_or_now_for_anything_that_cannot_be_foreseen()
    {
        var tree = new WidgetTree();
        var owner = tree.Host.CreateObject("owner").AddComponent<Panel>();
        // Lets the work of setting up the tree run out first, so that later values come only from
        // the waits started below.
        tree.Frame(2);
        Assert.Equal(double.PositiveInfinity, tree.Host.NextWorkTime);

        var start = tree.Host.Clock.Time;
        owner.StartRoutine(Waiting(Wait.Seconds(2)));
        // Of the waits of 2 s and 0.5 s the shorter one decides.
        owner.CallAfter(0.5, () => { });
        Assert.Equal(start + 0.5, tree.Host.NextWorkTime, 3);

        // A routine awaiting a nested one that waits for seconds has no work of its own before it.
        owner.StartRoutine(Nested());
        Assert.Equal(start + 0.5, tree.Host.NextWorkTime, 3);

        var pending = new TaskCompletionSource();
        // Nobody can tell when a task will complete, so the host has to look again in every frame.
        // Stopping the routine brings back the timed value, which keeps each case apart from the
        // next.
        var awaiting = owner.StartRoutine(Waiting(pending.Task));
        Assert.Equal(tree.Host.Clock.Time, tree.Host.NextWorkTime);
        owner.StopRoutine(awaiting);
        Assert.Equal(start + 0.5, tree.Host.NextWorkTime, 3);

        // Yielding null means waiting for the next frame, so the work is due now.
        var everyFrame = owner.StartRoutine(Waiting(null));
        Assert.Equal(tree.Host.Clock.Time, tree.Host.NextWorkTime);
        owner.StopRoutine(everyFrame);

        // A posted callback is due at once, and the frame below runs it, after which the timed
        // wait decides again.
        tree.Host.MainThread.Post(_ => { }, null);
        Assert.Equal(tree.Host.Clock.Time, tree.Host.NextWorkTime);
        tree.Frame();
        Assert.Equal(start + 0.5, tree.Host.NextWorkTime, 3);

        tree.Host.RequestTick();
        Assert.Equal(tree.Host.Clock.Time, tree.Host.NextWorkTime);
    }

    [Fact]
    public void A_routine_that_was_waiting_for_seconds_runs_on_time_when_frames_run_only_at_its_next_work()
    {
        var tree = new WidgetTree();
        var owner = tree.Host.CreateObject("owner").AddComponent<Panel>();
        var label = WidgetTree.Fill(owner.GameObject.CreateChild("label")).AddComponent<Text>();
        owner.StartRoutine(CountSeconds(label));
        var frames = 0;
        // A loop that, like the window, runs the host only when it says it has work.
        var clock = tree.Headless.Clock;
        // Covers 270 slots of 1/60 s, or 4.5 s: four one-second waits end in it even if each ends
        // a slot late, and a fifth cannot.
        for (var slot = 1; slot <= (60 * 4) + 30; slot++)
        {
            var now = slot / 60.0;
            if (tree.Host.NextWorkTime <= now)
            {
                // Hands over the whole time since the last frame that ran, so the skipped slots
                // are not lost to the clock.
                clock.AdvanceNextFrame(now - clock.Time);
                tree.Host.RunFrame();
                frames++;
            }
        }

        Assert.Equal("4", label.Value);
        // Four wake-ups need at least four frames; the upper bound is far below the 270 slots, so
        // running in each slot would fail.
        Assert.InRange(frames, 4, 12);
    }

    /// <summary>
    /// The closing wait of 100 s keeps the routine alive without making it the earliest work.
    /// </summary>
    private static IEnumerator Waiting(object? wait)
    {
        yield return wait;
        yield return Wait.Seconds(100);
    }

    /// <summary>
    /// Yields another routine instead of a wait, so the host has to look inside it to find the 3 s.
    /// </summary>
    private static IEnumerator Nested()
    {
        yield return Waiting(Wait.Seconds(3));
    }

    private static IEnumerator CountSeconds(Text label)
    {
        for (var i = 1; ; i++)
        {
            yield return Wait.Seconds(1);
            label.Value = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
