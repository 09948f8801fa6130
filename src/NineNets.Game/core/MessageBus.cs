using System.Runtime.CompilerServices;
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
/// <para>
/// The generic sends (<see cref="Send{T1}"/>, <see cref="Send{T1, T2}"/>) put enum values and small
/// integers in boxes made once. When every handler of the message was registered with
/// <see cref="RegisterReader"/> (it reads its arguments during the call and keeps neither the array nor
/// a box) they allocate nothing at all: the arguments array is lent for the delivery (one per nesting
/// level of sends, emptied afterwards) and other values go in a box lent like the array. Otherwise each
/// send makes an array of its own, as a handler that keeps it needs.
/// </para>
/// </summary>
public static class MessageBus
{
    private sealed class HandlerList
    {
        public readonly List<Action<int, object[]>?> Handlers = new();
        /// <summary>For each handler: true when it reads its arguments only during the call.</summary>
        public readonly List<bool> Readers = new();
        /// <summary>Handlers (live or emptied during a delivery) that may keep their arguments.</summary>
        public int Keepers;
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
    public static void Register(E_MsgEventType message, Action<int, object[]> handler) => Register(message, handler, reader: false);

    /// <summary>
    /// <see cref="Register(E_MsgEventType, Action{int, object[]})"/> for a handler that reads its
    /// arguments during the call only and keeps neither the array nor any of its values' boxes: the
    /// generic sends may then lend them (see the class notes).
    /// </summary>
    public static void RegisterReader(E_MsgEventType message, Action<int, object[]> handler) => Register(message, handler, reader: true);

    private static void Register(E_MsgEventType message, Action<int, object[]> handler, bool reader)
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
        list.Readers.Add(reader);
        if (!reader) list.Keepers++;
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
            if (!list.Readers[i]) list.Keepers--;
            list.Handlers.RemoveAt(i);
            list.Readers.RemoveAt(i);
        }
    }

    /// <summary>Delivers the message to its handlers now, with (message number, <paramref name="args"/>).</summary>
    public static void Send(E_MsgEventType message, params object[] args)
    {
        if (!IsKnown(message)) return;
        var list = _lists[(int)message];
        if (list == null || list.Handlers.Count == 0) return;
        Deliver(list, (int)message, args ?? []);
    }

    /// <summary>Delivers the message with one argument, allocating nothing (see the class notes).</summary>
    public static void Send<T1>(E_MsgEventType message, T1 arg0)
    {
        if (!IsKnown(message)) return;
        var list = _lists[(int)message];
        if (list == null || list.Handlers.Count == 0) return;
        if (list.Keepers > 0)
        {
            Deliver(list, (int)message, [Boxes<T1>.Kept(arg0)]);
            return;
        }
        int depth = s_depth++;
        try
        {
            var args = Lent(ref s_lent1, depth, 1);
            args[0] = Boxes<T1>.Of(arg0, depth, 0);
            try { Deliver(list, (int)message, args); }
            finally { args[0] = null!; }
        }
        finally { s_depth--; }
    }

    /// <summary>Delivers the message with two arguments, allocating nothing (see the class notes).</summary>
    public static void Send<T1, T2>(E_MsgEventType message, T1 arg0, T2 arg1)
    {
        if (!IsKnown(message)) return;
        var list = _lists[(int)message];
        if (list == null || list.Handlers.Count == 0) return;
        if (list.Keepers > 0)
        {
            Deliver(list, (int)message, [Boxes<T1>.Kept(arg0), Boxes<T2>.Kept(arg1)]);
            return;
        }
        int depth = s_depth++;
        try
        {
            var args = Lent(ref s_lent2, depth, 2);
            args[0] = Boxes<T1>.Of(arg0, depth, 0);
            args[1] = Boxes<T2>.Of(arg1, depth, 1);
            try { Deliver(list, (int)message, args); }
            finally { args[0] = args[1] = null!; }
        }
        finally { s_depth--; }
    }

    // Nesting level of the generic sends (the bus is used from the main thread only), and the
    // argument arrays lent at each level.
    private static int s_depth;
    private static object[][] s_lent1 = [];
    private static object[][] s_lent2 = [];

    private static object[] Lent(ref object[][] arrays, int depth, int length)
    {
        if (depth >= arrays.Length) Array.Resize(ref arrays, Math.Max(4, depth * 2 + 1));
        return arrays[depth] ??= new object[length];
    }

    /// <summary>Boxes for the arguments of type <typeparamref name="T"/>: shared for enum values and small integers, lent per nesting level and place otherwise.</summary>
    private static class Boxes<T>
    {
        private const int Shared = 1024;
        // Enum values 0..1023 and integers -16..1007 (enums of another size are lent).
        private static readonly bool SharesInts = typeof(T) == typeof(int) || (typeof(T).IsEnum && Unsafe.SizeOf<T>() == 4);
        private static readonly int Offset = typeof(T) == typeof(int) ? 16 : 0;
        private static readonly object?[] s_shared = SharesInts ? new object?[Shared] : [];
        private static object[] s_lent = [];

        /// <summary>A box the receiver may keep: a shared one, or a new one.</summary>
        public static object Kept(T value)
        {
            if (SharesInts)
            {
                int i = Unsafe.As<T, int>(ref value) + Offset;
                if ((uint)i < Shared) return s_shared[i] ??= value!;
            }
            return value!;
        }

        /// <summary>A box for one delivery: a shared one, or the one lent at this nesting level and place.</summary>
        public static object Of(T value, int depth, int place)
        {
            if (!typeof(T).IsValueType) return value!;
            if (SharesInts)
            {
                int i = Unsafe.As<T, int>(ref value) + Offset;
                if ((uint)i < Shared) return s_shared[i] ??= value!;
            }
            int slot = depth * 2 + place;
            if (slot >= s_lent.Length) Array.Resize(ref s_lent, Math.Max(8, slot * 2 + 2));
            var lent = s_lent[slot] ??= value!;
            Unsafe.As<RawBox>(lent).Value = value; // writes the value into the box, as unboxing for a write would
            return lent;
        }

        // The layout of a boxed T: the object header, then the value.
        private sealed class RawBox { public T Value = default!; }
    }

    private static void Deliver(HandlerList list, int key, object[] args)
    {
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
                int kept = 0;
                for (int i = 0; i < list.Handlers.Count; i++)
                {
                    if (list.Handlers[i] == null)
                    {
                        if (!list.Readers[i]) list.Keepers--;
                        continue;
                    }
                    list.Handlers[kept] = list.Handlers[i];
                    list.Readers[kept] = list.Readers[i];
                    kept++;
                }
                list.Handlers.RemoveRange(kept, list.Handlers.Count - kept);
                list.Readers.RemoveRange(kept, list.Readers.Count - kept);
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
