using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace NineNets.Services;

/// <summary>
/// Appends one JSON object per line to a file in the player's data folder, so a developer can read what
/// the game reported: {"time": local wall-clock time, "name": event name, "parameters": {...}}.
/// Each line is its own open, append and close. With no data folder nothing is written. A failed write
/// drops the line and never reaches the game; the first failure prints one warning to the console.
/// </summary>
internal sealed class JsonLinesFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private bool _warned;

    public JsonLinesFile(string directory, string fileName) =>
        FilePath = string.IsNullOrEmpty(directory) ? "" : Path.Combine(directory, fileName);

    /// <summary>Full path of the file; empty when there is no data folder.</summary>
    public string FilePath { get; }

    public void Append(DateTime time, string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        if (FilePath.Length == 0) return;
        var line = Format(time, name, parameters);
        try
        {
            // Appending opens whatever a link points at, and creates the target of a dangling one.
            if (Engine.PlainFile.IsLink(FilePath))
            {
                Warn($"it is a link, and the game never writes through a link in its data folder; nothing is written to it");
                return;
            }
            // Opening a pipe to append waits for a reader: the game would stop.
            if (Engine.PlainFile.KindOf(FilePath, out _) is Engine.PlainFile.Kind.Special or Engine.PlainFile.Kind.Folder)
            {
                Warn("it is not a regular file; nothing is written to it");
                return;
            }
            File.AppendAllText(FilePath, line + "\n", Utf8NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warn(ex.Message);
        }
    }

    private void Warn(string why)
    {
        if (_warned) return;
        _warned = true;
        try { Console.Error.WriteLine($"Could not write {Path.GetFileName(FilePath)}: {why}"); }
        catch (IOException) { }
    }

    internal static string Format(DateTime time, string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WritePropertyName("name");
            json.WriteValue(name);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach (var p in parameters)
            {
                json.WritePropertyName(p.Key);
                json.WriteValue(p.Value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return text.ToString();
    }
}
