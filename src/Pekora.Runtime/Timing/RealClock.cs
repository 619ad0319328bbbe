using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Pekora.Runtime.Timing;

/// <summary>The wall clock, frozen once per frame. The only place the runtime reads real time.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The real clock is the one sanctioned reader of wall time.")]
public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    private double elapsed;

    public double Time { get; private set; }

    public double DeltaTime { get; private set; }

    public DateTimeOffset UtcNow => start + TimeSpan.FromSeconds(elapsed);

    /// <summary>The time now, on the scale of <see cref="Time"/>, without moving the frame's time.</summary>
    public double Current => stopwatch.Elapsed.TotalSeconds;

    public void BeginFrame()
    {
        elapsed = stopwatch.Elapsed.TotalSeconds;
        // A long stall (debugger, suspended laptop) must not fire every timer at once in one frame burst.
        DeltaTime = Math.Min(elapsed - Time, 0.25);
        Time = elapsed;
    }
}
