using System.Numerics;
using System.Text;
using NineNets.Engine;
using Raylib_cs;

namespace NineNets.Desktop.Window;

/// <summary>
/// Reads the mouse, touches and keys from Raylib into the engine's input, in canvas units. Every press
/// and release counts, however short: keys come from Raylib's queue of key presses, the mouse button
/// from <see cref="ButtonEvents"/>, so a press and release between two frames still reach the game.
/// Letter and symbol keys (M, C, ?) follow the character the player types, whatever the keyboard layout;
/// digits, function keys and the other named keys follow their place on the keyboard.
/// </summary>
internal sealed class DeviceInput
{
    /// <summary>Keys read by their place on the keyboard.</summary>
    private static readonly (Key Key, KeyboardKey[] Raylib)[] KeyMap =
    {
        (Key.Escape, new[] { KeyboardKey.Escape, KeyboardKey.Back }),
        (Key.Home, new[] { KeyboardKey.Home }),
        (Key.Menu, new[] { KeyboardKey.Menu, KeyboardKey.KeyboardMenu }),
        (Key.Space, new[] { KeyboardKey.Space }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.F3, new[] { KeyboardKey.F3 }),
        (Key.F4, new[] { KeyboardKey.F4 }),
        (Key.F11, new[] { KeyboardKey.F11 }),
        (Key.Alpha1, new[] { KeyboardKey.One, KeyboardKey.Kp1 }),
        (Key.Alpha2, new[] { KeyboardKey.Two, KeyboardKey.Kp2 }),
        (Key.Alpha3, new[] { KeyboardKey.Three, KeyboardKey.Kp3 }),
        (Key.Alpha4, new[] { KeyboardKey.Four, KeyboardKey.Kp4 }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.Shift, new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }),
        (Key.A, new[] { KeyboardKey.A }),
        (Key.D, new[] { KeyboardKey.D }),
    };

    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _seen = new();

    /// <summary>The game key a typed character stands for (letters either case), or <see cref="Key.None"/>.</summary>
    internal static Key KeyOfCharacter(int codepoint) => codepoint switch
    {
        'm' or 'M' => Key.M,
        'c' or 'C' => Key.C,
        '?' => Key.Question,
        _ => Key.None,
    };

    /// <summary>The game key at that place of the keyboard, or <see cref="Key.None"/>.</summary>
    internal static Key KeyOfPosition(KeyboardKey key)
    {
        foreach (var (k, keys) in KeyMap)
            if (Array.IndexOf(keys, key) >= 0) return k;
        return Key.None;
    }

    /// <summary>The mouse (the primary pointer) and the touches, in canvas units.</summary>
    public void ReadPointer(InputState input, Letterbox box)
    {
        var position = box.ToCanvas(Raylib.GetMousePosition());
        // A press and the release after it go to this frame; what follows waits for the next frame, so
        // that the game sees each click on its own.
        while (ButtonEvents.TryPeek(out bool press))
        {
            if (press && input.PointerDown) break;
            ButtonEvents.Dequeue();
            if (press == input.PointerHeld) continue; // a press while held (or a release while not): one was missed
            input.SetPointer(position, press);
            if (!press) break;
        }
        // With every event taken, the button's state has the last word (it is all there is where the
        // events are not listened to); with some left for the next frame, the pointer only moves.
        input.SetPointer(position, ButtonEvents.TryPeek(out _) ? input.PointerHeld : Raylib.IsMouseButtonDown(MouseButton.Left));
        // GLFW counts the wheel turned away from the player and sideways scrolling to the left as positive.
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(new Vector2(-wheel.X, -wheel.Y));
        ReadTouches(input, box);
    }

    /// <summary>The keys the game reads: the presses queued since the last frame, then what is held now.</summary>
    public void ReadKeys(InputState input)
    {
        bool pressed = false, mPressed = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed = true;
            mPressed |= k == (int)KeyboardKey.M;
            if (KeyOfPosition((KeyboardKey)k) is var key and not Key.None) input.SetKey(key, true);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A character without a key press is the key repeating while held: it counts once.
            if (!pressed) continue;
            if (KeyOfCharacter(c) is var key and not Key.None) input.TapKey(key);
            // A layout without Latin letters (Cyrillic, Greek...) types no m at all: there the M key is
            // the one where the US layout has it.
            else if (mPressed && c > 127 && Rune.IsValid(c) && Rune.IsLetter(new Rune(c))) input.TapKey(Key.M);
        }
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

    /// <summary>Forgets touches in progress and button events not yet taken (focus lost).</summary>
    public void Reset()
    {
        _touches.Clear();
        ButtonEvents.Clear();
    }
}
