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
/// so headless runs with --clock are deterministic. Tests may also set it directly.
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

    public DateTime Now => _start + Offset + TimeSpan.FromSeconds(_elapsedSeconds());
}

/// <summary>A clock a test sets by hand.</summary>
public sealed class ManualWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}
