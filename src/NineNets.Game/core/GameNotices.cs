using System.Diagnostics.CodeAnalysis;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// Messages for the player that the game itself raises (a saved game that could not be read, progress
/// that cannot be saved). They wait here, oldest first, until the tip panel takes them. One queue per world.
/// </summary>
public sealed class GameNotices
{
    private readonly Queue<string> _queue = new();

    /// <summary>The notices of <paramref name="world"/>.</summary>
    public static GameNotices For(World world) => world.Owned(static _ => new GameNotices());

    /// <summary>Raised after a notice has been queued, with its text.</summary>
    public event Action<string>? Posted;

    public int Count => _queue.Count;

    /// <summary>The waiting notices, oldest first, without taking them.</summary>
    public IReadOnlyCollection<string> Pending => _queue;

    /// <summary>Queues a notice for the player (and writes it to the log).</summary>
    public void Post(string text)
    {
        _queue.Enqueue(text);
        Log.Info("Notice for the player: " + text);
        Posted?.Invoke(text);
    }

    /// <summary>Takes the oldest waiting notice.</summary>
    public bool TryTake([NotNullWhen(true)] out string? text) => _queue.TryDequeue(out text);
}
