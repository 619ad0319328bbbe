using System.Collections.Concurrent;
using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

/// <summary>Something that feeds the router once a frame: the window's devices, a UI script.</summary>
public interface IInputSource
{
    void Update(InputRouter router);
}

/// <summary>
/// Turns pointer, wheel, key and text events (from the window or from a script) into widget events. Events are
/// queued as they arrive and dispatched in the frame's input pass, so a click runs its operations at the same
/// point of the frame whatever sent it. Coordinates are canvas pixels.
/// </summary>
public sealed partial class InputRouter
{
    /// <summary>Pointer travel in logical pixels after which a press on a scroll view becomes a drag.</summary>
    public const float DragThreshold = 8;

    private readonly Host host;
    private readonly ConcurrentQueue<InputEvent> queue = new();
    private readonly List<IInputSource> sources = [];
    private Selectable? pressed;
    private string? pressedLink;
    private Text? pressedLinkText;
    private ScrollView? dragScroll;
    private Dropdown? pressedDropdownList;
    private Vector2 pressStart;
    private Vector2 lastPointer;
    private bool dragging;
    private bool pointerDown;
    private Selectable? hovered;

    private InputRouter(Host host) => this.host = host;

    /// <summary>The widget with the keyboard focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus came from the keyboard, so the backend draws a focus ring.</summary>
    public bool FocusVisible { get; private set; }

    public Vector2 PointerPosition => lastPointer;

    /// <summary>The open drop-down list, drawn and hit above everything else.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The router of a host; made and registered on first use.</summary>
    public static InputRouter For(Host host)
    {
        if (host.Services.TryGet<InputRouter>() is { } existing)
        {
            return existing;
        }

        var router = new InputRouter(host);
        host.Services.Add(router);
        return router;
    }

    public void PointerMove(float x, float y) => queue.Enqueue(new InputEvent(EventKind.Move, x, y));

    public void PointerDown(float x, float y) => queue.Enqueue(new InputEvent(EventKind.Down, x, y));

    public void PointerUp(float x, float y) => queue.Enqueue(new InputEvent(EventKind.Up, x, y));

    /// <summary>Wheel notches at a point; positive turns away from the user (scrolls up).</summary>
    public void Wheel(float x, float y, float notches) => queue.Enqueue(new InputEvent(EventKind.Wheel, x, y, notches));

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => queue.Enqueue(new InputEvent(EventKind.Key, Key: key, Modifiers: modifiers));

    public void TextInput(string text) => queue.Enqueue(new InputEvent(EventKind.Text, Text: text));

    /// <summary>Adds a source asked for its events at the start of every input pass (the window, a script).</summary>
    public void AddSource(IInputSource source) => sources.Add(source);

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>Asks the sources for their events, then dispatches everything queued; the frame's input pass.</summary>
    public void Process()
    {
        foreach (var source in sources.ToArray())
        {
            source.Update(this);
        }

        DropStaleState();
        SettleModalFocus();
        while (queue.TryDequeue(out var e))
        {
            try
            {
                // An overlay opened or closed by the previous event takes or returns the focus before this one.
                SettleModalFocus();
                Dispatch(e);
            }
            catch (Exception ex)
            {
                // A failing click handler is the application's fault; the frame loop goes on, as for a failing hook.
                host.Log.Error($"Input handler failed on a {e.Kind} event: {ex.Message}", ex);
            }
        }

        SettleModalFocus();
    }

    private void Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Move:
                OnMove(e.X, e.Y);
                break;
            case EventKind.Down:
                OnDown(e.X, e.Y);
                break;
            case EventKind.Up:
                OnUp(e.X, e.Y);
                break;
            case EventKind.Wheel:
                OnWheel(e.X, e.Y, e.Amount);
                break;
            case EventKind.Key:
                keyboardUsed = true;
                OnKey(e.Key, e.Modifiers);
                break;
            case EventKind.Text:
                OnText(e.Text!);
                break;
        }
    }

    /// <summary>Gives a widget the keyboard focus (null clears it); a text input that loses it ends its edit.</summary>
    public void Focus(Selectable? target, bool visible = false)
    {
        if (target == Focused)
        {
            FocusVisible = visible && target is not null;
            return;
        }

        if (Focused is { } previous)
        {
            previous.IsFocused = false;
            if (previous is InputField field)
            {
                field.EndEdit();
            }
        }

        Focused = target;
        FocusVisible = visible && target is not null;
        if (target is not null)
        {
            target.IsFocused = true;
            if (target is InputField input && visible)
            {
                input.MoveToEnd();
            }

            if (HitTester.InChain<ScrollView>(target.GameObject.Parent) is { } scroll)
            {
                scroll.ScrollIntoView(target.Rect.Rect);
            }
        }

        host.Invalidate();
    }

    private void DropStaleState()
    {
        if (Focused is { CanTakeInput: false })
        {
            Focus(null);
        }

        if (OpenDropdown is { } open && (!open.CanTakeInput || !open.IsExpanded))
        {
            open.Hide();
            OpenDropdown = null;
        }

        if (pressed is { CanTakeInput: false })
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }

    private void OpenLink(string address)
    {
        if (host.Services.TryGet<IUrlOpener>() is { } opener)
        {
            opener.Open(address);
        }
        else
        {
            host.Log.Warning("No address opener is registered; a link was not opened.");
        }
    }

    private enum EventKind
    {
        Move,
        Down,
        Up,
        Wheel,
        Key,
        Text,
    }

    private readonly record struct InputEvent(EventKind Kind, float X = 0, float Y = 0, float Amount = 0, Key Key = Key.None, KeyModifiers Modifiers = KeyModifiers.None, string? Text = null);
}
