namespace NineNets.Engine;

/// <summary>The local wall-clock time the game sees. Game code reads time of day only here.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

/// <summary>The machine's real local clock.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the one place that reads the real clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>
/// A clock that starts at a given local time and advances only with the engine's unscaled game time,
/// so headless runs with --clock are deterministic. Tests may also set it directly. It never throws:
/// a time that would pass the first or last moment a date can hold stays at that moment.
/// </summary>
public sealed class GameTimeWallClock : IWallClock
{
    private readonly DateTime _start;
    private readonly Func<double> _elapsedSeconds;
    public TimeSpan Offset { get; set; }

    public GameTimeWallClock(DateTime start, Func<double> elapsedSeconds)
    {
        _start = start;
        _elapsedSeconds = elapsedSeconds;
    }

    public DateTime Now
    {
        get
        {
            // A time that leaves the range of a date (or a game time that is not a number) must not throw
            // in the middle of a frame or a save: it stays at the first or last moment a date can hold.
            double seconds = _elapsedSeconds();
            long elapsed = double.IsNaN(seconds) ? 0
                : Math.Abs(seconds) < TimeSpan.MaxValue.TotalSeconds / 2 ? TimeSpan.FromSeconds(seconds).Ticks
                : seconds > 0 ? long.MaxValue : long.MinValue;
            // Summed in 128 bits, so no part can overflow the others.
            Int128 sum = (Int128)_start.Ticks + elapsed + Offset.Ticks;
            long ticks = (long)Int128.Clamp(sum, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            return new DateTime(ticks, _start.Kind);
        }
    }
}

/// <summary>A clock a test sets by hand.</summary>
public sealed class ManualWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}
