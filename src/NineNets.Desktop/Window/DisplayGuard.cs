using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NineNets.Desktop.Window;

/// <summary>
/// Keeps the game when its window is destroyed from outside or the display goes away (X11). Xlib's own
/// handlers end the process at once on either, so the game since the last save would be lost. Instead:
/// an error about the window (it was destroyed under the program) only marks it lost, and the frame
/// loop then saves and exits; a broken connection to the display, after which Xlib ends the process as
/// soon as its handler returns, runs <see cref="DisplayLost"/> (the save) from inside the handler.
/// The window layer installs handlers of its own around the calls it expects to fail, and puts back
/// whatever was there before, so these see only the errors nothing else expects.
/// </summary>
internal static unsafe class DisplayGuard
{
    private static volatile bool s_windowLost;

    /// <summary>True once an X error said the window (or something it needs) no longer exists.</summary>
    public static bool WindowLost => s_windowLost;

    /// <summary>Run when the connection to the display breaks; the process ends when it returns.</summary>
    public static Action? DisplayLost { get; set; }

    /// <summary>Installs the handlers (X11 only; elsewhere nothing happens).</summary>
    public static void Install()
    {
        s_windowLost = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            DisplayProbe.XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
            DisplayProbe.XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnIoError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, nint error)
    {
        s_windowLost = true;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIoError(nint display)
    {
        s_windowLost = true;
        try { DisplayLost?.Invoke(); }
        catch (Exception ex) { NineNets.Engine.Log.Exception(ex); }
        // Xlib ends the process when this returns; end it here, with the code of a failed run.
        Environment.Exit(1);
        return 0;
    }
}
