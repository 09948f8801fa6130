using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Input;

/// <summary>The small list of the game's keys, shown and hidden with "?" (and closed by its button or Escape).</summary>
public sealed class HelpOverlay : KeptPage
{
    public const string TemplateName = "helpoverlay";
    public const UILayer PanelLayer = UILayer.Top;
    public const float PopSeconds = 0.15f;

    public HelpOverlay() : base(PopSeconds) { }

    /// <summary>The keys and what they do, as the overlay lists them.</summary>
    public static readonly (string Key, string Action)[] Keys =
    {
        ("1 - 4", "Choose the upgrade tab"),
        ("Space / Enter", "Take a waiting level-up"),
        ("Shift + click", "Buy ten levels of a line"),
        ("Esc", "Close the top panel"),
        ("← → / A D", "Pan the ground (hold)"),
        ("Wheel / drag", "Pan the ground"),
        ("M", "Sound off / on"),
        ("F3", "Frame times and counts"),
        ("F4", "Latest error lines"),
        ("F11", "Full screen"),
        ("C", "Compact window on / off"),
        ("?", "Show / hide this list"),
    };

    public Button? closeButton;

    /// <summary>Opens the list, or closes it when it is open.</summary>
    public static void Toggle(World world)
    {
        if (world.Panels.Get<HelpOverlay>() is { } open) open.Close();
        else world.Panels.Open<HelpOverlay>(PanelLayer);
    }

    public override void OnInit(object? uiData)
    {
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += Close;
    }

    public override void OnOpen(object? uiData) => PopIn();
}
