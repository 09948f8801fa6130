using System.Numerics;

namespace NineNets.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Escape, Home, Menu, Space, Enter, F3, F11, M, Question,
    Alpha1, Alpha2, Alpha3, Alpha4, Left, Right, A, D,
    /// <summary>Either Shift key.</summary>
    Shift,
    F4,
    /// <summary>The letter C as typed (whichever key gives it on the player's keyboard layout).</summary>
    C,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Pointer, touches and keys for the current frame, filled by the host before the frame runs.
/// Positions are in canvas units (750 wide, y down from the top of the canvas).
/// A press and its release that both happened since the last frame (a quick click, a touchpad's tap,
/// a key tap) still count: the host sets the pointer or key held and then released within one frame,
/// and the frame sees both edges (down and up) with the button no longer held.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<Touch> _touches = new();

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Movement of the pointer since the previous frame, in canvas units.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>
    /// Scroll this frame in wheel notches: y for the wheel (positive turned towards the player, "down"),
    /// x for horizontal scrolling (positive to the right). Touchpads give fractions of a notch.
    /// </summary>
    public Vector2 Scroll { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Called by the host at the start of each frame: clears the edges of the previous one.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        _down.Clear();
        _up.Clear();
        _touches.Clear();
    }

    /// <summary>
    /// Moves the pointer and sets its button. Called twice in a frame, held and then not, the frame sees
    /// a whole click: <see cref="PointerDown"/> and <see cref="PointerUp"/> both true.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void AddTouch(Touch t) => _touches.Add(t);

    /// <summary>Adds scrolling to this frame's (wheel notches, see <see cref="Scroll"/>).</summary>
    public void AddScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.X) && float.IsFinite(notches.Y)) Scroll += notches;
    }

    /// <summary>Sets a key held or not; a change is this frame's down or up edge of the key.</summary>
    public void SetKey(Key key, bool held)
    {
        if (held) { if (_held.Add(key)) _down.Add(key); }
        else if (_held.Remove(key)) _up.Add(key);
    }

    /// <summary>A key pressed and released since the last frame: down and up this frame, not held.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Held at this frame (a key tapped between two frames is not).</summary>
    public bool GetKey(Key key) => _held.Contains(key);
    /// <summary>Pressed since the last frame, whether or not it is still held.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);
    /// <summary>Released since the last frame.</summary>
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        _up.UnionWith(_held);
        _held.Clear();
        if (PointerHeld) { PointerHeld = false; PointerUp = true; }
    }
}
