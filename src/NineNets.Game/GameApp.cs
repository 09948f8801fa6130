using NineNets.Assets;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Services;
using NineNets.Settings;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets;

/// <summary>
/// What a host needs from the game: install its scenes, templates and panels into a world, and the
/// name of the first scene to load.
/// </summary>
public static class GameApp
{
    /// <summary>The scene the host loads first: the splash that waits for the analytics check, then loads "SampleScene".</summary>
    public static string FirstScene => ServicesScenes.StartupScene;

    /// <summary>Registers every scene, object template and panel of the game in the world.</summary>
    public static void Install(World world)
    {
        ResetProcessState();
        InstallParts(world, GameParts.All);
    }

    /// <summary>
    /// Gives <paramref name="world"/> the game's sounds and the <paramref name="parts"/> asked for, each
    /// exactly as <see cref="Install"/> does and in its order; the process-wide state is left as it is.
    /// Small worlds (tests) take the few parts they need this way.
    /// </summary>
    public static void InstallParts(World world, GameParts parts)
    {
        Core.GameSounds.Install(world);
        world.Ui.KeepsHeightWhenWide = true; // a landscape window widens the canvas instead of showing bars
        UiScaleSetting.Apply(world);
        if (parts.HasFlag(GameParts.Services)) ServicesScenes.Register(world);
        if (parts.HasFlag(GameParts.Field)) FieldAssets.Install(world);
        if (parts.HasFlag(GameParts.Panels))
        {
            SecondaryPanels.Install(world);
            // The settings panel's entries for the extra pages and settings, wherever the settings panel is.
            SettingsPages.Register(world);
        }
        if (parts.HasFlag(GameParts.Extras)) ExtrasSetup.Install(world);
        if (parts.HasFlag(GameParts.MainPanel))
        {
            MainPanelInstall(world);
            FieldHooks.For(world).OpenMainPanels = OpenMainPanels;
        }
    }

    // The main panel and, when a saved game exists and time has passed since its save, the
    // offline-earnings panel (a game just imported or restored has nothing to welcome back to: the
    // save's time is kept to the second, so up to one second away is no time away); then any notice
    // the start-up left for the player (an unreadable save kept aside, a store that cannot be written).
    private static void OpenMainPanels(World world, bool hasSave)
    {
        OpenMainPanel(world);
        if (hasSave && Core.GameTimeController.Create(world).TimeAway > 1) world.Panels.Open<ManagerPanel>(UILayer.Common);
        TipPanel.ShowPendingNotices(world);
    }

    private static void MainPanelInstall(World world) => GameMainPanelTemplate.Install(world);
    private static void OpenMainPanel(World world) => world.Panels.Open<GameMainPanel>(UILayer.Common);

    /// <summary>
    /// Forgets the process-wide state of a previous game in this process (the message bus, the module
    /// registry, the clock and the service singletons), so that a new world starts exactly as a new
    /// process would. What a world owns (its notices, hooks and services) goes with the world.
    /// </summary>
    public static void ResetProcessState()
    {
        Core.MessageBus.Reset();
        Core.ModuleManager.Reset();
        Core.GameTimeController.Reset();
        BallRainPointsController.ResetInstance();
        OutLog.Reset();
        FirebaseInit.Reset();
        AppFlyerInit.Reset();
        AdMobManager.Reset();
        GameEvents.Reset();
        Core.NumberNotation.Reset();
    }

    /// <summary>Checks that a text reads back as a saved game; the reason when it does not.</summary>
    public static bool IsValidSave(string text, out string? reason)
    {
        bool ok = NineNets.Core.GameDataStore.TryReadSave(text, out _, out string? why);
        reason = why;
        return ok;
    }
}

/// <summary>The parts of the game that <see cref="GameApp.InstallParts"/> puts into a world.</summary>
[Flags]
public enum GameParts
{
    None = 0,
    /// <summary>The start-up scene and the outside services' gateways (the log file, analytics, attribution, adverts).</summary>
    Services = 1,
    /// <summary>The game scene: the field, its objects and their templates.</summary>
    Field = 2,
    /// <summary>The secondary panels (rewards, tips, settings, offline earnings).</summary>
    Panels = 4,
    /// <summary>The desktop extras (backups, export and import, statistics, keys).</summary>
    Extras = 8,
    /// <summary>The main panel, and the field's hook that opens it once the game scene is up.</summary>
    MainPanel = 16,
    All = Services | Field | Panels | Extras | MainPanel,
}
