using System.Globalization;
using NineNets.Engine;

namespace NineNets.Desktop.Window;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how it was shown when the game last closed: its normal (not maximised, not
/// full-screen) position and size, and whether it was maximised or full screen. Kept in the store under
/// <see cref="StoreKey"/> as "x,y,width,height,maximised,fullscreen" (never in the saved game), and given
/// back only when the normal window still lies wholly on one connected monitor.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximised, bool FullScreen)
{
    public const string StoreKey = "windowPlacement";

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{X},{Y},{Width},{Height},{(Maximised ? 1 : 0)},{(FullScreen ? 1 : 0)}");

    /// <summary>The placement a text describes, or null for anything else (a damaged or foreign value).</summary>
    public static WindowPlacement? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < CommandLine.MinWindowWidth || n[3] < CommandLine.MinWindowHeight || n[4] is not (0 or 1) || n[5] is not (0 or 1)) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1, n[5] == 1);
    }

    /// <summary>The monitor that holds the whole normal window, or null when none does (the window would be lost or cut).</summary>
    public MonitorArea? MonitorFor(IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
            if (X >= m.X && Y >= m.Y && X + Width <= m.X + m.Width && Y + Height <= m.Y + m.Height) return m;
        return null;
    }

    /// <summary>The remembered placement when it still fits a connected monitor; null otherwise (the default window then).</summary>
    public static WindowPlacement? Restore(IKeyValueStore store, IReadOnlyList<MonitorArea> monitors)
    {
        string? text;
        try { text = store.GetString(StoreKey); }
        catch (Exception ex) { Log.Warning("The window's place could not be read: " + ex.Message); return null; }
        var placement = Parse(text);
        if (placement == null) return null;
        if (placement.MonitorFor(monitors) == null)
        {
            Log.Info("Window: the remembered place " + placement.Format() + " fits no monitor now; the default window opens");
            return null;
        }
        return placement;
    }

    /// <summary>Keeps the placement for the next start; a store that refuses it only costs a log line.</summary>
    public void Remember(IKeyValueStore store)
    {
        try { store.SetString(StoreKey, Format()); }
        catch (Exception ex) { Log.Warning("The window's place could not be kept: " + ex.Message); }
    }
}
