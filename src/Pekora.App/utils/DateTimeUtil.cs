using Pekora.Runtime.Core;
using Pekora.Runtime.Timing;

namespace Orvanta.Scripts.Utils;

/// <summary>
/// Time stamps as stored in records and preferences: whole milliseconds since <see cref="Epoch"/> in a signed
/// 64-bit integer, taken from the current host's clock.
/// </summary>
public static class DateTimeUtil
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const double MillisecondsPerDay = 86_400_000d;

    private static readonly HostLocal<IClock?> ClockOverride = new();

    /// <summary>The clock time stamps come from: the current host's unless a test set another; null restores it.</summary>
    public static IClock Clock
    {
        get => ClockOverride.Value ?? Host.Current.Clock;
        set => ClockOverride.Value = value;
    }

    /// <summary>Milliseconds since the epoch now, truncated toward zero.</summary>
    public static long GetUtcNowTime() => ToTimestamp(Clock.UtcNow.UtcDateTime);

    /// <summary>
    /// True when <paramref name="lastTime"/> is at least <paramref name="expireDays"/> days old. A time stamp of 0
    /// (never stored) is always expired, and one exactly <paramref name="expireDays"/> old is expired too.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The shifted instant falls outside the calendar.</exception>
    public static bool Expired(long lastTime, float expireDays)
    {
        // The day count is widened to double and the shift rounded to whole milliseconds before it is applied.
        var shift = Math.Round((double)expireDays * MillisecondsPerDay, MidpointRounding.AwayFromZero);
        if (double.IsNaN(shift) || Math.Abs(shift) > TimeSpan.MaxValue.TotalMilliseconds)
        {
            throw new ArgumentOutOfRangeException(nameof(expireDays), expireDays, "The expiry is not a usable number of days.");
        }

        var threshold = Clock.UtcNow.UtcDateTime.AddTicks(-(long)shift * TimeSpan.TicksPerMillisecond);
        return ToTimestamp(threshold) >= lastTime;
    }

    /// <summary>Milliseconds between <see cref="Epoch"/> and <paramref name="instant"/>, truncated toward zero.</summary>
    public static long ToTimestamp(DateTime instant) => (instant.ToUniversalTime().Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
}
