using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NineNets.Desktop.Window;

/// <summary>
/// The Windows program is a windowed application (double-clicked, it opens no console beside the game).
/// Started from a terminal, it attaches to that terminal so that the command line's output (--help,
/// save export, the error lines) appears there; when that console is closed, or the session logs off
/// or shuts down, <see cref="CloseRequested"/> turns true and the handler holds the process for the
/// few seconds Windows allows while the frame loop runs the quit save (the process ends as soon as the
/// program returns from Main).
/// </summary>
internal static unsafe partial class WindowsConsole
{
    private const int StdOutputHandle = -11, StdErrorHandle = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint CtrlCloseEvent = 2, CtrlLogoffEvent = 5, CtrlShutdownEvent = 6;
    /// <summary>Windows ends the process about five seconds after a close event; the save takes milliseconds.</summary>
    private const int HoldMilliseconds = 4500;

    private static volatile bool s_closeRequested;

    /// <summary>True once the console was closed or the session is ending.</summary>
    public static bool CloseRequested => s_closeRequested;

    /// <summary>
    /// On Windows: attaches to the console of the process that started this one, if there is one, and
    /// points standard output and error at it (unless they were redirected to a file or a pipe).
    /// Elsewhere nothing happens.
    /// </summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // A windowed program gets no standard handles unless they were redirected (to a file or a pipe).
            bool hasOut = HasHandle(StdOutputHandle), hasErr = HasHandle(StdErrorHandle);
            if (AttachConsole(AttachParentProcess) != 0)
            {
                if (!hasOut) Console.SetOut(ConsoleWriter("CONOUT$"));
                if (!hasErr) Console.SetError(ConsoleWriter("CONOUT$"));
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// On Windows: from now on the console's close and the session's end hold the process for the quit
    /// save. Installed when the window opens, after the runtime's own handler (Ctrl+C), because Windows
    /// asks the handlers last installed first and ends the process as soon as one of them answers.
    /// </summary>
    public static void HoldOnClose()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { SetConsoleCtrlHandler((nint)(delegate* unmanaged[Stdcall]<uint, int>)&OnControl, 1); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool HasHandle(int which) => GetStdHandle(which) is var h && h != 0 && h != -1;

    private static TextWriter ConsoleWriter(string device) =>
        new StreamWriter(new FileStream(device, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static int OnControl(uint type)
    {
        if (type is not (CtrlCloseEvent or CtrlLogoffEvent or CtrlShutdownEvent)) return 0; // Ctrl+C: the runtime's handler
        s_closeRequested = true;
#pragma warning disable RS0030 // runs on the system's console thread, not a frame: holding it is how the quit save gets its time
        Thread.Sleep(HoldMilliseconds);
#pragma warning restore RS0030
        return 1;
    }

    [LibraryImport("kernel32.dll")]
    private static partial int AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial int SetConsoleCtrlHandler(nint handler, int add);
}
