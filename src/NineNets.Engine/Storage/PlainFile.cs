using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace NineNets.Engine;

/// <summary>
/// Reading files the game did not write itself (an import, a script, a backup, a file offered in the
/// import list) without trusting them: only a regular file is read (a pipe, a socket or a device such as
/// /dev/zero is refused before a byte is read, and opening never waits for a pipe's writer), the size is
/// checked first and the byte cap is enforced again while reading, whatever length the file reports.
/// Also the file checks the game makes before it writes in its data folder: links, and whether two names
/// are the same file.
/// </summary>
public static class PlainFile
{
    /// <summary>What a path names.</summary>
    public enum Kind { Missing, Regular, Folder, Special }

    /// <summary>
    /// What <paramref name="path"/> names, following links, with the size of a regular file. A path that
    /// cannot be looked at (a folder on the way that refuses access) throws <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static Kind KindOf(string path, out long size)
    {
        size = 0;
        if (Native)
        {
            var buf = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxBasicStats, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR or ELOOP) return Kind.Missing;
                if (errno == EACCES) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            return KindOfMode(buf, out size);
        }
        if (Directory.Exists(path)) return Kind.Folder;
        var info = new FileInfo(path);
        if (!info.Exists) return Kind.Missing;
        size = info.Length;
        return Kind.Regular;
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> bytes of a regular file. False, with a reason in plain
    /// words ("it is a folder, not a file", "it is larger than ..."), for anything else.
    /// </summary>
    public static bool TryReadBytes(string path, long maxBytes, [NotNullWhen(true)] out byte[]? bytes, [NotNullWhen(false)] out string? problem)
    {
        bytes = null;
        try
        {
            using var stream = OpenRegular(path, maxBytes, out var notRegular);
            if (stream == null)
            {
                problem = notRegular ?? "it cannot be read";
                return false;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                // The length a file reports is not trusted: the cap holds while reading.
                if (buffer.Length + n > maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return false;
                }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// As <see cref="TryReadBytes"/>, into <paramref name="buffer"/> (grown when the file needs more, never
    /// shrunk): the first <paramref name="length"/> bytes are the file's. Reading a file again into the same
    /// buffer makes no array.
    /// </summary>
    public static bool TryReadInto(string path, long maxBytes, ref byte[] buffer, out int length, [NotNullWhen(false)] out string? problem)
    {
        length = 0;
        try
        {
            using var handle = OpenRegularHandle(path, maxBytes, out long size, out problem);
            if (handle == null)
            {
                problem ??= "it cannot be read";
                return false;
            }
            if (size > buffer.Length) buffer = new byte[Math.Min(maxBytes, Math.Max(size, buffer.Length * 2L))];
            while (true)
            {
                if (length == buffer.Length)
                {
                    // The length a file reports is not trusted: the cap holds while reading.
                    if (length >= maxBytes)
                    {
                        Span<byte> one = stackalloc byte[1];
                        if (RandomAccess.Read(handle, one, length) == 0) break;
                        problem = TooLarge(maxBytes);
                        return false;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096, buffer.Length * 2L)));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (n == 0) break;
                length += n;
            }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            length = 0;
            return false;
        }
    }

    /// <summary>As <see cref="TryReadBytes"/>, decoded as File.ReadAllText would (UTF-8, or the encoding its byte order mark names).</summary>
    public static bool TryReadText(string path, long maxBytes, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? problem)
    {
        text = null;
        if (!TryReadBytes(path, maxBytes, out var bytes, out problem)) return false;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    /// <summary>True when <paramref name="path"/> is itself a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        if (Native)
        {
            Span<byte> stat = stackalloc byte[StatxSize];
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, ref stat[0]) != 0) return false;
            return (BitConverter.ToUInt16(stat[28..]) & SIfMt) == SIfLnk;
        }
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when both paths exist and name the same file (the same device and inode, through links and hard links).</summary>
    public static bool SameFile(string a, string b)
    {
        if (!Native)
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        var x = new byte[StatxSize];
        var y = new byte[StatxSize];
        if (Statx(AtFdCwd, a, 0, StatxBasicStats, x) != 0 || Statx(AtFdCwd, b, 0, StatxBasicStats, y) != 0) return false;
        return BitConverter.ToUInt64(x, 32) == BitConverter.ToUInt64(y, 32)
               && BitConverter.ToUInt64(x, 136) == BitConverter.ToUInt64(y, 136);
    }

    /// <summary>
    /// The full path of <paramref name="path"/> with every link in its folders resolved (the last part
    /// itself is kept as named); the plain full path where that cannot be found out.
    /// </summary>
    public static string ResolveFolders(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder == null || OperatingSystem.IsWindows()) return full;
        try
        {
            var resolved = RealPath(folder, IntPtr.Zero);
            if (resolved == IntPtr.Zero) return full;
            try { return Path.Combine(Marshal.PtrToStringUTF8(resolved)!, Path.GetFileName(full)); }
            finally { Free(resolved); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return full;
        }
    }

    /// <summary>True when the current user may create files in <paramref name="folder"/>.</summary>
    public static bool CanWriteIn(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return Access(folder, WOk | XOk) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>The problem given for a file that is not there (worded as the runtime words it).</summary>
    public static string Missing(string path) => $"Could not find file '{Path.GetFullPath(path)}'.";

    /// <summary>True for the problem <see cref="TryReadBytes"/> gives for a file that is not there.</summary>
    public static bool IsMissing(string problem) => problem.StartsWith("Could not find file", StringComparison.Ordinal);

    /// <summary>True for the problem <see cref="TryReadBytes"/> gives for a file over the cap.</summary>
    public static bool IsTooLarge(string problem) => problem.StartsWith("it is larger than", StringComparison.Ordinal);

    public static string TooLarge(long maxBytes) =>
        maxBytes >= 1 << 20 ? $"it is larger than {maxBytes >> 20} MiB"
        : maxBytes >= 1024 ? $"it is larger than {maxBytes / 1024} KiB"
        : $"it is larger than {maxBytes} bytes";

    private static FileStream? OpenRegular(string path, long maxBytes, out string? problem) =>
        OpenRegularHandle(path, maxBytes, out _, out problem) is { } handle ? new FileStream(handle, FileAccess.Read, 1) : null;

    /// <summary>A handle for reading a regular file of at most <paramref name="maxBytes"/> (as it says now), or null with the problem.</summary>
    private static SafeFileHandle? OpenRegularHandle(string path, long maxBytes, out long length, out string? problem)
    {
        length = 0;
        problem = null;
        if (!Native)
        {
            switch (KindOf(path, out var size))
            {
                case Kind.Missing: problem = Missing(path); return null;
                case Kind.Folder: problem = "it is a folder, not a file"; return null;
            }
            if (size > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return null;
            }
            length = size;
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        // Without O_NONBLOCK, opening a pipe waits until something writes into it.
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                ENOENT or ENOTDIR => Missing(path),
                EACCES => "permission denied",
                ENXIO => "it is not a regular file (a device, pipe or socket)",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buf = stackalloc byte[StatxSize];
        if (Statx(fd, "", AtEmptyPath, StatxBasicStats, ref buf[0]) != 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            handle.Dispose();
            return null;
        }
        var kind = KindOfMode(buf, out length);
        if (kind != Kind.Regular)
        {
            problem = kind == Kind.Folder ? "it is a folder, not a file" : "it is not a regular file (a device, pipe or socket)";
            handle.Dispose();
            return null;
        }
        if (length > maxBytes)
        {
            problem = TooLarge(maxBytes);
            handle.Dispose();
            return null;
        }
        return handle;
    }

    private static Kind KindOfMode(ReadOnlySpan<byte> statx, out long size)
    {
        int mode = BitConverter.ToUInt16(statx[28..]) & SIfMt;
        size = mode == SIfReg ? (long)BitConverter.ToUInt64(statx[40..]) : 0;
        return mode switch
        {
            SIfReg => Kind.Regular,
            SIfDir => Kind.Folder,
            _ => Kind.Special,
        };
    }

    /// <summary>
    /// Linux with a C library that has statx (glibc 2.28 and later, musl 1.2.5): the checks that need it
    /// are made by the kernel; elsewhere by the runtime's own file calls (which cannot tell a pipe from a file).
    /// </summary>
    private static readonly bool Native = OperatingSystem.IsLinux() && HasStatx();

    private static bool HasStatx()
    {
        try
        {
            Statx(AtFdCwd, "/", 0, StatxBasicStats, new byte[StatxSize]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Linux system interface: statx's buffer has the same layout on every architecture.
    private const int StatxSize = 256;
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000, AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfLnk = 0xA000;
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int WOk = 2, XOk = 1;
    private const int ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
