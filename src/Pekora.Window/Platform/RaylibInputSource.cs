using System.Numerics;
using System.Text;
using Pekora.Runtime.Input;
using Pekora.Window.Drawing;
using Raylib_cs;

namespace Pekora.Window.Platform;

/// <summary>What the window's devices delivered since the last poll.</summary>
internal enum InputActivity
{
    None,

    /// <summary>The pointer moved and nothing else: hover changes mark their own frame.</summary>
    Moved,

    /// <summary>A press, release, wheel turn, key or typed character.</summary>
    Acted,
}

/// <summary>Reads the mouse, wheel, keyboard and typed characters from the window once per poll of its events.</summary>
internal sealed class RaylibInputSource(Func<View> view) : IDisposable
{
    private X11RawClicks? rawClicks;
    private bool watching;
    // Keys that repeat while held: editing and moving around.
    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
    private readonly PolledPointerButton left = new();
    private int carriedPresses;
    private Vector2 lastPointer = new(float.NaN);

    /// <summary>
    /// Starts counting the display's own button events, which restore clicks the window library folds away. Its
    /// connection costs up to tens of milliseconds on a busy display, so it opens once the first frame is up.
    /// </summary>
    public void WatchRawClicks()
    {
        if (!watching)
        {
            watching = true;
            rawClicks = X11RawClicks.TryOpen();
        }
    }

    /// <summary>Queues what arrived since the last poll of the window's events; called once per poll.</summary>
    public InputActivity Feed(InputRouter router)
    {
        var activity = InputActivity.None;
        var pointer = view().ToCanvas(Raylib.GetMousePosition());
        if (pointer != lastPointer)
        {
            lastPointer = pointer;
            router.PointerMove(pointer.X, pointer.Y);
            activity = InputActivity.Moved;
        }

        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var (rawPresses, rawReleases) = rawClicks?.Drain() ?? (0, 0);
        if (!pressed && !released && Raylib.IsMouseButtonUp(MouseButton.Left))
        {
            // The raw press can reach this connection a poll before its release; it is kept for one poll.
            if (rawPresses + carriedPresses > 0 && rawReleases > 0 && Raylib.IsCursorOnScreen())
            {
                // A click the window library folded away between two of its polls, over this window.
                pressed = released = true;
                carriedPresses = 0;
            }
            else
            {
                carriedPresses = rawReleases == 0 ? rawPresses : 0;
            }
        }
        else
        {
            carriedPresses = 0;
        }

        if (pressed || released)
        {
            left.Update(router, pointer.X, pointer.Y, pressed, released);
            activity = InputActivity.Acted;
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            router.Wheel(pointer.X, pointer.Y, wheel);
            activity = InputActivity.Acted;
        }

        var modifiers = Modifiers();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Map((KeyboardKey)code) is var key and not Key.None)
            {
                router.KeyDown(key, modifiers);
                activity = InputActivity.Acted;
            }
        }

        foreach (var held in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(held))
            {
                router.KeyDown(Map(held), modifiers);
                activity = InputActivity.Acted;
            }
        }

        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if ((modifiers & KeyModifiers.Control) == 0 && ch >= 0x20 && Rune.IsValid(ch))
            {
                router.TextInput(char.ConvertFromUtf32(ch));
                activity = InputActivity.Acted;
            }
        }

        return activity;
    }

    public void Dispose() => rawClicks?.Dispose();

    internal static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Space => Key.Space,
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (key - KeyboardKey.Kp0),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        _ => Key.None,
    };

    private static KeyModifiers Modifiers()
    {
        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            modifiers |= KeyModifiers.Alt;
        }

        return modifiers;
    }
}
