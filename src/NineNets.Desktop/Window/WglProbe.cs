using System.Runtime.InteropServices;

namespace NineNets.Desktop.Window;

/// <summary>
/// The Windows side of <see cref="DisplayProbe.GraphicsProblem"/>: on a hidden window of its own, asks
/// the graphics driver for the OpenGL 3.3 core context Raylib's window layer will ask for (through
/// WGL_ARB_create_context); without one, Raylib would end the process with an access violation
/// inside window creation. Everything made here is released before returning.
/// </summary>
internal static unsafe partial class WglProbe
{
    private const uint WsPopup = 0x80000000;
    private const uint PfdDrawToWindow = 4, PfdSupportOpenGl = 32, PfdDoubleBuffer = 1;
    private const int WglContextMajorVersion = 0x2091, WglContextMinorVersion = 0x2092;
    private const int WglContextProfileMask = 0x9126, WglContextCoreProfileBit = 1;
    private const uint GlVersion = 0x1F02;

    /// <summary>True when a 3.3 core context can be made; else false, with the version the driver does offer ("2.1 ...", or null when unknown).</summary>
    public static bool HasOpenGl33(out string? offered)
    {
        offered = null;
        nint window = CreateWindowExW(0, "STATIC", "", WsPopup, 0, 0, 1, 1, 0, 0, 0, 0);
        if (window == 0) return true; // nothing to learn from: let the window layer try
        nint dc = GetDC(window);
        nint legacy = 0;
        try
        {
            // PIXELFORMATDESCRIPTOR, 40 bytes: size, version, flags, RGBA, 32 colour bits, 24 depth bits.
            byte* pfd = stackalloc byte[40];
            new Span<byte>(pfd, 40).Clear();
            *(ushort*)pfd = 40;
            *(ushort*)(pfd + 2) = 1;
            *(uint*)(pfd + 4) = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer;
            pfd[9] = 32;
            pfd[23] = 24;
            int format = ChoosePixelFormat(dc, pfd);
            if (format == 0 || SetPixelFormat(dc, format, pfd) == 0) return false;
            legacy = wglCreateContext(dc);
            if (legacy == 0 || wglMakeCurrent(dc, legacy) == 0) return false;
            offered = Marshal.PtrToStringUTF8(glGetString(GlVersion));

            nint create = wglGetProcAddress("wglCreateContextAttribsARB\0"u8);
            if (create == 0) return false;
            int* attributes = stackalloc int[] { WglContextMajorVersion, 3, WglContextMinorVersion, 3, WglContextProfileMask, WglContextCoreProfileBit, 0 };
            nint core = ((delegate* unmanaged[Stdcall]<nint, nint, int*, nint>)create)(dc, 0, attributes);
            if (core == 0) return false;
            wglMakeCurrent(0, 0);
            wglDeleteContext(core);
            return true;
        }
        finally
        {
            wglMakeCurrent(0, 0);
            if (legacy != 0) wglDeleteContext(legacy);
            ReleaseDC(window, dc);
            DestroyWindow(window);
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateWindowExW(uint exStyle, string className, string title, uint style, int x, int y, int width, int height, nint parent, nint menu, nint instance, nint param);

    [LibraryImport("user32.dll")]
    private static partial int DestroyWindow(nint window);

    [LibraryImport("user32.dll")]
    private static partial nint GetDC(nint window);

    [LibraryImport("user32.dll")]
    private static partial int ReleaseDC(nint window, nint dc);

    [LibraryImport("gdi32.dll")]
    private static partial int ChoosePixelFormat(nint dc, byte* descriptor);

    [LibraryImport("gdi32.dll")]
    private static partial int SetPixelFormat(nint dc, int format, byte* descriptor);

    [LibraryImport("opengl32.dll")]
    private static partial nint wglCreateContext(nint dc);

    [LibraryImport("opengl32.dll")]
    private static partial int wglMakeCurrent(nint dc, nint context);

    [LibraryImport("opengl32.dll")]
    private static partial int wglDeleteContext(nint context);

    [LibraryImport("opengl32.dll")]
    private static partial nint wglGetProcAddress(ReadOnlySpan<byte> name);

    [LibraryImport("opengl32.dll")]
    private static partial nint glGetString(uint name);
}
