using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Desktop.Window;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reported them.
/// Raylib keeps only the button's state: a press and its release that arrive between two frames (a
/// quick click, a touchpad's tap-to-click) leave it as it was, and the click is lost. This listens to
/// the events themselves:
/// <list type="bullet">
/// <item>X11 (Linux): the library's window layer calls a mouse-button handler kept in its window
/// record; the handler is found there by the shape of the handlers around it (mouse button, cursor
/// position, cursor enter, scroll, key, character, an empty slot, file drop: the ones Raylib sets) and
/// wrapped, so Raylib still gets every event;</item>
/// <item>Windows: the window's message procedure is wrapped (button messages, and the end of the
/// session, which runs <see cref="SessionEnding"/>).</item>
/// </list>
/// Where neither can be installed the queue stays empty and the host reads the button's state.
/// Everything here runs on the main thread, inside Raylib's event polling.
/// </summary>
internal static unsafe partial class ButtonEvents
{
    private static readonly Queue<bool> s_events = new();
    private static nint s_previousHandler;
    private static nint s_previousWindowProc;
    private static nint s_window;

    /// <summary>True once the events are listened to (else the queue stays empty).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Run (on the main thread) when Windows ends the session: log-off or shutdown.</summary>
    public static Action? SessionEnding { get; set; }

    /// <summary>Starts listening to the window Raylib opened; returns how (for the log), or why not.</summary>
    public static string Install()
    {
        s_events.Clear();
        Installed = false;
        try
        {
            if (OperatingSystem.IsWindows()) return InstallWindowProc();
            if (OperatingSystem.IsLinux()) return InstallGlfwHandler();
            return "the button's state is read once a frame on this system";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return "the button's state is read once a frame (" + ex.Message + ")";
        }
    }

    /// <summary>The next press (true) or release (false) not yet taken.</summary>
    public static bool TryPeek(out bool press) => s_events.TryPeek(out press);

    public static void Dequeue() => s_events.Dequeue();

    /// <summary>Forgets the events not taken (focus lost).</summary>
    public static void Clear() => s_events.Clear();

    // ------------------------------------------------------------------ X11: the window layer's handler

    private const int ScanBytes = 2048;

    private static string InstallGlfwHandler()
    {
        var window = (nint)Raylib.GetWindowHandle(); // the window layer's own window record on Linux
        var library = NativeLibrary.Load("libraylib.so", typeof(Raylib).Assembly, null);
        nint code = NativeLibrary.GetExport(library, "InitWindow");
        if (window == 0 || !TryFindMapping(code, executable: true, out var codeStart, out var codeEnd)
            || !TryFindMapping(window, executable: false, out _, out var recordEnd) || recordEnd - window < ScanBytes)
            return "the button's state is read once a frame (the window record was not found)";

        var slots = (nint*)window;
        bool IsCode(nint v) => v >= codeStart && v < codeEnd;
        for (int i = 0; i + 8 <= ScanBytes / sizeof(nint); i++)
        {
            bool shape = true;
            for (int k = 0; k < 6 && shape; k++) shape = IsCode(slots[i + k]);
            shape = shape && slots[i + 6] == 0 && IsCode(slots[i + 7]);
            if (!shape) continue;
            var handlers = new HashSet<nint>();
            for (int k = 0; k < 6; k++) handlers.Add(slots[i + k]);
            if (handlers.Count != 6 || handlers.Contains(slots[i + 7])) continue;

            s_window = window;
            s_previousHandler = slots[i];
            slots[i] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnGlfwMouseButton;
            Installed = true;
            return string.Create(CultureInfo.InvariantCulture, $"mouse buttons are read as events (window record +{i * sizeof(nint)})");
        }
        return "the button's state is read once a frame (the mouse handler was not found)";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnGlfwMouseButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 press, 0 release.
        if (window == s_window && button == 0 && action is 0 or 1) s_events.Enqueue(action == 1);
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previousHandler)(window, button, action, mods);
    }

    /// <summary>The mapping of this process's memory (from /proc/self/maps) that holds <paramref name="address"/>.</summary>
    private static bool TryFindMapping(nint address, bool executable, out nint start, out nint end)
    {
        start = end = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to))
                continue;
            if (address < from || address >= to) continue;
            var perms = line.AsSpan(space + 1, Math.Min(4, line.Length - space - 1));
            if (perms.Length < 3 || perms[0] != 'r' || (executable && perms[2] != 'x')) return false;
            start = (nint)from;
            end = (nint)to;
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ Windows: the message procedure

    private const int GwlpWndProc = -4;
    private const uint WmEndSession = 0x0016;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;

    private static string InstallWindowProc()
    {
        var hwnd = (nint)Raylib.GetWindowHandle(); // the window's HWND on Windows
        if (hwnd == 0) return "the button's state is read once a frame (no window handle)";
        s_window = hwnd;
        s_previousWindowProc = SetWindowLongPtrW(hwnd, GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc);
        if (s_previousWindowProc == 0) return "the button's state is read once a frame (the window procedure could not be wrapped)";
        Installed = true;
        return "mouse buttons are read as window messages";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam)
    {
        if (message == WmLButtonDown) s_events.Enqueue(true);
        else if (message == WmLButtonUp) s_events.Enqueue(false);
        else if (message == WmEndSession && wParam != 0)
        {
            // The session ends once this message has been answered: save now.
            try { SessionEnding?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return CallWindowProcW(s_previousWindowProc, hwnd, message, wParam, lParam);
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);
}
