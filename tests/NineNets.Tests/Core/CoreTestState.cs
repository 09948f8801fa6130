using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests.Core;

/// <summary>
/// Resets the game core's process-wide state before a test and records the log lines it writes.
/// Test classes derive from it; xunit disposes it after each test.
/// </summary>
public abstract class CoreTestState : IDisposable
{
    protected readonly List<LogEntry> Logged = new();

    protected CoreTestState()
    {
        ResetStatics();
        Log.MessageLogged += Logged.Add;
    }

    public virtual void Dispose() => ResetStatics();

    private static void ResetStatics() => TestProcess.Reset();

    protected IEnumerable<string> Lines(LogLevel level) => Logged.Where(e => e.Level == level).Select(e => e.Message);
}
