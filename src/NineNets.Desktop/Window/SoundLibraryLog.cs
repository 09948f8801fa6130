using System.Runtime.InteropServices;

namespace NineNets.Desktop.Window;

/// <summary>
/// Keeps the sound library's own complaints off the console. On Linux, ALSA writes every failed step of
/// its device search straight to standard error (some thirty lines on a machine without a sound card,
/// under Xvfb for one), before Raylib even learns there is no device; the game reports that once in its
/// own words instead. The handler is ALSA's process-wide error hook, set on the library Raylib's sound
/// back end loads; where there is no ALSA nothing is done.
/// </summary>
internal static unsafe class SoundLibraryLog
{
    /// <summary>The line the console shows when the game has to run without sound.</summary>
    public const string NoDeviceLine = "No audio device: the game runs without sound.";

    private static bool s_quiet;

    /// <summary>Sends ALSA's error lines nowhere (once per process; only on Linux, and only when ALSA is there).</summary>
    public static void Quiet()
    {
        if (s_quiet || !OperatingSystem.IsLinux()) return;
        s_quiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the sound back end opens the same one, and the handler must outlive it.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }

    /// <summary>ALSA's handler takes a format and its arguments; this one reads neither.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
