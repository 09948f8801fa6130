using System.Diagnostics;
using System.Numerics;
using System.Text;
using Microsoft.Win32.SafeHandles;
using NineNets.Engine;
using EngineLog = NineNets.Engine.Log;

namespace NineNets.Services;

/// <summary>
/// Diagnostics: copies every log message of the app into "outLog.txt" in the data folder (recreated
/// each run) and overlays the latest error and exception lines, with their stack traces, in large red
/// text. The overlay is a diagnostic: it shows only when asked for, by the "verbose" setting
/// (<c>--verbose</c>) or the key F4, in any build, since the game writes error lines in normal play
/// (each reward key of a watched advert). It hooks itself into the app's log when created; no game code
/// calls it.
///
/// Log lines may come from worker threads (the advert and analytics layers' notifications), so the two
/// shared lists are guarded by one lock; the file writing and the drawing run on the main thread.
/// The lines waiting go to the file together, in one append to the file kept open, at the first frame
/// at which at least <see cref="AppendInterval"/> of wall time has passed since the last append: a window
/// (60 frames a second) appends about every frame, a headless run at thousands of frames a second about
/// 60 times a second, not once a frame. Every way out appends what waits first: the quit hook, the
/// object's end, <see cref="EngineLog.Flush"/> (the last guard against a crash and each save call it),
/// an exception no code caught, and the process's exit. So a crash loses no more lines than the last
/// frame's worth of wall time, as a window run always did.
/// A line that cannot be written (no permission, disk full) is dropped; the first such failure prints
/// one warning to the console and the game goes on.
///
/// The file's first line is the run's seed. Once the app quits, every line goes to the file as it is
/// logged (the last save and any failure to save come after the last frame), and what is still waiting
/// when the log closes is written first. Past <see cref="MaxFileBytes"/> the file is moved to
/// <see cref="PreviousFileName"/> (replacing an earlier one) and a new file is started, so a game left
/// running for weeks keeps at most twice that. A link named like the file is never written through: it
/// is removed, a file of the log's own takes its place, and the console says so.
/// </summary>
public sealed class OutLog : Component
{
    public const string FileName = "outLog.txt";
    /// <summary>The older lines of this run once the file has passed <see cref="MaxFileBytes"/>.</summary>
    public const string PreviousFileName = "outLog.previous.txt";
    /// <summary>The file is started anew when a write would take it past this size.</summary>
    public const long MaxFileBytes = 10L * 1024 * 1024;
    /// <summary>The overlay holds at most this many lines.</summary>
    public const int MaxScreenLines = 21;
    public const float FontSize = 40;
    /// <summary>Wall time between two appends of the lines logged meanwhile: one frame of a window run.</summary>
    public static readonly TimeSpan AppendInterval = TimeSpan.FromSeconds(1.0 / 60);

    private static readonly object s_gate = new();
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    // The one callback that fills the two lists below: process-wide with them, so that a newer world's log
    // takes the lines over from an older one's rather than both filling the same lists.
    private static LogLineHandler? s_registered;
    // The log whose lines the flush request, an uncaught exception and the process's exit write out.
    private static OutLog? s_current;
    private static bool s_exitHooked;
    private int _warned;

    /// <summary>The lines shown on screen, oldest first; at most 21.</summary>
    public static readonly List<string> mLines = new();
    // The characters of the lines waiting to be appended to the file, each ended by '\n': kept as
    // characters in one reused buffer, so a line costs no string of its own.
    private static char[] s_waiting = new char[4096];
    private static int s_waitingLength;

    /// <summary>Messages waiting to be appended to the file, oldest first (a snapshot).</summary>
    public static IReadOnlyList<string> mWriteTxt
    {
        get
        {
            lock (s_gate)
                return s_waitingLength == 0 ? Array.Empty<string>() : new string(s_waiting, 0, s_waitingLength - 1).Split('\n');
        }
    }

    /// <summary>Full path of the log file; empty when the world has no data folder.</summary>
    public string outpath = "";

    private bool _showOverlay;

    /// <summary>The monotonic wall time the appends are spaced by (the machine's; tests give a clock of their own).</summary>
    public Func<TimeSpan> WallTime { get; set; } = static () => Stopwatch.GetElapsedTime(0);
    // When lines were last appended, in ticks of WallTime (read by the frame, written by any thread's
    // flush: one atomic value); long.MinValue before the first append.
    private long _lastAppendTicks = long.MinValue;
    // After the quit hook: each line is written as it is logged (no frame comes to write it).
    private volatile bool _writeThrough;
    private readonly object _fileGate = new();

    /// <summary>A snapshot of the screen lines (safe from any thread).</summary>
    public static IReadOnlyList<string> ScreenLines { get { lock (s_gate) return mLines.ToArray(); } }

    /// <summary>Writes out what waits, unhooks from the log and empties both lists (test host, between runs).</summary>
    public static void Reset()
    {
        FlushCurrent();
        lock (s_gate)
        {
            if (s_registered != null) EngineLog.LineLogged -= s_registered;
            s_registered = null;
            if (s_current != null) EngineLog.FlushRequested -= s_current.Flush;
            s_current = null;
            mLines.Clear();
            s_waitingLength = 0;
        }
    }

    protected override void OnCreate()
    {
        outpath = string.IsNullOrEmpty(World.DataDirectory) ? "" : World.DataDirectory + "/" + FileName;
        string? replacedLink = null;
        if (outpath.Length > 0)
        {
            _previousPath = PreviousPath;
            _swapPath = Path.Combine(Path.GetDirectoryName(outpath) ?? "", SwapFileName);
            try
            {
                // File.Delete removes a link itself, never its target; a dangling link counts too.
                if (new FileInfo(outpath).LinkTarget is { } target) replacedLink = target;
                if (File.Exists(outpath) || replacedLink != null) File.Delete(outpath);
                string previous = PreviousPath;
                if (File.Exists(previous) || new FileInfo(previous).LinkTarget != null) File.Delete(previous);
                if (File.Exists(_swapPath) || new FileInfo(_swapPath).LinkTarget != null) File.Delete(_swapPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                WarnOnce(ex);
            }
        }
        _showOverlay = ServiceSettings.IsOn(World, ServiceSettings.Verbose);
        lock (s_gate)
        {
            // Replaces the callback an earlier instance registered.
            if (s_registered != null) EngineLog.LineLogged -= s_registered;
            s_registered = OnLineLogged;
            EngineLog.LineLogged += s_registered;
            if (s_current != null) EngineLog.FlushRequested -= s_current.Flush;
            s_current = this;
            EngineLog.FlushRequested += Flush;
            if (!s_exitHooked)
            {
                // Once per process: the lines of whichever log is current when it ends or an exception escapes a thread.
                s_exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushCurrent();
                AppDomain.CurrentDomain.UnhandledException += static (_, _) => FlushCurrent();
            }
        }
        EngineLog.Info("Nine Nets: seed " + World.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (replacedLink != null)
        {
            string says = FileName + " in the data folder was a link to " + replacedLink + "; the link was removed and the log is written to a file of its own";
            EngineLog.Warning(says);
            try { Console.Error.WriteLine("NineNets: " + says); }
            catch (IOException) { }
        }
    }

    private string PreviousPath => Path.Combine(Path.GetDirectoryName(outpath) ?? "", PreviousFileName);

    /// <summary>The name the two files pass through when they change names (left over only by a crash in between).</summary>
    public const string SwapFileName = "outLog.swap.txt";

    /// <summary>The app quits: what waits goes to the file now, and every later line as it is logged.</summary>
    protected override void OnAppQuit()
    {
        _writeThrough = true;
        Flush();
    }

    protected override void OnDestroyed()
    {
        Flush();
        lock (_fileGate) CloseFile();
        lock (s_gate)
        {
            if (s_current == this)
            {
                EngineLog.FlushRequested -= Flush;
                s_current = null;
            }
            if (s_registered != (LogLineHandler)OnLineLogged) return;
            EngineLog.LineLogged -= s_registered;
            s_registered = null;
        }
    }

    private static void FlushCurrent()
    {
        OutLog? current;
        lock (s_gate) current = s_current;
        try { current?.Flush(); }
        catch (Exception) { /* the process is ending: nothing more can be done */ }
    }

    private void OnLineLogged(LogLevel level, ReadOnlySpan<char> message, string? stackTrace) => HandleLog(message, stackTrace ?? "", level);

    /// <summary>Whether the overlay is drawn.</summary>
    public bool ShowsOverlay => _showOverlay;

    /// <summary>
    /// The log callback: every message to the file; errors and exceptions also to the screen, followed by
    /// their stack trace when they have one (a line without one adds no empty line).
    /// </summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type) => HandleLog(logString.AsSpan(), stackTrace, type);

    /// <inheritdoc cref="HandleLog(string, string, LogLevel)"/>
    public void HandleLog(ReadOnlySpan<char> logString, string stackTrace, LogLevel type)
    {
        lock (s_gate)
        {
            int need = s_waitingLength + logString.Length + 1;
            if (need > s_waiting.Length) Array.Resize(ref s_waiting, Math.Max(s_waiting.Length * 2, need));
            logString.CopyTo(s_waiting.AsSpan(s_waitingLength));
            s_waitingLength += logString.Length;
            s_waiting[s_waitingLength++] = '\n';
        }
        if (_writeThrough) Flush();
        if (type is LogLevel.Error or LogLevel.Exception)
        {
            Log(new object?[] { logString.ToString() });
            if (!string.IsNullOrEmpty(stackTrace)) Log(new object?[] { stackTrace });
        }
    }

    /// <summary>Adds one screen line: the elements' texts joined by ", ". The oldest line goes once there are 21.</summary>
    public static void Log(params object?[] objs)
    {
        var text = string.Join(", ", objs.Select(static o => o?.ToString() ?? ""));
        lock (s_gate)
        {
            if (mLines.Count > MaxScreenLines - 1) mLines.RemoveAt(0);
            mLines.Add(text);
        }
    }

    /// <summary>
    /// F4 shows or hides the overlay. A frame with waiting lines at least <see cref="AppendInterval"/> of wall time after the last
    /// append: appends them to the file, in order, in one write. Lines that cannot be written are dropped; lines that arrive meanwhile
    /// wait for the next append.
    /// </summary>
    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.F4)) _showOverlay = !_showOverlay;
        if (Volatile.Read(ref s_waitingLength) == 0) return;
        long last = Volatile.Read(ref _lastAppendTicks);
        if (last != long.MinValue && WallTime().Ticks - last < AppendInterval.Ticks) return;
        Flush();
    }

    /// <summary>Writes the lines waiting now (from the frame loop, the quit hook, or any thread after it).</summary>
    private void Flush()
    {
        lock (_fileGate)
        {
            int length;
            lock (s_gate)
            {
                // The waiting lines are taken over whole; anything logged meanwhile waits for the next flush.
                length = s_waitingLength;
                if (length == 0) return;
                if (_writing.Length < length) _writing = new char[Math.Max(_writing.Length * 2, length)];
                s_waiting.AsSpan(0, length).CopyTo(_writing);
                s_waitingLength = 0;
            }
            if (outpath.Length > 0) Append(_writing.AsSpan(0, length));
            Volatile.Write(ref _lastAppendTicks, WallTime().Ticks);
        }
    }

    private char[] _writing = new char[4096];
    // Kept open between frames: opening the file is what a frame of log lines used to cost most.
    private SafeFileHandle? _file;
    // The previous file's handle, kept from the last time the file started anew (null before).
    private SafeFileHandle? _previous;
    // The paths of the previous file and of the name the two files pass through when they change names.
    private string _previousPath = "", _swapPath = "";
    private long _fileBytes;
    private byte[] _buffer = new byte[4096];

    /// <summary>Appends lines, each already ended by '\n', in one write.</summary>
    private void Append(ReadOnlySpan<char> lines)
    {
        int most = Utf8NoBom.GetMaxByteCount(lines.Length);
        if (most > _buffer.Length) _buffer = new byte[Math.Max(_buffer.Length * 2, most)];
        int length = Utf8NoBom.GetBytes(lines, _buffer);
        try
        {
            if (_file != null && _fileBytes + length > MaxFileBytes && _fileBytes > 0)
            {
                // The older lines are kept in one previous file; this one starts anew.
                StartAnew();
            }
            // Unbuffered: each append's lines reach the operating system at once, at the file's end.
            if (_file == null)
            {
                _file = OpenFile();
                _fileBytes = RandomAccess.GetLength(_file);
            }
            RandomAccess.Write(_file, _buffer.AsSpan(0, length), _fileBytes);
            _fileBytes += length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WarnOnce(ex); // the lines are dropped; the file is opened afresh next time
            CloseFile();
        }
    }

    /// <summary>
    /// The full file becomes the previous one. The first time, it is renamed and a new file opened; its
    /// handle is kept, and from then on the two files change names (through a third one) and the older,
    /// emptied, is written on: starting anew opens nothing and allocates nothing.
    /// </summary>
    private void StartAnew()
    {
        if (_previous != null)
        {
            try
            {
                File.Move(_previousPath, _swapPath, overwrite: true);
                File.Move(outpath, _previousPath, overwrite: true);
                File.Move(_swapPath, outpath, overwrite: true);
                RandomAccess.SetLength(_previous, 0);
                (_file, _previous) = (_previous, _file);
                _fileBytes = 0;
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The previous file was taken away or cannot be renamed: the way of the first time.
                try { _previous.Dispose(); }
                catch (IOException) { }
                _previous = null;
            }
        }
        File.Move(outpath, _previousPath, overwrite: true);
        (_previous, _file) = (_file, null);
    }

    /// <summary>Opens the file for appending; a link that has taken its place meanwhile is removed first.</summary>
    private SafeFileHandle OpenFile()
    {
        if (PlainFile.IsLink(outpath)) File.Delete(outpath);
        return File.OpenHandle(outpath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        try { _previous?.Dispose(); }
        catch (IOException) { }
        _previous = null;
    }

    /// <summary>Draws the screen lines in red, oldest first, top to bottom.</summary>
    protected override void OnGui(ImmediateGui gui)
    {
        if (!_showOverlay) return;
        float y = 0;
        foreach (var line in ScreenLines)
        {
            gui.Label(new Vector2(0, y), line, FontSize, Color.Red);
            y += FontSize * 1.2f * (1 + line.Count(static c => c == '\n'));
        }
    }

    private void WarnOnce(Exception ex)
    {
        if (Interlocked.Exchange(ref _warned, 1) != 0) return;
        try { Console.Error.WriteLine("Could not write the log file: " + ex.Message); }
        catch (IOException) { }
    }
}
