using System.Globalization;
using NineNets.Engine;

namespace NineNets.Settings;

/// <summary>
/// How the game is shown, kept in the store under keys of their own (never in the saved game):
/// <list type="bullet">
/// <item>the frame rate, 60 or 30 drawn frames a second (<see cref="FrameRateKey"/>; 60 when nothing is stored);</item>
/// <item>the compact window (<see cref="CompactKey"/>): a small window that keeps the ground playing and
/// shows gold and income (<see cref="CompactPanel"/>); the key C and the settings switch turn it on and off;</item>
/// <item>the compact window's sound (<see cref="CompactSoundKey"/>): silent unless the player turns it on there;</item>
/// <item>the compact window's place on the screen (<see cref="CompactWindowKey"/>), a text the desktop window writes and reads.</item>
/// </list>
/// In the compact window the game is drawn at most 30 frames a second, whatever the frame rate setting.
/// Neither setting changes the game's steps: only how often a frame is drawn.
/// </summary>
public sealed class DisplaySettings : Component
{
    public const string FrameRateKey = "frameRate";
    public const string CompactKey = "compactMode";
    public const string CompactSoundKey = "compactSound";
    public const string CompactWindowKey = "compactWindow";

    /// <summary>The frame rates the setting offers, in the order a click walks them.</summary>
    public static readonly int[] FrameRates = [60, 30];

    /// <summary>The most frames a second the compact window draws.</summary>
    public const int CompactFrameRate = 30;

    private CompactPanel? _panel;

    /// <summary>Drawn frames a second chosen in the settings (60 or 30).</summary>
    public int FrameRate { get; private set; } = 60;

    /// <summary>True while the game is in its compact window.</summary>
    public bool Compact { get; private set; }

    /// <summary>True when the compact window plays sound (it is silent otherwise).</summary>
    public bool CompactSound { get; private set; }

    /// <summary>The compact window's place as the desktop window stored it, or null.</summary>
    public string? CompactWindow { get; private set; }

    /// <summary>The most frames a second the game may be drawn now: the setting, and at most 30 in the compact window.</summary>
    public int MaxFramesPerSecond => Compact ? Math.Min(FrameRate, CompactFrameRate) : FrameRate;

    /// <summary>After every change of <see cref="Compact"/>, with its new value.</summary>
    public event Action<bool>? CompactChanged;

    public static DisplaySettings? For(World world) => world.FindComponent<DisplaySettings>();

    protected override void OnCreate() => Load(World.Store);

    /// <summary>Reads the stored settings; values that name no setting are logged and the defaults kept.</summary>
    public void Load(IKeyValueStore store)
    {
        long? rate = store.GetInt(FrameRateKey);
        FrameRate = 60;
        if (rate is { } r)
        {
            if (r is > 0 and <= 60 && Array.IndexOf(FrameRates, (int)r) >= 0) FrameRate = (int)r;
            else Log.Warning("The stored frame rate " + r.ToString(CultureInfo.InvariantCulture) + " is not offered; the game draws 60 frames a second.");
        }
        Compact = store.GetInt(CompactKey) == 1;
        CompactSound = store.GetInt(CompactSoundKey) == 1;
        CompactWindow = store.GetString(CompactWindowKey);
        ApplySilence();
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.C)) SetCompact(!Compact);
        // A restore of the game closes every panel: the compact view comes back over the new scene.
        if (Compact && _panel is not { IsOpen: true, IsDestroyed: false }) OpenPanel();
    }

    /// <summary>Into or out of the compact window; remembered.</summary>
    public void SetCompact(bool on)
    {
        if (on == Compact) return;
        Compact = on;
        Store(CompactKey, on ? 1 : 0, "compact window");
        ApplySilence();
        if (on) OpenPanel();
        else ClosePanel();
        Log.Info(on ? "Display: compact window" : "Display: full window");
        CompactChanged?.Invoke(on);
    }

    /// <summary>Sound in the compact window on or off; remembered.</summary>
    public void SetCompactSound(bool on)
    {
        if (on == CompactSound) return;
        CompactSound = on;
        Store(CompactSoundKey, on ? 1 : 0, "compact window's sound");
        ApplySilence();
    }

    /// <summary>Chooses the frame rate (60 or 30; anything else is refused and logged); remembered.</summary>
    public void SetFrameRate(int framesPerSecond)
    {
        if (Array.IndexOf(FrameRates, framesPerSecond) < 0)
        {
            Log.Warning("No frame rate of " + framesPerSecond.ToString(CultureInfo.InvariantCulture) + " is offered.");
            return;
        }
        if (framesPerSecond == FrameRate) return;
        FrameRate = framesPerSecond;
        Store(FrameRateKey, framesPerSecond, "frame rate");
    }

    /// <summary>The frame rate after <paramref name="framesPerSecond"/>, round the ones offered.</summary>
    public static int NextFrameRate(int framesPerSecond)
    {
        int i = Array.IndexOf(FrameRates, framesPerSecond);
        return FrameRates[(i + 1) % FrameRates.Length];
    }

    /// <summary>Remembers the compact window's place (written only when it changed).</summary>
    public void SetCompactWindow(string placement)
    {
        if (placement == CompactWindow) return;
        CompactWindow = placement;
        try
        {
            World.Store.SetString(CompactWindowKey, placement);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The compact window's place could not be saved: " + ex.Message);
        }
    }

    /// <summary>The compact window is silent unless its own sound is on; the stored sound switch is left as it is.</summary>
    private void ApplySilence() => World.Audio.Silenced = Compact && !CompactSound;

    private void OpenPanel()
    {
        _panel = World.Panels.Get<CompactPanel>() ?? World.Panels.Open<CompactPanel>(CompactPanel.PanelLayer);
    }

    private void ClosePanel()
    {
        if (World.Panels.Get<CompactPanel>() is { } open) open.Close();
        _panel = null;
    }

    private void Store(string key, long value, string what)
    {
        try
        {
            World.Store.SetInt(key, value);
        }
        catch (StoreWriteException ex)
        {
            Log.Warning("The " + what + " setting could not be saved: " + ex.Message);
        }
    }
}
