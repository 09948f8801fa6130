using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// Where the field hands work to parts of the game that live elsewhere, one set per world. The game's
/// set-up (GameApp) fills these when it wires the panels; until then the field runs without them (tests
/// leave them empty or record the calls).
/// </summary>
public sealed class FieldHooks
{
    /// <summary>The hooks of <paramref name="world"/>, empty until the game's set-up fills them.</summary>
    public static FieldHooks For(World world) => world.Owned(static _ => new FieldHooks());

    /// <summary>
    /// Opens the main panel (GameMainPanel) and, when the flag says a saved game exists, the
    /// offline-earnings panel (ManagerPanel), both on the common layer with no panel data. Called by
    /// the bootstrap's loading sequence 0.1 s after the game scene starts.
    /// </summary>
    public Action<World, bool>? OpenMainPanels { get; set; }
}
