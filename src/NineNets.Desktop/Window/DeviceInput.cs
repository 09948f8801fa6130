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
        (Key.Shift, new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }),
    };

    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _seen = new();

    /// <summary>The mouse (the primary pointer) and the touches, in canvas units.</summary>
    public void ReadPointer(InputState input, Letterbox box)
    {
        input.SetPointer(box.ToCanvas(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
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
        ReadTypedKeys(input);
    }

    /// <summary>The key that last typed a "c" or "C", held while it stays down (so its repeats are one press).</summary>
    private KeyboardKey _typedC = KeyboardKey.Null;

    /// <summary>
    /// Keys the game reads by the character they type, whatever their place on the keyboard: C. The key that
    /// typed it is remembered, so the letter counts as held while that key is down.
    /// </summary>
    private void ReadTypedKeys(InputState input)
    {
        bool typed = false;
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            typed |= ch is 'c' or 'C';
        if (typed)
        {
            for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
                if ((KeyboardKey)k is not (KeyboardKey.LeftShift or KeyboardKey.RightShift)) _typedC = (KeyboardKey)k;
        }
        bool held = typed || (_typedC != KeyboardKey.Null && Raylib.IsKeyDown(_typedC));
        if (!held) _typedC = KeyboardKey.Null;
        input.SetKey(Key.C, held);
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
