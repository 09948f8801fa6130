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
    /// <summary>Raised synchronously for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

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
        var handlers = MessageLogged;
        if (handlers == null) return;
        var entry = new LogEntry(level, message, stackTrace);
        foreach (Action<LogEntry> h in handlers.GetInvocationList())
        {
            try { h(entry); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>Drops every subscriber; used by hosts and tests between runs.</summary>
    public static void Reset()
    {
        MessageLogged = null;
        EchoToConsole = false;
    }
}
