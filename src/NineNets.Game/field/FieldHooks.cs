using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// Where the field hands work to parts of the game that live elsewhere. The game's set-up (GameApp)
/// fills these when it wires the panels; until then the field runs without
/// them (tests leave them empty or record the calls).
/// </summary>
public static class FieldHooks
{
    /// <summary>
    /// Opens the main panel (GameMainPanel) and, when the flag says a saved game exists, the
    /// offline-earnings panel (ManagerPanel), both on the common layer with no panel data. Called by
    /// the bootstrap's loading sequence 0.1 s after the game scene starts.
    /// </summary>
    public static Action<World, bool>? OpenMainPanels;

    /// <summary>Empties the hooks (a new run, tests).</summary>
    public static void Reset() => OpenMainPanels = null;
}
