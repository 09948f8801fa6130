using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Which way a dragged object pans: the field camera against the finger, background images with it.</summary>
public enum ControlllerObjType
{
    ui = 0,
    model = 1,
}

/// <summary>
/// Pans its object along world x while the first finger (or the mouse) drags, and keeps it inside
/// the range from <see cref="leftX"/> (its x before the first frame) to <see cref="rightX"/> (set by
/// the main panel from the stations owned). The step is the finger's pixel movement times the frame
/// time, so longer frames move farther for the same drag.
/// <para>
/// On a desktop the camera (kind <c>model</c>) also pans with the mouse wheel and sideways scrolling
/// (<see cref="WheelStep"/> world units a notch, eased over a few frames), with the held keys Left/A and
/// Right/D (<see cref="KeySpeed"/> world units a second), and glides to a point on request
/// (<see cref="GlideTo"/>, the main panel's edge arrows). A drag cancels a glide.
/// </para>
/// <para>
/// A view wider than the portrait one would show past the ends of the range: <see cref="insetLeft"/> and
/// <see cref="insetRight"/> (world units, set by the main panel from what is visible) move the two ends
/// inwards, the left end never past the right one. Both are 0 in a portrait window.
/// </para>
/// </summary>
public sealed class ControlCamera : Component
{
    public ControlllerObjType controlllerObjType = ControlllerObjType.model;
    public float sensitivityAmt = 20f;
    public float leftX;
    public float rightX;
    /// <summary>How far the range's first end moves inwards for a wider view (world units).</summary>
    public float insetLeft;
    /// <summary>How far the range's other end moves inwards for a wider view (world units).</summary>
    public float insetRight;

    /// <summary>World units one wheel notch pans the camera.</summary>
    public const float WheelStep = 1.5f;
    /// <summary>World units a second a held pan key moves the camera.</summary>
    public const float KeySpeed = 9f;
    // Share of the rest of a glide covered each 1/60 s.
    private const float GlideRate = 0.2f;

    private float? _glideTarget;

    protected override void OnStart() => leftX = Transform.Position.X;

    /// <summary>
    /// The lowest and highest x the object may take now: the range with its ends moved in by the insets.
    /// Without insets the ends are exactly <see cref="leftX"/> and <see cref="rightX"/>, with the far end
    /// winning when they are given in reverse order.
    /// </summary>
    public (float Min, float Max) Range
    {
        get
        {
            bool plain = insetLeft == 0f && insetRight == 0f;
            if (controlllerObjType == ControlllerObjType.ui)
            {
                float hi = leftX - insetLeft;
                return (plain ? rightX : Math.Min(hi, rightX + insetRight), hi);
            }
            float lo = leftX + insetLeft;
            return (lo, plain ? rightX : Math.Max(lo, rightX - insetRight));
        }
    }

    /// <summary>True while a glide (a wheel turn, an edge arrow) is still moving the object.</summary>
    public bool Gliding => _glideTarget != null;

    /// <summary>Glides the object to <paramref name="x"/>, kept in the range.</summary>
    public void GlideTo(float x) => _glideTarget = x;

    protected override void OnUpdate()
    {
        var input = World.Input;
        bool held;
        float dx;
        if (input.TouchCount > 0)
        {
            held = true;
            dx = input.Touches[0].DeltaPosition.X;
        }
        else
        {
            held = input.PointerHeld;
            dx = input.PointerDelta.X;
        }

        float dt = World.Time.DeltaTime;
        var pos = Transform.Position;
        float x = pos.X;
        switch (controlllerObjType)
        {
            case ControlllerObjType.model:
                if (held && x >= leftX + insetLeft)
                {
                    x -= dt * dx * sensitivityAmt / 20f;
                    if (dx != 0) _glideTarget = null;
                }
                var (lo, hi) = Range;
                x = DesktopPan(input, x, dt, lo, hi);
                if (x < lo) x = lo;
                if (x > hi) x = hi;
                break;
            case ControlllerObjType.ui:
                var (uiLo, uiHi) = Range;
                if (held && x <= uiHi) x += dt * dx * sensitivityAmt / 20f;
                if (x > uiHi) x = uiHi;
                if (x < uiLo) x = uiLo;
                break;
            default:
                return;
        }
        if (x != pos.X) Transform.Position = pos with { X = x };
    }

    /// <summary>The wheel, the pan keys and a glide in progress, for the camera.</summary>
    private float DesktopPan(InputState input, float x, float dt, float lo, float hi)
    {
        if (hi < lo) (lo, hi) = (hi, lo);
        float notches = input.Scroll.X + input.Scroll.Y;
        if (notches != 0) _glideTarget = Math.Clamp((_glideTarget ?? x) + notches * WheelStep, lo, hi);

        int keys = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1 : 0);
        if (keys != 0)
        {
            _glideTarget = null;
            return x + keys * KeySpeed * dt;
        }

        if (_glideTarget is { } target)
        {
            target = Math.Clamp(target, lo, hi);
            float share = 1f - MathF.Pow(1f - GlideRate, dt * 60f);
            x += (target - x) * share;
            if (MathF.Abs(target - x) < 0.01f) { x = target; _glideTarget = null; }
        }
        return x;
    }
}
