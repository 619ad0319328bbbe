namespace Pekora.Runtime.Timing;

/// <summary>
/// The one source of time for the runtime and the application.
/// </summary>
/// <remarks>
/// <see cref="Time"/> is frozen for the duration of a frame: every hook and routine of one frame sees the same value.
/// The window uses <see cref="RealClock"/>; tests use <see cref="VirtualClock"/> and step it by hand.
/// </remarks>
public interface IClock
{
    /// <summary>Seconds since the host started, as of the current frame.</summary>
    double Time { get; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    double DeltaTime { get; }

    /// <summary>The calendar time of the current frame, in UTC.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>Moves the clock to the next frame. Called by the host's frame loop only.</summary>
    void BeginFrame();
}
