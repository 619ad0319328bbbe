using Orvanta.Scripts.Utils;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Timing;

namespace Pekora.App.Tests.Utils;

public class DateTimeUtilTests
{
    private const long Day = 86_400_000;

    // 2026-01-05 09:00:00 UTC, the headless host's default start.
    private const long Start = 1_767_603_600_000;

    private readonly HeadlessHost headless = new();

    [Fact]
    public void Now_is_whole_milliseconds_since_the_epoch_from_the_host_clock()
    {
        Assert.Equal(Start, DateTimeUtil.GetUtcNowTime());

        // One frame at 60 Hz is 16.67 ms; the fraction is cut off.
        headless.Step();
        Assert.Equal(Start + 16, DateTimeUtil.GetUtcNowTime());

        headless.Clock.Offset = TimeSpan.FromDays(2);
        Assert.Equal(Start + 16 + (2 * Day), DateTimeUtil.GetUtcNowTime());
    }

    [Theory]
    [InlineData(0L, 5f, true)]
    [InlineData(Start, 5f, false)]
    [InlineData(Start - (5 * Day), 5f, true)]
    [InlineData(Start - (5 * Day) + 1, 5f, false)]
    [InlineData(Start - (3 * Day), 5f, false)]
    [InlineData(Start - (6 * Day), 5f, true)]
    [InlineData(Start - (Day / 2), 0.5f, true)]
    [InlineData(Start + 1, 0f, false)]
    [InlineData(Start, 0f, true)]
    [InlineData(Start + Day, -1f, true)]
    public void Expired_compares_the_stored_time_with_now_minus_the_days(long lastTime, float expireDays, bool expected) =>
        Assert.Equal(expected, DateTimeUtil.Expired(lastTime, expireDays));

    [Fact]
    public void A_time_stamp_exactly_the_expiry_old_is_expired_between_whole_milliseconds()
    {
        headless.Step();
        var now = DateTimeUtil.GetUtcNowTime();

        Assert.True(DateTimeUtil.Expired(now - (5 * Day), 5f));
        Assert.False(DateTimeUtil.Expired(now - (5 * Day) + 1, 5f));
    }

    [Fact]
    public void A_test_may_put_in_its_own_clock_for_the_current_host()
    {
        var clock = new VirtualClock(start: DateTimeUtil.Epoch.AddMilliseconds(1234));
        DateTimeUtil.Clock = clock;

        Assert.Equal(1234, DateTimeUtil.GetUtcNowTime());
        Assert.True(DateTimeUtil.Expired(1234 - Day, 1f));

        DateTimeUtil.Clock = null!;
        Assert.Equal(Start, DateTimeUtil.GetUtcNowTime());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.MaxValue)]
    public void An_unusable_day_count_is_an_argument_error(float days) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtil.Expired(0, days));
}
