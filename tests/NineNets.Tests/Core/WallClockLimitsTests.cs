/*
 * Checks that GameTimeWallClock, which adds game seconds and an offset to a start time, holds at
 * the first or last DateTime where plain date arithmetic would throw.
 */
using NineNets.Engine;

namespace NineNets.Tests.Core;

public sealed class WallClockLimitsTests
{
    /// <summary>
    /// NaN seconds count as no time passed, so the start comes back. The last row is an ordinary
    /// sum: midnight plus one hour plus 90.25 seconds is 01:01:30.250.
    /// </summary>
    public static TheoryData<DateTime, double, long, DateTime> Cases => new()
    {
        // start, game seconds, offset ticks, expected
        { new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Local), 5.0, 0, DateTime.MaxValue },
        { new DateTime(9999, 12, 31, 23, 59, 58, DateTimeKind.Local), 1e300, 0, DateTime.MaxValue },
        { new DateTime(9999, 12, 31, 23, 59, 58, DateTimeKind.Local), double.PositiveInfinity, 0, DateTime.MaxValue },
        { new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local), double.NaN, 0, new DateTime(2026, 1, 1, 0, 0, 0) },
        { new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local), 0.5, TimeSpan.MaxValue.Ticks, DateTime.MaxValue },
        { new DateTime(1, 1, 1, 0, 0, 1, DateTimeKind.Local), 0, TimeSpan.MinValue.Ticks, DateTime.MinValue },
        { new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local), 90.25, TimeSpan.TicksPerHour, new DateTime(2026, 1, 1, 1, 1, 30, 250) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_time_clock_never_throws_and_stays_at_the_ends_of_the_date_range(DateTime start, double seconds, long offsetTicks, DateTime expected)
    {
        var clock = new GameTimeWallClock(start, () => seconds) { Offset = new TimeSpan(offsetTicks) };
        var now = clock.Now;
        // Ticks and Kind are compared separately because DateTime equality ignores Kind.
        Assert.Equal(expected.Ticks, now.Ticks);
        Assert.Equal(DateTimeKind.Local, now.Kind);
    }
}
