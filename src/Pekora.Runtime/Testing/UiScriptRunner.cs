using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Services;

namespace Pekora.Runtime.Testing;

public enum UiScriptStatus
{
    Running,
    Succeeded,
    Failed,
}

/// <summary>
/// Runs script steps against the real widget tree, one frame at a time, as an input source of the host's router:
/// taps go through hit-testing like a pointer, keys and text like a keyboard. Waits and the 5-second limit of
/// <c>tap</c> and <c>expect</c> use the host's clock (real in the window, virtual headless).
/// </summary>
public sealed class UiScriptRunner : IInputSource
{
    private readonly Host host;
    private readonly IReadOnlyList<UiStep> steps;
    private readonly Action<string> output;
    private int index = -1;
    private double startedAt;
    private int phase;
    private (float X, float Y) tapPoint;
    private Task? screenshot;

    public UiScriptRunner(Host host, IReadOnlyList<UiStep> steps, Action<string>? output = null)
    {
        this.host = host;
        this.steps = steps;
        this.output = output ?? (_ => { });
        InputRouter.For(host).AddSource(this);
    }

    /// <summary>How long <c>tap</c> waits for its widget and <c>expect</c> for its text, in host seconds.</summary>
    public double Timeout { get; set; } = 5;

    /// <summary>Relative screenshot paths are taken from here.</summary>
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;

    public UiScriptStatus Status { get; private set; } = UiScriptStatus.Running;

    /// <summary>The message of the failing step; null unless <see cref="Status"/> is Failed.</summary>
    public string? Failure { get; private set; }

    public void Update(InputRouter router)
    {
        if (Status != UiScriptStatus.Running)
        {
            return;
        }

        // Steps wait on the clock and on the screen; the frame loop must not doze while a script runs.
        host.RequestTick();
        if (index < 0 && (host.LayoutDirty || (host.DrawPass is not null && host.DrawnFrames == 0)))
        {
            // The screen has no rectangles before its first layout: a first key (Tab) would find nothing to reach.
            // A window's first frame is on screen before the first step, so a first screenshot shows it.
            return;
        }

        if (index < 0 || StepOnce(steps[index], router))
        {
            // A step that finishes at once lets the next begin in the same frame.
            while (++index < steps.Count)
            {
                var step = steps[index];
                output($"script: line {step.Line}: {step.Source}");
                startedAt = host.Clock.Time;
                phase = 0;
                if (!StepOnce(step, router) || Status != UiScriptStatus.Running)
                {
                    return;
                }
            }

            Finish(UiScriptStatus.Succeeded, null);
        }
    }

    /// <summary>Advances a step; true when it is done.</summary>
    private bool StepOnce(UiStep step, InputRouter router)
    {
        var elapsed = host.Clock.Time - startedAt;
        switch (step)
        {
            case TapStep tap:
                return Tap(tap, router, elapsed);
            case TypeStep type:
                if (router.Focused is not Widgets.InputField)
                {
                    return Fail(step, "no text input has the focus; tap one first");
                }

                router.TextInput(type.Text);
                return true;
            case KeyStep key:
                router.KeyDown(key.Key, key.Modifiers);
                return true;
            case WaitStep wait:
                return elapsed >= wait.Seconds - 1e-9;
            case ExpectStep expect:
                if (WidgetFinder.AnyShows(host, expect.Text))
                {
                    return true;
                }

                return elapsed >= Timeout ? Fail(step, $"no shown widget showed \"{expect.Text}\" within {Timeout:0.#} s") : false;
            case ScreenshotStep shot:
                return Screenshot(shot);
            case ResizeStep resize:
                return Resize(resize, elapsed);
            case LayoutStep layout:
                var problems = LayoutAudit.Problems(host, layout.MinTextPixels);
                return problems.Count == 0 || Fail(step, $"{problems.Count} layout problem(s): {string.Join("; ", problems)}");
            case QuitStep:
                host.Quit();
                return true;
            default:
                return Fail(step, "this step is not supported");
        }
    }

    private bool Tap(TapStep tap, InputRouter router, double elapsed)
    {
        if (phase == 1)
        {
            router.PointerUp(tapPoint.X, tapPoint.Y);
            phase = 2;
            return false;
        }

        if (phase == 2)
        {
            // The release was dispatched in the previous frame; the click's operations have run.
            return true;
        }

        var what = tap.ByText ? $"showing \"{tap.Target}\"" : $"named '{tap.Target}'";
        var candidates = WidgetFinder.Find(host, tap.Target, tap.ByText);
        string? reason = candidates.Count == 0 ? $"no shown widget {what}" : null;
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            // The topmost match that a tap would reach.
            var why = WidgetFinder.WhyNotTappable(host, candidates[i]);
            if (why is null)
            {
                tapPoint = WidgetFinder.Centre(Widgets.UiLayout.RectOf(candidates[i]));
                router.PointerMove(tapPoint.X, tapPoint.Y);
                router.PointerDown(tapPoint.X, tapPoint.Y);
                phase = 1;
                return false;
            }

            reason ??= $"the widget {what} cannot be tapped: {why}";
            RevealInScrollViews(candidates[i]);
        }

        return elapsed >= Timeout ? Fail(tap, $"{reason} within {Timeout:0.#} s") : false;
    }

    // A pupil scrolls a list to reach a card below its edge before tapping it; the step does the same, and the next
    // frame's attempt finds the card in view.
    private static void RevealInScrollViews(Core.GameObject target)
    {
        var rect = Widgets.UiLayout.RectOf(target);
        for (var parent = target.Parent; parent is not null; parent = parent.Parent)
        {
            parent.GetComponent<Widgets.ScrollView>()?.ScrollIntoView(rect);
        }
    }

    /// <summary>Asks the window for the size, then waits until the screen has it and its layout has run.</summary>
    private bool Resize(ResizeStep resize, double elapsed)
    {
        if (host.Services.TryGet<IWindowSizer>() is not { } sizer || host.Services.TryGet<IScreenInfo>() is not { } screen)
        {
            return Fail(resize, "resizing needs the window; this host has none");
        }

        if (phase == 0)
        {
            sizer.Resize(resize.Width, resize.Height);
            phase = 1;
            return false;
        }

        if (screen.Width == resize.Width && screen.Height == resize.Height && !host.LayoutDirty)
        {
            return true;
        }

        return elapsed >= Timeout ? Fail(resize, $"the window is {screen.Width}x{screen.Height} after {Timeout:0.#} s") : false;
    }

    private bool Screenshot(ScreenshotStep shot)
    {
        if (screenshot is null)
        {
            if (host.Services.TryGet<IScreenshotService>() is not { } service)
            {
                return Fail(shot, "screenshots need the window; this host draws nothing");
            }

            var path = Path.GetFullPath(Path.Combine(BaseDirectory, shot.Path));
            screenshot = service.CaptureAsync(path);
        }

        if (!screenshot.IsCompleted)
        {
            return false;
        }

        var done = screenshot;
        screenshot = null;
        return done.IsCompletedSuccessfully || Fail(shot, $"the screenshot was not written: {done.Exception?.GetBaseException().Message ?? "cancelled"}");
    }

    private bool Fail(UiStep step, string reason)
    {
        Finish(UiScriptStatus.Failed, $"Script failed at line {step.Line} ({step.Source}): {reason}");
        return false;
    }

    private void Finish(UiScriptStatus status, string? failure)
    {
        Status = status;
        Failure = failure;
        output(failure ?? "script: all steps passed");
        InputRouter.For(host).RemoveSource(this);
    }
}
