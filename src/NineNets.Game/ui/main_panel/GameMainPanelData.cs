namespace NineNets.Ui.MainPanel;

/// <summary>The main panel's opening data: it carries nothing.</summary>
public sealed class GameMainPanelData
{
}
