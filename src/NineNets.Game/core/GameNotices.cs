using System.Diagnostics.CodeAnalysis;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// Messages for the player that the game itself raises (a saved game that could not be read, progress
/// that cannot be saved). They wait here, oldest first, until the tip panel takes them.
/// </summary>
public static class GameNotices
{
    private static readonly Queue<string> Queue = new();

    /// <summary>Raised after a notice has been queued, with its text.</summary>
    public static event Action<string>? Posted;

    public static int Count => Queue.Count;

    /// <summary>The waiting notices, oldest first, without taking them.</summary>
    public static IReadOnlyCollection<string> Pending => Queue;

    /// <summary>Queues a notice for the player (and writes it to the log).</summary>
    public static void Post(string text)
    {
        Queue.Enqueue(text);
        Log.Info("Notice for the player: " + text);
        Posted?.Invoke(text);
    }

    /// <summary>Takes the oldest waiting notice.</summary>
    public static bool TryTake([NotNullWhen(true)] out string? text) => Queue.TryDequeue(out text);

    /// <summary>Drops every waiting notice and every subscriber (a new run, tests).</summary>
    public static void Reset()
    {
        Queue.Clear();
        Posted = null;
    }
}
