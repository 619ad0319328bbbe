using System.Runtime.InteropServices;

namespace Pekora.Window.Tests;

/// <summary>Moves and clicks the X server's real pointer through the XTEST extension, as a hand on a touchpad would.</summary>
internal sealed partial class FakePointer : IDisposable
{
    private readonly IntPtr display = XOpenDisplay(IntPtr.Zero);

    public FakePointer()
    {
        Assert.True(display != IntPtr.Zero, "no X display to press the pointer on");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Press and release sent together: they reach the window within one poll of its events.</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    }

    public void Press(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
