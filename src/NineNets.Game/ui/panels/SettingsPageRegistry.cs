using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// The entries that other parts of the game add to the settings panel (buttons to their pages, their own
/// switches). Each part registers how it wires its entries into the panel; the settings panel, when it is
/// built, runs them in the order they were registered. One registry per world; registering a name again
/// replaces its wiring, so installing a part twice wires its entries once.
/// </summary>
public sealed class SettingsPageRegistry
{
    private readonly List<(string Name, Action<BasePanel> Wire)> _pages = new();

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static SettingsPageRegistry For(World world) => world.Owned(static _ => new SettingsPageRegistry());

    /// <summary>Registers (or replaces) the wiring named <paramref name="name"/>.</summary>
    public void Register(string name, Action<BasePanel> wire)
    {
        int at = _pages.FindIndex(p => p.Name == name);
        if (at >= 0) _pages[at] = (name, wire);
        else _pages.Add((name, wire));
    }

    /// <summary>Wires every registered entry into <paramref name="settings"/>, a settings panel being built.</summary>
    public void WireAll(BasePanel settings)
    {
        foreach (var (_, wire) in _pages.ToArray()) wire(settings);
    }
}
