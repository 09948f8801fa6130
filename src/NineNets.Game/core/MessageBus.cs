using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// The process-wide bus of game messages. Rules:
/// <list type="bullet">
/// <item><see cref="Send"/> delivers at once, on the caller's thread, before it returns, to every
/// handler of the message in registration order; a message nobody listens to is dropped.</item>
/// <item>Delivery is re-entrant: a handler may send further messages, which are delivered completely
/// before the outer send goes on.</item>
/// <item>Registering a handler that is already registered for the message (same receiver and same
/// method) adds nothing and logs the warning "Already Register Same Event:" followed by the message.</item>
/// <item>A handler may unregister itself (or any other handler) during delivery; delivery goes on with
/// the next handler still registered. Handlers registered during a delivery get the next send.</item>
/// <item>A handler that throws is logged and delivery goes on with the next one.</item>
/// </list>
/// Sending copies nothing: each message keeps its handlers in a list walked by index; a handler removed
/// while its message is being delivered leaves an empty slot, swept when the outermost delivery of that
/// message ends.
/// </summary>
public static class MessageBus
{
    private sealed class HandlerList
    {
        public readonly List<Action<int, object[]>?> Handlers = new();
        /// <summary>How many deliveries of this message are running (nested sends).</summary>
        public int Depth;
        public bool HasEmptySlots;

        public int IndexOf(Action<int, object[]> handler)
        {
            for (int i = 0; i < Handlers.Count; i++)
                if (Handlers[i] is { } h && h.Equals(handler)) return i;
            return -1;
        }
    }

    private static readonly int MessageCount = Enum.GetValues<E_MsgEventType>().Max(v => (int)v) + 1;
    private static HandlerList?[] _lists = new HandlerList?[MessageCount];

    /// <summary>Adds a handler at the end of the message's list (see the class rules for duplicates).</summary>
    public static void Register(E_MsgEventType message, Action<int, object[]> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsKnown(message)) { Log.Warning("Unknown message: " + (int)message); return; }
        var list = _lists[(int)message] ??= new HandlerList();
        if (list.IndexOf(handler) >= 0)
        {
            Log.Warning("Already Register Same Event:" + message);
            return;
        }
        list.Handlers.Add(handler);
    }

    /// <summary>Removes the handler from the message's list, if it is there.</summary>
    public static void Unregister(E_MsgEventType message, Action<int, object[]> handler)
    {
        if (handler == null || !IsKnown(message)) return;
        var list = _lists[(int)message];
        if (list == null) return;
        int i = list.IndexOf(handler);
        if (i < 0) return;
        if (list.Depth > 0)
        {
            list.Handlers[i] = null;
            list.HasEmptySlots = true;
        }
        else
        {
            list.Handlers.RemoveAt(i);
        }
    }

    /// <summary>Delivers the message to its handlers now, with (message number, <paramref name="args"/>).</summary>
    public static void Send(E_MsgEventType message, params object[] args)
    {
        if (!IsKnown(message)) return;
        var list = _lists[(int)message];
        if (list == null || list.Handlers.Count == 0) return;
        args ??= [];
        int key = (int)message;
        int count = list.Handlers.Count; // handlers added during this delivery wait for the next send
        list.Depth++;
        try
        {
            for (int i = 0; i < count && i < list.Handlers.Count; i++)
            {
                var handler = list.Handlers[i];
                if (handler == null) continue;
                try { handler(key, args); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            list.Depth--;
            if (list.Depth == 0 && list.HasEmptySlots)
            {
                list.HasEmptySlots = false;
                list.Handlers.RemoveAll(static h => h == null);
            }
        }
    }

    /// <summary>How many handlers the message has (tests and diagnostics).</summary>
    public static int HandlerCount(E_MsgEventType message)
    {
        if (!IsKnown(message) || _lists[(int)message] is not { } list) return 0;
        int n = 0;
        foreach (var h in list.Handlers) if (h != null) n++;
        return n;
    }

    /// <summary>Drops every handler of every message (a new game world, tests).</summary>
    public static void Reset() => _lists = new HandlerList?[MessageCount];

    private static bool IsKnown(E_MsgEventType message) => (uint)message < (uint)MessageCount;
}
