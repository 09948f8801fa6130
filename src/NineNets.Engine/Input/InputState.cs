using System.Numerics;

namespace NineNets.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Escape, Home, Menu, Space, Enter, F3, F11, M, Question,
    Alpha1, Alpha2, Alpha3, Alpha4, Left, Right,
    /// <summary>Either Shift key.</summary>
    Shift,
    /// <summary>The letter C as typed (whichever key gives it on the player's keyboard layout).</summary>
    C,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Pointer, touches and keys for the current frame, filled by the host before the frame runs.
/// Positions are in canvas units (750 wide, y down from the top of the canvas).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly List<Touch> _touches = new();

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Movement of the pointer since the previous frame, in canvas units.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Called by the host at the start of each frame: clears the edges of the previous one.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerDelta = Vector2.Zero;
        _down.Clear();
        _touches.Clear();
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void AddTouch(Touch t) => _touches.Add(t);

    public void SetKey(Key key, bool held)
    {
        if (held) { if (_held.Add(key)) _down.Add(key); }
        else _held.Remove(key);
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        if (PointerHeld) { PointerHeld = false; PointerUp = true; }
    }
}
