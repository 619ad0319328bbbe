using Pekora.Runtime.Logging;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Scenes;
using Pekora.Runtime.Services;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Timing;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Core;

/// <summary>
/// The host runtime: the object tree, the component hooks, routines, scenes, services and the frame loop.
/// One host drives one application; every call into it happens on its main thread.
/// </summary>
public sealed partial class Host
{
    private static readonly AsyncLocal<Host?> CurrentHost = new();
    private readonly List<GameObject> roots = [];
    private bool layoutDirty = true;
    private bool frameNeeded = true;
    private bool tickNeeded = true;
    private double frameAt = double.PositiveInfinity;
    private readonly List<ScrollView> scrolled = [];

    public Host(IClock clock, HostLog? log = null, HostPaths? paths = null)
    {
        Clock = clock;
        Log = log ?? new HostLog(time: () => clock.Time);
        Paths = paths;
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadContext();
        Scenes = new SceneManager(this);
        Enter();
    }

    /// <summary>
    /// The host of the calling flow. Every entry point of a host makes it current, so application code
    /// that runs from hooks, routines and continuations always finds its own host.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host was entered on this flow.</exception>
    public static Host Current => CurrentHost.Value ?? throw new InvalidOperationException("No host is current: create a Host (or enter one) before using class-level state.");

    public static Host? CurrentOrNull => CurrentHost.Value;

    public IClock Clock { get; }

    public HostLog Log { get; }

    public HostPaths? Paths { get; set; }

    public ServiceRegistry Services { get; } = new();

    public RoutineRunner Routines { get; }

    public MainThreadContext MainThread { get; }

    public SceneManager Scenes { get; }

    /// <summary>Width of the logical canvas the widgets are laid out on, in logical pixels.</summary>
    public float CanvasWidth { get; private set; } = CanvasShape.PortraitWidth;

    public float CanvasHeight { get; private set; } = CanvasShape.PortraitHeight;

    /// <summary>Whether the canvas is wider than tall (a landscape window), so screens arrange themselves in columns.</summary>
    public bool WideCanvas => CanvasWidth > CanvasHeight;

    /// <summary>Raised on the main thread after the canvas changed size (the window was resized), before the next layout.</summary>
    public event Action? CanvasChanged;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames drawn so far (by a backend that draws).</summary>
    public long DrawnFrames { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The platform's native-bridge debug switch; desktop platforms have no native bridge and only keep the value.</summary>
    public bool NativeBridgeDebug { get; set; }

    /// <summary>Whether the window currently has focus, as last reported by <see cref="SetFocus"/>.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Turns input into widget events; set by the window or headless backend.</summary>
    public Action<Host>? InputPass { get; set; }

    /// <summary>Lays out the widget tree when something changed.</summary>
    public Action<Host>? LayoutPass { get; set; }

    /// <summary>Draws the tree; absent when headless.</summary>
    public Action<Host>? DrawPass { get; set; }

    internal HostLocalStore Locals { get; } = new();

    internal bool LayoutDirty => layoutDirty;

    /// <summary>
    /// Whether the next frame must be drawn: something visible changed (every layout change counts) or a frame was
    /// asked for. Unchanged frames are not drawn, so an idle window costs next to nothing.
    /// </summary>
    public bool FrameNeeded => frameNeeded;

    /// <summary>
    /// The host time from which a frame has work even without input: now while a frame is needed, a routine waits
    /// for a frame or a task, or work is pending; the earliest timed wait otherwise; infinity when nothing is scheduled.
    /// A backend waits for input until then instead of running empty frames.
    /// </summary>
    public double NextWorkTime
    {
        get
        {
            var now = Clock.Time;
            if (frameNeeded || tickNeeded || layoutDirty || MainThread.PendingCount > 0 || Scenes.HasPendingLoads || HasPerFrameWork)
            {
                return now;
            }

            return Math.Min(frameAt, Routines.NextDue(now));
        }
    }

    /// <summary>Makes this host current for the calling flow.</summary>
    public void Enter() => CurrentHost.Value = this;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        Enter();
        var created = new GameObject(this, name, parent) { SceneName = parent?.SceneName ?? Scenes.BuildingScene ?? Scenes.ActiveScene };
        Invalidate();
        return created;
    }

    /// <summary>Gives the canvas a new size; the next frame lays everything out again.</summary>
    public void SetCanvasSize(float width, float height)
    {
        if (width == CanvasWidth && height == CanvasHeight)
        {
            return;
        }

        Enter();
        CanvasWidth = width;
        CanvasHeight = height;
        Invalidate();
        CanvasChanged?.Invoke();
    }

    /// <summary>Marks the layout as changed, so the next frame lays out again and is drawn.</summary>
    public void Invalidate()
    {
        layoutDirty = true;
        frameNeeded = true;
    }

    /// <summary>
    /// Runs the layout pass now, outside a frame, when something changed: a first scene laid out (its fonts
    /// rasterised) on a worker while the window opens. Only while no frame can run.
    /// </summary>
    public void LayOutNow()
    {
        Enter();
        if (layoutDirty && LayoutPass is { } layout)
        {
            layoutDirty = false;
            scrolled.Clear();
            layout(this);
        }
    }

    /// <summary>A scroll view's position changed: its content moves at the frame's layout step, with no layout of the tree.</summary>
    internal void ScrollMoved(ScrollView view)
    {
        if (!scrolled.Contains(view))
        {
            scrolled.Add(view);
        }

        frameNeeded = true;
    }

    /// <summary>Asks for the next frame to be drawn without a layout (an animation's next step, a screenshot, a refined texture).</summary>
    public void RequestFrame() => frameNeeded = true;

    /// <summary>Asks for a frame to be drawn once the host time reaches <paramref name="time"/> (a caret's next blink).</summary>
    public void RequestFrameAt(double time) => frameAt = Math.Min(frameAt, time);

    /// <summary>Asks for the next frame's update to run though nothing is scheduled (a script step, queued input); nothing is drawn for it.</summary>
    public void RequestTick() => tickNeeded = true;

    /// <summary>Asks the frame loop to end; components see their disabled and destruction hooks at shutdown.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Delivers a window focus change to the focus hook of every active component.</summary>
    public void SetFocus(bool focused)
    {
        Enter();
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        foreach (var component in focusListeners.ToArray())
        {
            if (component.IsActiveAndEnabled)
            {
                Invoke(component, "OnFocusChanged", () => component.OnFocusChanged(focused));
            }
        }
    }

    /// <summary>
    /// Runs one frame: input, first-frame hooks, due routines and timed calls, task continuations,
    /// after-update hooks, layout, draw, end-of-frame routines.
    /// </summary>
    public void RunFrame()
    {
        Enter();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Clock.BeginFrame();
            FrameCount++;
            tickNeeded = false;
            if (Clock.Time >= frameAt)
            {
                frameAt = double.PositiveInfinity;
                frameNeeded = true;
            }

            Scenes.RunPendingLoads();
            InputPass?.Invoke(this);
            RunFirstFrameHooks();
            Routines.RunDue();
            MainThread.RunPending(ex => Log.Error($"Main-thread continuation failed: {ex.Message}", ex));
            RunLateUpdates();
            if (layoutDirty)
            {
                layoutDirty = false;
                scrolled.Clear();
                LayoutPass?.Invoke(this);
            }
            else if (scrolled.Count > 0)
            {
                // Only scroll positions changed: move the laid-out contents (in order, an outer view first if it was first).
                for (var i = 0; i < scrolled.Count; i++)
                {
                    scrolled[i].ApplyScroll();
                }

                scrolled.Clear();
            }

            if (frameNeeded)
            {
                // Cleared first: a change made while drawing (a texture that arrives) asks for the next frame.
                frameNeeded = false;
                if (DrawPass is { } draw)
                {
                    draw(this);
                    DrawnFrames++;
                }
            }

            Routines.RunEndOfFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Destroys every object, running their hooks, as the application ends.</summary>
    public void Shutdown()
    {
        Enter();
        foreach (var root in roots.ToArray())
        {
            Destroy(root);
        }
    }

    internal void AddRoot(GameObject root) => roots.Add(root);

    internal void RemoveRoot(GameObject root) => roots.Remove(root);

    internal int RootIndex(GameObject root) => roots.IndexOf(root);

    /// <summary>Runs a hook, logging instead of propagating its failure, so one faulty component cannot stop the frame loop.</summary>
    internal void Invoke(Component component, string hook, Action call) => Invoke(component, hook, static (_, a) => a(), call);

    /// <summary>Runs a hook given as a static lambda, so the per-frame passes allocate no delegates.</summary>
    internal void Invoke(Component component, string hook, Action<Component> call) => Invoke(component, hook, static (c, a) => a(c), call);

    private void Invoke<TState>(Component component, string hook, Action<Component, TState> call, TState state)
    {
        try
        {
            call(component, state);
        }
        catch (Exception ex)
        {
            Log.Error($"{component.GetType().Name}.{hook} failed on '{component.GameObject.Name}': {ex.Message}", ex);
        }
    }
}
