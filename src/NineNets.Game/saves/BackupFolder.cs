using System.Globalization;
using System.IO.Enumeration;
using System.Text;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Saves;

/// <summary>
/// The backups folder of one data folder, as <see cref="BackupManager"/> writes into it. Every backup lists
/// the folder afresh (the files on disk decide what is there), but the names and paths of the backups it
/// has seen before are kept and reused, the folder's paths are made once, and the text's bytes and the
/// newest backup's bytes go through kept buffers: a timed backup makes only the new file's name and path
/// and what the runtime makes to list, open, move and delete files.
/// </summary>
internal sealed class BackupFolder
{
    /// <summary>The one temporary name a backup is written under before it is moved over its own name.</summary>
    private const string TempName = "backup-next.json.tmp";

    private sealed class Known(string name, string path, int seq)
    {
        public readonly string Name = name;
        public readonly string Path = path;
        public readonly int Seq = seq;
        public int Seen;
    }

    private readonly string _dataDirectory;
    private readonly string _folder;
    private readonly string _temp;
    /// <summary>The backups the last listing found, oldest (lowest number) first.</summary>
    private readonly List<Known> _known = new(BackupManager.MaxBackups + 2);
    private readonly List<string> _leftovers = new();
    private byte[] _text = new byte[16 * 1024];
    private byte[] _newest = new byte[16 * 1024];
    private int _listing;

    public BackupFolder(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        _folder = Path.Combine(dataDirectory, BackupManager.FolderName);
        _temp = Path.Combine(_folder, TempName);
    }

    /// <summary>See <see cref="BackupManager.Keep"/>.</summary>
    public string? Keep(DateTime now, ReadOnlySpan<char> text, out bool made, out string? problem)
    {
        made = false;
        problem = null;
        bool tempMade = false;
        try
        {
            if (PlainFile.IsLink(_folder))
            {
                problem = BackupManager.FolderName + " in " + _dataDirectory + " is a link; the game never writes through a link in its data folder";
                Log.Warning("The backup could not be written: " + problem);
                return null;
            }
            if (!Directory.Exists(_folder)) Directory.CreateDirectory(_folder);
            List();
            // The temporary files of backups that were never finished (a full disk, a kill).
            foreach (var leftover in _leftovers) BackupManager.TryDelete(leftover);

            int length = Encode(text);
            var newest = _known.Count > 0 ? _known[^1] : null;
            if (newest != null && PlainFile.TryReadInto(newest.Path, BackupManager.MaxFileBytes, ref _newest, out int newestLength, out _)
                && _newest.AsSpan(0, newestLength).SequenceEqual(_text.AsSpan(0, length)))
            {
                Log.Info($"Backup skipped: the game is the same as in {newest.Name}");
                return newest.Name;
            }
            int seq = newest == null ? 1 : newest.Seq + 1;
            string name = string.Create(CultureInfo.InvariantCulture, $"backup-{seq:D4}-{now:yyyyMMdd-HHmmss}.json");
            string path = Path.Combine(_folder, name);
            // A new file of its own (never opened through a link of that name), moved over the final name.
            tempMade = true;
            File.Delete(_temp);
            using (var file = File.OpenHandle(_temp, FileMode.CreateNew, FileAccess.Write))
                RandomAccess.Write(file, _text.AsSpan(0, length), 0);
            File.Move(_temp, path, overwrite: true);
            tempMade = false;
            Log.Info($"Backup written: {name}");
            made = true;
            Add(new Known(name, path, seq) { Seen = _listing });
            DropOldest();
            return name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the temporary file empty or cut short: it is nobody's backup.
            if (tempMade) BackupManager.TryDelete(_temp);
            problem = ex.Message;
            Log.Warning("The backup could not be written: " + ex.Message);
            return null;
        }
    }

    /// <summary>The text's UTF-8 bytes (no byte order mark) into the kept buffer; their count.</summary>
    private int Encode(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > _text.Length) _text = new byte[Math.Max(most, _text.Length * 2)];
        return Encoding.UTF8.GetBytes(text, _text);
    }

    /// <summary>Lists the folder: the backups into <see cref="_known"/> (gone ones taken out), unfinished ones into <see cref="_leftovers"/>.</summary>
    private void List()
    {
        _listing++;
        _leftovers.Clear();
        using (var listing = new Listing(this)) while (listing.MoveNext()) { }
        for (int i = _known.Count - 1; i >= 0; i--)
            if (_known[i].Seen != _listing) _known.RemoveAt(i);
    }

    private void Saw(ReadOnlySpan<char> name)
    {
        if (name.Length >= 16 && name.StartsWith("backup-", StringComparison.Ordinal) && name.EndsWith(".json.tmp", StringComparison.Ordinal))
        {
            _leftovers.Add(Path.Combine(_folder, name.ToString()));
            return;
        }
        if (!BackupManager.TryParseName(name, out int seq, out _)) return;
        foreach (var known in _known)
        {
            if (known.Seq == seq && name.SequenceEqual(known.Name))
            {
                known.Seen = _listing;
                return;
            }
        }
        string text = name.ToString();
        Add(new Known(text, Path.Combine(_folder, text), seq) { Seen = _listing });
    }

    /// <summary>Adds a backup in its place by number (after any of the same number).</summary>
    private void Add(Known known)
    {
        int at = _known.Count;
        while (at > 0 && _known[at - 1].Seq > known.Seq) at--;
        _known.Insert(at, known);
    }

    /// <summary>Drops the oldest backups beyond <see cref="BackupManager.MaxBackups"/>.</summary>
    private void DropOldest()
    {
        int drop = _known.Count - BackupManager.MaxBackups;
        for (int i = 0; i < drop; i++)
        {
            var old = _known[i];
            try
            {
                File.Delete(old.Path);
                Log.Info($"Backup dropped: {old.Name}");
                old.Seen = -1;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The old backup {old.Name} could not be removed: {ex.Message}");
            }
        }
        for (int i = _known.Count - 1; i >= 0; i--)
            if (_known[i].Seen == -1) _known.RemoveAt(i);
    }

    /// <summary>The folder's files, read by name without making a string of each; links to files count as files.</summary>
    private sealed class Listing(BackupFolder owner) : FileSystemEnumerator<bool>(owner._folder, Options)
    {
        private static readonly EnumerationOptions Options = new() { AttributesToSkip = 0, IgnoreInaccessible = false };

        protected override bool ShouldIncludeEntry(ref FileSystemEntry entry)
        {
            if (!entry.IsDirectory) owner.Saw(entry.FileName);
            return false;
        }

        protected override bool TransformEntry(ref FileSystemEntry entry) => false;
    }
}
