using System.Numerics;
using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Desktop.Window;

/// <summary>Reads the mouse, touches and keys from Raylib into the engine's input, in canvas units.</summary>
internal sealed class DeviceInput
{
    private static readonly (Key Key, KeyboardKey[] Raylib)[] KeyMap =
    {
        (Key.Escape, new[] { KeyboardKey.Escape, KeyboardKey.Back }),
        (Key.Home, new[] { KeyboardKey.Home }),
        (Key.Menu, new[] { KeyboardKey.Menu, KeyboardKey.KeyboardMenu }),
        (Key.Space, new[] { KeyboardKey.Space }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.F3, new[] { KeyboardKey.F3 }),
        (Key.F11, new[] { KeyboardKey.F11 }),
        (Key.M, new[] { KeyboardKey.M }),
        (Key.Question, new[] { KeyboardKey.Slash }),
        (Key.Alpha1, new[] { KeyboardKey.One, KeyboardKey.Kp1 }),
        (Key.Alpha2, new[] { KeyboardKey.Two, KeyboardKey.Kp2 }),
        (Key.Alpha3, new[] { KeyboardKey.Three, KeyboardKey.Kp3 }),
        (Key.Alpha4, new[] { KeyboardKey.Four, KeyboardKey.Kp4 }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.A, new[] { KeyboardKey.A }),
        (Key.D, new[] { KeyboardKey.D }),
    };

    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _seen = new();

    /// <summary>The mouse (the primary pointer) and the touches, in canvas units.</summary>
    public void ReadPointer(InputState input, Letterbox box)
    {
        input.SetPointer(box.ToCanvas(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        // GLFW counts the wheel turned away from the player and sideways scrolling to the left as positive.
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(new Vector2(-wheel.X, -wheel.Y));
        ReadTouches(input, box);
    }

    /// <summary>The keys the game reads.</summary>
    public void ReadKeys(InputState input)
    {
        foreach (var (key, keys) in KeyMap)
        {
            bool held = false;
            foreach (var k in keys) held |= Raylib.IsKeyDown(k);
            input.SetKey(key, held);
        }
    }

    private void ReadTouches(InputState input, Letterbox box)
    {
        _seen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = box.ToCanvas(Raylib.GetTouchPosition(i));
            _seen[id] = pos;
            if (_touches.TryGetValue(id, out var last))
                input.AddTouch(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                input.AddTouch(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, last) in _touches)
            if (!_seen.ContainsKey(id)) input.AddTouch(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        _touches.Clear();
        foreach (var (id, pos) in _seen) _touches[id] = pos;
    }

    /// <summary>Forgets touches in progress (focus lost).</summary>
    public void Reset() => _touches.Clear();
}
