using System.Numerics;
using NineNets.Engine;
using NineNets.Settings;
using Raylib_cs;

namespace NineNets.Desktop.Window;

/// <summary>
/// The window side of the compact mode (<see cref="DisplaySettings.Compact"/>): once a frame, before the
/// canvas is sized, it turns the window into the compact window or back. The compact window is small
/// (480 × 270 by default, resizable from 320 × 180 to 960 × 540), stays on top of other windows and shows
/// the game's compact view on a landscape canvas 750 units wide; its place is remembered in the store
/// while it is open (and read back only where it still fits a connected monitor, see
/// <see cref="CompactPlacement"/>). Going back restores the full window's size and place as they were.
/// </summary>
internal sealed class CompanionWindow
{
    /// <summary>How often the compact window's place is looked at, in seconds.</summary>
    private const double RememberSeconds = 0.5;

    private bool _compact;
    private ScreenRect _full;
    private double _lastLook = double.NegativeInfinity;
    private DisplaySettings? _settings;
    private double _lastSearch = double.NegativeInfinity;

    /// <summary>True while the window is the compact window.</summary>
    public bool Active => _compact;

    /// <summary>The most frames a second the game may be drawn now (the frame rate setting, at most 30 while compact).</summary>
    public int MaxFramesPerSecond => _settings is { IsDestroyed: false } s ? s.MaxFramesPerSecond : DrawPacer.StepsPerSecond;

    /// <summary>The canvas the compact view is laid out on (750 units wide, the window's shape), or null for the game's own.</summary>
    public Vector2? Canvas(float windowWidth, float windowHeight) =>
        _compact && windowWidth > 0 && windowHeight > 0 ? new Vector2(750f, 750f * windowHeight / windowWidth) : null;

    /// <summary>Follows the game's compact mode; <paramref name="now"/> is the host's clock in seconds.</summary>
    public void Update(World world, double now)
    {
        // Looked up again at most once a second while the world has none (a walk over every component).
        if (_settings is not { IsDestroyed: false } && now - _lastSearch >= 1.0)
        {
            _lastSearch = now;
            _settings = DisplaySettings.For(world);
        }
        var settings = _settings;
        bool want = settings?.Compact == true;
        if (want != _compact)
        {
            if (want) Enter(settings!);
            else Leave(settings);
            return;
        }
        if (_compact && now - _lastLook >= RememberSeconds)
        {
            _lastLook = now;
            Remember(settings!);
        }
    }

    /// <summary>On the way out: the compact window's last place is kept.</summary>
    public void Quit(World world)
    {
        if (_compact && DisplaySettings.For(world) is { } settings) Remember(settings);
    }

    private void Enter(DisplaySettings settings)
    {
        _compact = true;
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _full = WindowRect();
        ScreenRect? saved = ScreenRect.TryParse(settings.CompactWindow, out var s) ? s : null;
        var place = CompactPlacement.Choose(saved, Monitors(), Raylib.GetCurrentMonitor());
        if (saved is { } was && was != place) Log.Info("Display: the remembered compact window " + was.ToText() + " does not fit a monitor; it opens at " + place.ToText());
        Raylib.SetWindowMinSize(CompactPlacement.MinWidth, CompactPlacement.MinHeight);
        Raylib.SetWindowMaxSize(CompactPlacement.MaxWidth, CompactPlacement.MaxHeight);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.SetWindowState(ConfigFlags.TopmostWindow);
        settings.SetCompactWindow(place.ToText());
    }

    private void Leave(DisplaySettings? settings)
    {
        if (settings != null) Remember(settings);
        _compact = false;
        Raylib.ClearWindowState(ConfigFlags.TopmostWindow);
        Raylib.SetWindowMaxSize(0, 0); // no upper limit
        Raylib.SetWindowMinSize(WindowHost.DefaultWidth / 3, WindowHost.DefaultHeight / 3);
        Raylib.SetWindowSize(_full.Width, _full.Height);
        Raylib.SetWindowPosition(_full.X, _full.Y);
    }

    private static void Remember(DisplaySettings settings)
    {
        var rect = WindowRect();
        if (CompactPlacement.SizeAllowed(rect.Width, rect.Height)) settings.SetCompactWindow(rect.ToText());
    }

    private static ScreenRect WindowRect()
    {
        var pos = Raylib.GetWindowPosition();
        return new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }
}
