using System.Runtime.InteropServices;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software OpenGL renderer (llvmpipe), used where no GPU driver is: it rasterises on
/// a thread for every core by default. The game's frame is small work cut into many short passes (the
/// field picture, the window, each batch flush), so the threads spend much of their time being woken
/// and waiting for each other: four draw the same frames as fast with less CPU in all. A GPU driver
/// ignores the variable; one set by the user is kept.
/// </summary>
internal static partial class SoftwareRasteriser
{
    public const int Threads = 4;

    /// <summary>Call before the first OpenGL context of the process is made (llvmpipe reads it then).</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // .NET keeps its own copy of the environment; the driver reads the C library's.
        int threads = Math.Min(Threads, Environment.ProcessorCount);
        try { _ = setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
