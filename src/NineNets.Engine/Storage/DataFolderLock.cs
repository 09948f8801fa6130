namespace NineNets.Engine;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: an exclusive lock on
/// nine-nets.lock in the folder, held from start-up (before the store opens) until the process ends.
/// The lock is the open file itself (exclusive share mode on Windows, an flock on Unix), so the operating
/// system drops it when the process dies, however it dies. The file stays behind; only the lock matters.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "nine-nets.lock";
    public const string AlreadyRunningMessage = "Nine Nets is already running with this data folder";

    private FileStream? _stream;

    private DataFolderLock(string path, FileStream? stream, string? problem, bool refused = false)
    {
        FilePath = path;
        _stream = stream;
        Problem = problem;
        Refused = refused;
    }

    /// <summary>The lock file's full path.</summary>
    public string FilePath { get; }

    /// <summary>True while this process holds the lock.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>Why the lock could not be taken although no other copy holds it; null when it is held.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The lock could not be taken in a folder that can be saved to (the lock's name is taken by a folder,
    /// a link or a file that cannot be opened): this copy must not play the folder, as a second copy could
    /// then save over it. <see cref="Problem"/> says why, in one line.
    /// </summary>
    public bool Refused { get; }

    /// <summary>
    /// Takes the lock on <paramref name="dataDir"/>, creating the folder if needed. Returns false, with
    /// <paramref name="lck"/> null, only when another process holds it (show <see cref="AlreadyRunningMessage"/>).
    /// When the folder cannot hold a lock file (it cannot be created or written), returns true with a lock
    /// that is not held and says why: such a folder cannot be saved to either, so two copies cannot undo
    /// each other's progress there. When the folder can be written but the lock still cannot be taken, the
    /// lock returned is <see cref="Refused"/>.
    /// </summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock? lck)
    {
        var path = Path.Combine(dataDir, FileName);
        string problem;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDir), FileName);
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            // Opening a link would lock, and write the owner's id into, whatever it points at.
            if (PlainFile.IsLink(path))
            {
                lck = new DataFolderLock(path, null, $"{FileName} in {folder} is a link; the game never writes through a link in its data folder, so it cannot make sure it is the only copy playing there. Remove the link and start again.", refused: true);
                return true;
            }
            if (Directory.Exists(path))
            {
                lck = new DataFolderLock(path, null, $"{FileName} in {folder} is a folder, so the game cannot make sure it is the only copy playing there. Remove that folder and start again.", refused: true);
                return true;
            }
            if (File.Exists(path) && PlainFile.KindOf(path, out _) == PlainFile.Kind.Special)
            {
                lck = new DataFolderLock(path, null, $"{FileName} in {folder} is not a regular file (a device, pipe or socket), so the game cannot make sure it is the only copy playing there. Remove it and start again.", refused: true);
                return true;
            }
            var stream = OpenExclusive(path);
            lck = new DataFolderLock(path, stream, null);
            lck.WriteOwner();
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            lck = null;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        var dir = Path.GetDirectoryName(path);
        if (dir != null && Directory.Exists(dir) && PlainFile.CanWriteIn(dir))
        {
            // The folder takes saves, so a second copy could save over this one's progress.
            lck = new DataFolderLock(path, null, $"{FileName} in {dir} cannot be opened ({problem}), so the game cannot make sure it is the only copy playing there. Remove that file and start again.", refused: true);
            return true;
        }
        lck = new DataFolderLock(path, null, $"The data folder cannot be locked ({problem}).");
        return true;
    }

    private static FileStream OpenExclusive(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A read-only folder or file: an exclusive lock needs no write access.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>
    /// True for the refusal the lock gives while another process holds it: a sharing or lock violation on
    /// Windows, "would block" from flock on Unix (the error number is the exception's HResult there).
    /// </summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows())
        {
            var code = e.HResult & 0xFFFF;
            return code is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        }
        var wouldBlock = OperatingSystem.IsLinux() ? 11 : 35; // EWOULDBLOCK: Linux, macOS and the BSDs
        return e.HResult == wouldBlock;
    }

    /// <summary>Notes the holder's process id in the file, for whoever looks at it.</summary>
    private void WriteOwner()
    {
        if (_stream is not { CanWrite: true } s) return;
        try
        {
            s.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            s.Write(text);
            s.Flush();
        }
        catch (IOException)
        {
            // The lock is what counts; the note is a courtesy.
        }
    }

    /// <summary>Releases the lock; the file is left in place.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
