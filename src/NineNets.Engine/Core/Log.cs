namespace NineNets.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One log line as it reached the app-wide callback.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// The app-wide log. Every line goes to the subscribers of <see cref="MessageLogged"/> (the log file,
/// the on-screen error overlay, tests) and, with <see cref="EchoToConsole"/>, to standard error.
/// A subscriber that throws is removed from nothing and never stops the game: its failure is swallowed.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // The subscribers as an array made when they change, not on every line.
    private static Action<LogEntry>[] s_handlers = Array.Empty<Action<LogEntry>>();

    /// <summary>Raised synchronously for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged
    {
        add
        {
            if (value == null) return;
            lock (Gate) s_handlers = [.. s_handlers, value];
        }
        remove
        {
            if (value == null) return;
            lock (Gate)
            {
                // The last subscription of that handler goes, as with an ordinary event.
                int i = Array.LastIndexOf(s_handlers, value);
                if (i < 0) return;
                var list = s_handlers.ToList();
                list.RemoveAt(i);
                s_handlers = list.ToArray();
            }
        }
    }

    public static bool EchoToConsole { get; set; }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (EchoToConsole)
        {
            try { Console.Error.WriteLine($"[{level}] {message}"); } catch (IOException) { }
        }
        var handlers = s_handlers;
        if (handlers.Length == 0) return;
        var entry = new LogEntry(level, message, stackTrace);
        foreach (var h in handlers)
        {
            try { h(entry); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>Drops every subscriber; used by hosts and tests between runs.</summary>
    public static void Reset()
    {
        lock (Gate) s_handlers = Array.Empty<Action<LogEntry>>();
        EchoToConsole = false;
    }
}
