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
/// </summary>
public sealed class ControlCamera : Component
{
    public ControlllerObjType controlllerObjType = ControlllerObjType.model;
    public float sensitivityAmt = 20f;
    public float leftX;
    public float rightX;

    protected override void OnStart() => leftX = Transform.Position.X;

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
                if (held && x >= leftX) x -= dt * dx * sensitivityAmt / 20f;
                if (x < leftX) x = leftX;
                if (x > rightX) x = rightX;
                break;
            case ControlllerObjType.ui:
                if (held && x <= leftX) x += dt * dx * sensitivityAmt / 20f;
                if (x > leftX) x = leftX;
                if (x < rightX) x = rightX;
                break;
            default:
                return;
        }
        if (x != pos.X) Transform.Position = pos with { X = x };
    }
}
