using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// The size of the interface in a landscape window, 80 % to 150 % in steps of 10 %, chosen on the settings
/// card with "uiScaleDown" and "uiScaleUp" and shown in "uiScaleValue". Kept in the store under
/// <see cref="StoreKey"/> as a whole percentage (never in the saved game) and applied at start.
/// </summary>
public static class UiScaleSetting
{
    public const string StoreKey = "uiScale";
    public const int MinPercent = 80, MaxPercent = 150, StepPercent = 10;

    /// <summary>The scale now, as a whole percentage.</summary>
    public static int Percent(World world) => (int)MathF.Round(world.Ui.UiScale * 100f);

    /// <summary>Applies the kept scale; anything outside the range (or none) leaves 100 %.</summary>
    public static void Apply(World world)
    {
        long? kept = null;
        try { kept = world.Store.GetInt(StoreKey); }
        catch (Exception ex) { Log.Warning("The interface size could not be read: " + ex.Message); }
        if (kept is long p && p >= MinPercent && p <= MaxPercent) world.Ui.UiScale = p / 100f;
    }

    /// <summary>Sets and keeps the scale, clamped to the range; returns the percentage set.</summary>
    public static int Set(World world, int percent)
    {
        percent = Math.Clamp(percent, MinPercent, MaxPercent);
        world.Ui.UiScale = percent / 100f;
        try { world.Store.SetInt(StoreKey, percent); }
        catch (Exception ex) { Log.Warning("The interface size could not be kept: " + ex.Message); }
        return percent;
    }

    /// <summary>Wires the settings card's two buttons and its label.</summary>
    public static void Wire(BasePanel panel)
    {
        var value = panel.GameObject.Find("uiScaleValue")?.GetComponent<Text>();
        var down = panel.GameObject.Find("uiScaleDown")?.GetComponent<Button>();
        var up = panel.GameObject.Find("uiScaleUp")?.GetComponent<Button>();
        if (value == null || down == null || up == null) return;
        void Show() => value.Value = Percent(panel.World) + " %";
        down.OnClick += () => { Set(panel.World, Percent(panel.World) - StepPercent); Show(); };
        up.OnClick += () => { Set(panel.World, Percent(panel.World) + StepPercent); Show(); };
        Show();
    }
}
