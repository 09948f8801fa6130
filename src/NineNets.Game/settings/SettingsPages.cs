using NineNets.Engine;
using NineNets.Input;
using NineNets.Saves;
using NineNets.Stats;
using NineNets.Ui.Panels;

namespace NineNets.Settings;

/// <summary>The settings panel's buttons to the extra pages, each opening its page over the settings.</summary>
public static class SettingsPages
{
    /// <summary>The name these entries are registered under in the settings panel's registry.</summary>
    public const string RegistryName = "extras";

    /// <summary>Adds the extra pages' entries to the settings panel of <paramref name="world"/>.</summary>
    public static void Register(World world) => SettingsPageRegistry.For(world).Register(RegistryName, Wire);

    /// <summary>Wires the page buttons of the settings panel's template (a template without them is left as it is).</summary>
    public static void Wire(BasePanel settings)
    {
        var world = settings.World;
        Hook(settings, "backupsButton", () => world.Panels.Open<BackupsPanel>());
        Hook(settings, "transferButton", () => world.Panels.Open<TransferPanel>());
        Hook(settings, "statsButton", () => world.Panels.Open<StatsPanel>());
        Hook(settings, "keysButton", () => world.Panels.Open<HelpOverlay>(HelpOverlay.PanelLayer));
        NumbersSetting.Wire(settings);
        DisplaySettingsEntries.Wire(settings);
    }

    private static void Hook(BasePanel panel, string name, Action open)
    {
        if (panel.GameObject.Find(name)?.GetComponent<Button>() is { } button) button.OnClick += open;
    }
}
