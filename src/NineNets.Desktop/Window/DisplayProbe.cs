using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NineNets.Desktop.Window;

/// <summary>
/// Checks that a window can be opened before Raylib tries: its window layer crashes the process
/// (instead of reporting an error) when the X11 display cannot be reached, or when the graphics driver
/// offers no OpenGL 3.3 context (GLX here, WGL in <see cref="WglProbe"/>).
/// </summary>
internal static unsafe partial class DisplayProbe
{
    /// <summary>Null when the display can be reached; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the display {display} cannot be opened";
            if (s_keepOpen && Interlocked.CompareExchange(ref s_kept, handle, 0) == 0) return null;
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    private static Task<string?>? s_graphicsCheck;
    private static bool s_keepOpen;
    private static nint s_kept;

    /// <summary>
    /// The next connection <see cref="Problem"/> opens is kept open until <see cref="CloseKept"/> (call
    /// that once the window is open). An X server whose last client goes away resets itself (a server
    /// with no desktop around it, such as Xvfb without -noreset), which made each connection of the
    /// start-up's checks wait for a reset before the next one: measured there, about 150 ms of start-up.
    /// </summary>
    public static void KeepOpen() => s_keepOpen = true;

    /// <summary>True while a connection kept by <see cref="KeepOpen"/> is open.</summary>
    internal static bool HasKeptConnection => Volatile.Read(ref s_kept) != 0;

    /// <summary>Closes the connection <see cref="KeepOpen"/> kept, if any.</summary>
    public static void CloseKept()
    {
        s_keepOpen = false;
        var kept = Interlocked.Exchange(ref s_kept, 0);
        if (kept == 0) return;
        try { XCloseDisplay(kept); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Starts <see cref="GraphicsProblem"/> on a worker; <see cref="EndGraphicsCheck"/> gives its answer.
    /// Call after <see cref="Problem"/>, and use no X11 on other threads until the answer is taken (the
    /// check sets the process's X error handler while it runs).
    /// </summary>
    public static void BeginGraphicsCheck()
    {
        // The software renderer's settings are read when the first context is made: the check's.
        Rendering.SoftwareRasteriser.Configure();
        if (s_graphicsCheck != null) return;
        // A thread of its own: started first thing, it would otherwise wait for the thread pool to start.
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { answer.SetResult(GraphicsProblem()); }
            catch (Exception ex) { answer.SetException(ex); }
        })
        { IsBackground = true, Name = "Graphics check" }.Start();
        s_graphicsCheck = answer.Task;
    }

    /// <summary>
    /// The answer of the check <see cref="BeginGraphicsCheck"/> started, waiting for it if need be;
    /// <paramref name="begun"/> is false (and the answer null) when none was started.
    /// </summary>
    public static string? EndGraphicsCheck(out bool begun)
    {
        var check = Interlocked.Exchange(ref s_graphicsCheck, null);
        begun = check != null;
        return check?.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Null when the graphics driver gives the OpenGL 3.3 core context the renderer needs; otherwise what
    /// is missing. Asks for the context as Raylib's window layer will (a 3.3 core profile through
    /// GLX_ARB_create_context) and, when that fails, for the version the driver does offer, for the message.
    /// </summary>
    public static string? GraphicsProblem()
    {
        if (OperatingSystem.IsWindows())
        {
            try { return WglProbe.HasOpenGl33(out var offered) ? null : Needed(offered); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        nint display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == 0) return null; // told by Problem
        nint previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            int screen = XDefaultScreen(display);
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
            var create = glXGetProcAddressARB("glXCreateContextAttribsARB\0"u8);
            if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal) || create == 0)
                return Needed(OfferedVersion(display, screen));
            var config = ChooseConfig(display, screen, pbuffer: false);
            if (config == 0) return "the graphics driver offers no double-buffered OpenGL window";
            int* attributes = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            var context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(display, config, 0, 1, attributes);
            XSync(display, 0);
            if (context != 0)
            {
                glXDestroyContext(display, context);
                return null;
            }
            return Needed(OfferedVersion(display, screen));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
        finally
        {
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    private static string Needed(string? offered) => offered != null
        ? $"the graphics driver offers OpenGL {offered}, and the game needs OpenGL 3.3"
        : "the graphics driver offers no OpenGL 3.3 context, which the game needs";

    /// <summary>The version text of a context of the driver's own choice ("2.1 Mesa 24.2.8"), or null when even that fails.</summary>
    private static string? OfferedVersion(nint display, int screen)
    {
        var config = ChooseConfig(display, screen, pbuffer: true);
        if (config == 0) return null;
        int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        var surface = glXCreatePbuffer(display, config, size);
        var context = glXCreateNewContext(display, config, GlxRgbaType, 0, 1);
        string? offered = null;
        if (surface != 0 && context != 0 && glXMakeContextCurrent(display, surface, surface, context) != 0)
        {
            offered = Marshal.PtrToStringUTF8(glGetString(GlVersion));
            glXMakeContextCurrent(display, 0, 0, 0);
        }
        if (context != 0) glXDestroyContext(display, context);
        if (surface != 0) glXDestroyPbuffer(display, surface);
        XSync(display, 0);
        return string.IsNullOrWhiteSpace(offered) ? null : offered;
    }

    private static nint ChooseConfig(nint display, int screen, bool pbuffer)
    {
        int* attributes = stackalloc int[]
        {
            GlxDrawableType, pbuffer ? GlxPbufferBit : GlxWindowBit,
            GlxRenderType, GlxRgbaBit,
            GlxDoubleBuffer, pbuffer ? 0 : 1,
            0,
        };
        int count = 0;
        var configs = glXChooseFBConfig(display, screen, attributes, &count);
        if (configs == 0) return 0;
        nint first = count > 0 ? *(nint*)configs : 0;
        XFree(configs);
        return first;
    }

    /// <summary>Errors of the trial contexts are expected: noted by their absence of a context, never fatal.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(nint display, nint error) => 0;

    private const int GlxDoubleBuffer = 5;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaType = 0x8014;
    private const int GlxWindowBit = 1;
    private const int GlxPbufferBit = 4;
    private const int GlxRgbaBit = 1;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;
    private const uint GlVersion = 0x1F02;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    internal static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    internal static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddressARB(ReadOnlySpan<byte> name);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXCreateNewContext(nint display, nint config, int renderType, nint share, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXCreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyPbuffer(nint display, nint surface);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
