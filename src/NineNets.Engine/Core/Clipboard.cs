namespace NineNets.Engine;

/// <summary>
/// The system clipboard as the game sees it: plain text in and out. The desktop host sets
/// <see cref="World.Clipboard"/> to one backed by the window's clipboard; headless runs and tests keep
/// the in-memory one.
/// </summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; null when it holds none (or no text).</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}

/// <summary>A clipboard that lives in the process: what was set is what is got.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}

/// <summary>A clipboard made of two functions (the desktop host passes its window's get and set).</summary>
public sealed class DelegateClipboard(Func<string?> get, Action<string> set) : IClipboard
{
    public string? GetText() => get();

    public void SetText(string text) => set(text);
}
