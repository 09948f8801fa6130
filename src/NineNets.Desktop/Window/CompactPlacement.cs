using System.Globalization;

namespace NineNets.Desktop.Window;

/// <summary>A rectangle of the desktop in screen pixels: a window or a monitor.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>True when <paramref name="other"/> lies wholly inside this rectangle.</summary>
    public bool Contains(ScreenRect other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    /// <summary>"x,y,width,height", as the store keeps it.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    /// <summary>Reads <see cref="ToText"/>'s form; false for anything else (a size must be positive).</summary>
    public static bool TryParse(string? text, out ScreenRect rect)
    {
        rect = default;
        var parts = text?.Split(',');
        if (parts is not { Length: 4 }) return false;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return false;
        if (n[2] <= 0 || n[3] <= 0) return false;
        rect = new ScreenRect(n[0], n[1], n[2], n[3]);
        return true;
    }
}

/// <summary>
/// Where the compact window goes: the place it was last left at when that still lies wholly on one of
/// the connected monitors, at a size within its limits; otherwise the top right corner of the monitor the
/// full window is on, at the remembered size when it is within the limits and fits that monitor, else at
/// the default size.
/// </summary>
internal static class CompactPlacement
{
    public const int DefaultWidth = 480, DefaultHeight = 270;
    public const int MinWidth = 320, MinHeight = 180;
    public const int MaxWidth = 960, MaxHeight = 540;
    /// <summary>Gap between the corner of the monitor and a window placed there.</summary>
    public const int Margin = 32;

    public static bool SizeAllowed(int width, int height) =>
        width is >= MinWidth and <= MaxWidth && height is >= MinHeight and <= MaxHeight;

    /// <param name="saved">The remembered place, or null.</param>
    /// <param name="monitors">The connected monitors.</param>
    /// <param name="current">The index in <paramref name="monitors"/> of the monitor the full window is on.</param>
    public static ScreenRect Choose(ScreenRect? saved, IReadOnlyList<ScreenRect> monitors, int current)
    {
        if (saved is { } s && SizeAllowed(s.Width, s.Height))
        {
            foreach (var m in monitors)
                if (m.Contains(s)) return s;
        }
        if (monitors.Count == 0) return saved is { } kept && SizeAllowed(kept.Width, kept.Height) ? kept : new ScreenRect(0, 0, DefaultWidth, DefaultHeight);
        var monitor = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        int w = DefaultWidth, h = DefaultHeight;
        if (saved is { } size && SizeAllowed(size.Width, size.Height)
            && size.Width + 2 * Margin <= monitor.Width && size.Height + 2 * Margin <= monitor.Height)
        {
            (w, h) = (size.Width, size.Height);
        }
        int x = Math.Max(monitor.X, monitor.Right - w - Margin);
        int y = Math.Min(monitor.Y + Margin, Math.Max(monitor.Y, monitor.Bottom - h));
        return new ScreenRect(x, y, w, h);
    }
}
