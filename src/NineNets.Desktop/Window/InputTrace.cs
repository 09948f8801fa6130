using System.Globalization;
using NineNets.Engine;

namespace NineNets.Desktop.Window;

/// <summary>
/// With --verbose, the window logs what the game received from the player each frame (pointer presses
/// and releases, keys pressed) and the panels open whenever they change: enough to follow, from the
/// log alone, a click or a key tap to what it did.
/// </summary>
internal sealed class InputTrace
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(static k => k != Key.None).ToArray();
    private string _panels = "";

    /// <summary>Logs this frame's input edges (before the update) .</summary>
    public void Input(InputState input)
    {
        if (input.PointerDown)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: pointer pressed at {input.PointerPosition.X:0}, {input.PointerPosition.Y:0}"));
        if (input.PointerUp)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: pointer released at {input.PointerPosition.X:0}, {input.PointerPosition.Y:0}"));
        foreach (var key in Keys)
            if (input.GetKeyDown(key)) Log.Info("Window: key pressed " + key);
    }

    /// <summary>Logs the open panels, bottom to top, when they differ from the last frame's.</summary>
    public void Panels(World world)
    {
        var open = world.Panels.OpenPanels;
        if (open.Count == 0 && _panels.Length == 0) return;
        var names = string.Join(", ", open.Select(static p => p.GameObject.Name));
        if (names == _panels) return;
        _panels = names;
        Log.Info("Window: panels open: " + names);
    }
}
