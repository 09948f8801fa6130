using NineNets.Assets;
using NineNets.Engine;
using NineNets.Input;
using NineNets.Saves;
using NineNets.Settings;
using NineNets.Stats;

namespace NineNets;

/// <summary>
/// Puts the desktop extras into a world: the templates and panels of the backups, export and import,
/// statistics, confirmation and key-list pages, and one object "Extras" that lives as long as the
/// world (it survives scene loads, so a restore that rebuilds the game scene does not restart it)
/// carrying the backups, the statistics and the keys.
/// </summary>
public static class ExtrasSetup
{
    public const string ObjectName = "Extras";

    /// <summary>Registers the panels and creates the "Extras" object (once per world); returns it.</summary>
    public static GameObject Install(World world)
    {
        RegisterPanels(world);
        Core.NumberNotation.Load(world.Store);
        if (world.FindObject(ObjectName) is { } existing) return existing;
        var go = world.CreateObject(ObjectName);
        world.Scenes.DontDestroyOnLoad(go);
        go.AddComponent<BackupManager>();
        go.AddComponent<PlayStatsCounter>();
        go.AddComponent<ProgressRecorder>();
        go.AddComponent<KeyboardShortcuts>();
        go.AddComponent<DisplaySettings>();
        go.AddComponent<Effects.FirstHints>();
        go.AddComponent<Effects.SoundNotice>();
        go.AddComponent<Effects.FeedbackEffects>();
        return go;
    }

    /// <summary>Registers the extra panels' templates and maps each panel type to its template.</summary>
    public static void RegisterPanels(World world)
    {
        world.Assets.Register(ExtrasBackupsPanelTemplate.Name, ExtrasBackupsPanelTemplate.Build);
        world.Assets.Register(ExtrasTransferPanelTemplate.Name, ExtrasTransferPanelTemplate.Build);
        world.Assets.Register(ExtrasStatsPanelTemplate.Name, ExtrasStatsPanelTemplate.Build);
        world.Assets.Register(ExtrasConfirmPanelTemplate.Name, ExtrasConfirmPanelTemplate.Build);
        world.Assets.Register(ExtrasHelpOverlayTemplate.Name, ExtrasHelpOverlayTemplate.Build);
        world.Assets.Register(CompactPanelTemplate.Name, CompactPanelTemplate.Build);

        world.Panels.Register<BackupsPanel>(ExtrasBackupsPanelTemplate.Name);
        world.Panels.Register<TransferPanel>(ExtrasTransferPanelTemplate.Name);
        world.Panels.Register<StatsPanel>(ExtrasStatsPanelTemplate.Name);
        world.Panels.Register<ConfirmPanel>(ExtrasConfirmPanelTemplate.Name);
        world.Panels.Register<HelpOverlay>(ExtrasHelpOverlayTemplate.Name);
        world.Panels.Register<CompactPanel>(CompactPanelTemplate.Name);
    }
}
