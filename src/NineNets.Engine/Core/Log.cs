using System.Globalization;
using System.Runtime.CompilerServices;

namespace NineNets.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One log line as it reached the app-wide callback.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// Receives a log line as characters in a buffer the log reuses for the next line: valid only during
/// the call (copy what is kept).
/// </summary>
public delegate void LogLineHandler(LogLevel level, ReadOnlySpan<char> message, string? stackTrace);

/// <summary>
/// The app-wide log. Every line goes to the subscribers of <see cref="MessageLogged"/> and
/// <see cref="LineLogged"/> (the log file, the on-screen error overlay, tests), in the order they
/// subscribed, and, with <see cref="EchoToConsole"/>, to standard error. A subscriber that throws is
/// removed from nothing and never stops the game: its failure is swallowed.
/// <para>
/// A line written as an interpolated string (<c>Log.Info($"fired {n}")</c>) is formatted, in the
/// invariant culture, into a buffer kept by the logging thread, and reaches <see cref="LineLogged"/>
/// subscribers as those characters: a busy game's lines with numbers in them cost no garbage. A text is
/// made of them only for <see cref="MessageLogged"/> subscribers, which receive strings.
/// </para>
/// </summary>
public static class Log
{
    // One subscription: either kind of callback.
    private sealed class Sink(Action<LogEntry>? entries, LogLineHandler? lines)
    {
        public readonly Action<LogEntry>? Entries = entries;
        public readonly LogLineHandler? Lines = lines;
        public bool Is(Delegate d) => Equals(Entries, d) || Equals(Lines, d);
    }

    private static readonly object Gate = new();
    // The subscribers as an array made when they change, not on every line.
    private static Sink[] s_handlers = Array.Empty<Sink>();
    // Whether any subscriber wants strings (a line formatted into the buffer then needs one).
    private static bool s_anyEntries;

    /// <summary>Raised synchronously for every line, on the thread that logged it, with the line as a string.</summary>
    public static event Action<LogEntry>? MessageLogged
    {
        add { if (value != null) Subscribe(new Sink(value, null)); }
        remove { if (value != null) Unsubscribe(value); }
    }

    /// <summary>Raised synchronously for every line, on the thread that logged it, with the line's characters (valid only during the call).</summary>
    public static event LogLineHandler? LineLogged
    {
        add { if (value != null) Subscribe(new Sink(null, value)); }
        remove { if (value != null) Unsubscribe(value); }
    }

    private static void Subscribe(Sink sink)
    {
        lock (Gate)
        {
            s_handlers = [.. s_handlers, sink];
            s_anyEntries |= sink.Entries != null;
        }
    }

    private static void Unsubscribe(Delegate handler)
    {
        lock (Gate)
        {
            // The last subscription of that handler goes, as with an ordinary event.
            int i = Array.FindLastIndex(s_handlers, s => s.Is(handler));
            if (i < 0) return;
            var list = s_handlers.ToList();
            list.RemoveAt(i);
            s_handlers = list.ToArray();
            s_anyEntries = Array.Exists(s_handlers, static s => s.Entries != null);
        }
    }

    public static bool EchoToConsole { get; set; }

    /// <summary>
    /// Raised by <see cref="Flush"/>: a subscriber that holds lines back (the log file appends them in
    /// batches) writes out what it holds.
    /// </summary>
    public static event Action? FlushRequested;

    /// <summary>Every line logged so far is written out now (a crash guard, a save, a way out of the program).</summary>
    public static void Flush()
    {
        var handlers = FlushRequested;
        if (handlers == null) return;
        // Walked in place: a list of the handlers would be made at every flush (each save asks for one).
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace);

    /// <summary>An information line formatted without garbage (numbers in the invariant culture).</summary>
    public static void Info(ref LogLine line) => line.WriteAndClear(LogLevel.Info);
    /// <summary>A warning line formatted without garbage (numbers in the invariant culture).</summary>
    public static void Warning(ref LogLine line) => line.WriteAndClear(LogLevel.Warning);
    /// <summary>An error line formatted without garbage (numbers in the invariant culture).</summary>
    public static void Error(ref LogLine line) => line.WriteAndClear(LogLevel.Error);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (EchoToConsole) Echo(level, message);
        var handlers = s_handlers;
        if (handlers.Length == 0) return;
        var entry = new LogEntry(level, message, stackTrace);
        foreach (var h in handlers)
        {
            try
            {
                if (h.Entries != null) h.Entries(entry);
                else h.Lines!(level, message, stackTrace);
            }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>A line given as characters; a string is made of them only for <see cref="MessageLogged"/> subscribers.</summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> message, string? stackTrace)
    {
        if (EchoToConsole) Echo(level, message);
        var handlers = s_handlers;
        if (handlers.Length == 0) return;
        string? text = s_anyEntries ? message.ToString() : null;
        foreach (var h in handlers)
        {
            try
            {
                if (h.Entries != null) h.Entries(new LogEntry(level, text ?? message.ToString(), stackTrace));
                else h.Lines!(level, message, stackTrace);
            }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    private static void Echo(LogLevel level, ReadOnlySpan<char> message)
    {
        try { Console.Error.WriteLine($"[{level}] {message}"); } catch (IOException) { }
    }

    /// <summary>Drops every subscriber; used by hosts and tests between runs.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            s_handlers = Array.Empty<Sink>();
            s_anyEntries = false;
        }
        FlushRequested = null;
        EchoToConsole = false;
    }
}

/// <summary>
/// Formats an interpolated log line into a character buffer kept by the logging thread (grown when a
/// line needs more, never shrunk): numbers and other span-formattable values in the invariant culture,
/// enum values by name, strings as they are; anything else by its <c>ToString()</c>.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? t_buffer;
    // Lines written while another is being formatted (a value's ToString that logs) get a buffer of their own.
    [ThreadStatic] private static bool t_busy;

    private char[] _chars;
    private int _length;
    private readonly bool _owns;

    public LogLine(int literalLength, int formattedCount)
    {
        int want = Math.Max(256, literalLength + formattedCount * 16);
        if (!t_busy)
        {
            t_busy = true;
            _owns = true;
            var b = t_buffer;
            if (b == null || b.Length < want) t_buffer = b = new char[Math.Max(want, b?.Length * 2 ?? 0)];
            _chars = b;
        }
        else
        {
            _owns = false;
            _chars = new char[want];
        }
        _length = 0;
    }

    public void AppendLiteral(string value) => AppendSpan(value);

    public void AppendFormatted(string? value) => AppendSpan(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => AppendSpan(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // Value types are told apart by their type before any test on the value itself: such a test
        // boxes the value where the JIT does not optimise (a debug build).
        if (!typeof(T).IsValueType && value is null) return;
        if (typeof(T).IsEnum)
        {
            AppendSpan(EnumNames<T>.Of(value));
            return;
        }
        // The number types are formatted as themselves: no box, whatever the JIT makes of the code.
        if (typeof(T) == typeof(float)) { AppendNumber(Unsafe.As<T, float>(ref value), format); return; }
        if (typeof(T) == typeof(double)) { AppendNumber(Unsafe.As<T, double>(ref value), format); return; }
        if (typeof(T) == typeof(int)) { AppendNumber(Unsafe.As<T, int>(ref value), format); return; }
        if (typeof(T) == typeof(long)) { AppendNumber(Unsafe.As<T, long>(ref value), format); return; }
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
                Grow(_chars.Length);
            _length += written;
            return;
        }
        AppendSpan(value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value!.ToString());
    }

    private void AppendNumber<TNumber>(TNumber value, string? format) where TNumber : struct, ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            Grow(_chars.Length);
        _length += written;
    }

    private void AppendSpan(ReadOnlySpan<char> s)
    {
        if (_length + s.Length > _chars.Length) Grow(s.Length);
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
    }

    private void Grow(int more)
    {
        var bigger = new char[Math.Max(_chars.Length * 2, _length + more)];
        _chars.AsSpan(0, _length).CopyTo(bigger);
        _chars = bigger;
        if (_owns) t_buffer = bigger;
    }

    /// <summary>The line formatted so far (valid until the next line is formatted on this thread).</summary>
    public readonly ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public override readonly string ToString() => Text.ToString();

    internal void WriteAndClear(LogLevel level)
    {
        try { Log.Write(level, Text, null); }
        finally
        {
            _length = 0;
            if (_owns) t_busy = false;
        }
    }

    // Enum names, made once per value (an enum's own formatting would box it).
    private static class EnumNames<T>
    {
#pragma warning disable CS8714 // only enum types come here
        private static readonly Dictionary<T, string> s_names = new();
#pragma warning restore CS8714

        public static string Of(T value)
        {
            lock (s_names)
            {
                if (!s_names.TryGetValue(value, out var name))
                {
                    name = value!.ToString() ?? "";
                    if (s_names.Count < 4096) s_names[value] = name;
                }
                return name;
            }
        }
    }
}
