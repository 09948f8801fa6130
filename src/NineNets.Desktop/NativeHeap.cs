using System.Runtime.InteropServices;

namespace NineNets.Desktop;

/// <summary>
/// The C heap of the process (Linux, glibc). The OpenGL driver, the font atlases and the images the
/// renderer converts make blocks of several megabytes that live briefly, mostly while the game starts.
/// glibc's default raises its threshold for handing large blocks to their own mappings each time such
/// a block is freed, so later ones land in the heap, where they are kept after being freed: with a
/// software renderer about 25 MB of a running game's memory. A fixed threshold of 4 MB keeps every
/// large block in a mapping of its own, returned to the system when freed; the frames' own blocks are
/// smaller, so drawing costs the same.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    public const int LargeBlockBytes = 4 * 1024 * 1024;

    /// <summary>Sets the fixed threshold; call before the window opens. Does nothing off glibc.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, LargeBlockBytes); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
