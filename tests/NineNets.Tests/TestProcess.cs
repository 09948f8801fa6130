using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Tests;

/// <summary>The game's process-wide state as a new process has it, for tests that run the game in this one.</summary>
internal static class TestProcess
{
    /// <summary>Modules, messages, the game's singletons, the log and the current world, all reset.</summary>
    public static void Reset()
    {
        GameApp.ResetProcessState();
        Log.Reset();
        World.Current = null;
    }
}
