using Pekora.Runtime.Threading;
using Raylib_cs;

namespace Pekora.Window.Platform;

/// <summary>
/// Paces the frames the window does not draw: it waits out the rest of the frame slot, or less when work is posted
/// to the main thread, then polls the window's events. Drawn frames are paced by Raylib's frame cap instead.
/// </summary>
internal sealed class FramePacer : IDisposable
{
    private readonly AutoResetEvent wake = new(false);
    private readonly MainThreadContext mainThread;
    private readonly double slot;
    private double slotStart;

    /// <param name="frameRate">Frames per second; 0 or less is uncapped (a millisecond between polls).</param>
    public FramePacer(MainThreadContext mainThread, int frameRate)
    {
        this.mainThread = mainThread;
        slot = frameRate > 0 ? 1.0 / frameRate : 0.001;
        mainThread.Posted += Wake;
    }

    /// <summary>Starts a frame slot; called as each frame begins.</summary>
    public void BeginSlot() => slotStart = Raylib.GetTime();

    /// <summary>After an undrawn frame: sleeps to the end of the slot (never busy-waits), then polls the window's events.</summary>
    public void WaitAndPoll()
    {
        var remaining = slotStart + slot - Raylib.GetTime();
        if (remaining > 0.0005 && mainThread.PendingCount == 0)
        {
            wake.WaitOne(TimeSpan.FromSeconds(remaining));
        }

        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        mainThread.Posted -= Wake;
        wake.Dispose();
    }

    private void Wake() => wake.Set();
}
