using System.Numerics;

namespace NineNets.Engine;

/// <summary>The primary pointer as a UI handler sees it, in canvas units (y down).</summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="Delta">Movement since the previous frame.</param>
/// <param name="PressPosition">Where the press began.</param>
/// <param name="Target">The graphic the press landed on.</param>
public readonly record struct UiPointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, Graphic? Target);

/// <summary>
/// Told when a press lands on a raycast target of its object or of a descendant that has no nearer handler.
/// Runs during the frame's input step, before start hooks.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(UiPointerEvent e);
}

/// <summary>Told when the press that began on its object (or a descendant) ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(UiPointerEvent e);
}

/// <summary>Told on every frame in which the pointer moves while the press that began on its object is held.</summary>
public interface IDragHandler
{
    void OnDrag(UiPointerEvent e);
}
