namespace Pekora.Runtime.Timing;

/// <summary>
/// A clock that moves only when told to: each frame advances it by a fixed step, so a test can run
/// minutes of simulated time in milliseconds.
/// </summary>
public sealed class VirtualClock : IClock
{
    private readonly DateTimeOffset start;
    private double pending;

    public VirtualClock(double frameRate = 60, DateTimeOffset? start = null)
    {
        if (frameRate <= 0 || double.IsNaN(frameRate))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Frame rate must be positive.");
        }

        FrameStep = 1.0 / frameRate;
        this.start = start ?? new DateTimeOffset(2026, 1, 5, 9, 0, 0, TimeSpan.Zero);
    }

    /// <summary>Seconds added by each <see cref="BeginFrame"/> unless <see cref="AdvanceNextFrame"/> says otherwise.</summary>
    public double FrameStep { get; set; }

    public double Time { get; private set; }

    public double DeltaTime { get; private set; }

    public DateTimeOffset UtcNow => start + TimeSpan.FromSeconds(Time) + Offset;

    /// <summary>Shifts the calendar time without moving frame time, for tests of expiry rules.</summary>
    public TimeSpan Offset { get; set; }

    /// <summary>Makes the next frame advance by <paramref name="seconds"/> instead of <see cref="FrameStep"/>.</summary>
    public void AdvanceNextFrame(double seconds) => pending = seconds;

    public void BeginFrame()
    {
        var step = pending > 0 ? pending : FrameStep;
        pending = 0;
        DeltaTime = step;
        Time += step;
    }
}
