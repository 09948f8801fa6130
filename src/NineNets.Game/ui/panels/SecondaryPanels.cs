/*
 * Ties six panel classes to their template builders in two passes over one world: builders go into
 * its assets by name, then panel types are mapped to those same names.
 */
using NineNets.Assets;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Registers the templates of the reward and dialog panels and maps each panel type to its template.</summary>
public static class SecondaryPanels
{
    public static void Install(World world)
    {
        // Build is handed over uncalled, so registering constructs no panel here.
        world.Assets.Register(LevelUpPanelTemplate.Name, LevelUpPanelTemplate.Build);
        world.Assets.Register(ManagerPanelTemplate.Name, ManagerPanelTemplate.Build);
        world.Assets.Register(GetManagerPanelTemplate.Name, GetManagerPanelTemplate.Build);
        world.Assets.Register(NewsRewardPanelTemplate.Name, NewsRewardPanelTemplate.Build);
        world.Assets.Register(SettingPanelTemplate.Name, SettingPanelTemplate.Build);
        world.Assets.Register(TipPanelTemplate.Name, TipPanelTemplate.Build);

        // Callers open a panel by type alone, as TipPanel.Show does with Open<TipPanel>, so each
        // type needs its entry here as well as its template's above.
        world.Panels.Register<LevelUpPanel>(LevelUpPanelTemplate.Name);
        world.Panels.Register<ManagerPanel>(ManagerPanelTemplate.Name);
        world.Panels.Register<GetManagerPanel>(GetManagerPanelTemplate.Name);
        world.Panels.Register<NewsRewardPanel>(NewsRewardPanelTemplate.Name);
        world.Panels.Register<SettingPanel>(SettingPanelTemplate.Name);
        world.Panels.Register<TipPanel>(TipPanelTemplate.Name);
    }
}
