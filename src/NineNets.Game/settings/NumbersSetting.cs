using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Settings;

/// <summary>
/// The "Numbers" entry of the settings: a button naming the notation in force; a click moves to the next
/// (Short → Scientific → Engineering → Short), stores it and rewrites the amounts the main panel shows.
/// </summary>
public static class NumbersSetting
{
    public const string ButtonName = "numbersButton";

    /// <summary>Wires the settings panel's button (a template without it is left as it is).</summary>
    public static void Wire(BasePanel settings)
    {
        if (settings.GameObject.Find(ButtonName)?.GetComponent<Button>() is not { } button) return;
        var label = button.GameObject.Find("Text")?.GetComponent<Text>();
        if (label != null) label.Value = NumberNotation.Names[(int)NumberNotation.Current];
        button.OnClick += () =>
        {
            Choose(settings.World, NumberNotation.Next(NumberNotation.Current));
            if (label != null) label.Value = NumberNotation.Names[(int)NumberNotation.Current];
        };
    }

    /// <summary>Makes <paramref name="notation"/> the one in force, remembered, and rewrites what is on screen.</summary>
    public static void Choose(World world, Notation notation)
    {
        NumberNotation.Choose(notation, world.Store);
        world.FindComponent<GameMainPanel>()?.RewriteAmounts();
    }
}
