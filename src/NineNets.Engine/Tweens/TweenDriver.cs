using System.Numerics;

namespace NineNets.Engine;

/// <summary>What a tween changes: reads its start value, applies eased progress, applies the end value.</summary>
internal abstract class TweenDriver
{
    /// <summary>True once the driven object is destroyed; the tween then dies without completing.</summary>
    public abstract bool IsTargetGone { get; }
    /// <summary>Reads the start value (first step after the delay).</summary>
    public virtual void Begin() { }
    /// <summary>Applies eased progress <paramref name="p"/> (may leave 0..1 for back and elastic eases).</summary>
    public abstract void Apply(float p);
    /// <summary>Applies the exact end value.</summary>
    public abstract void ApplyEnd();

    public static bool IsGone(Transform t) => t.GameObject.IsDestroyed;
    public static bool IsGone(Component c) => c.IsDestroyed || c.GameObject.IsDestroyed;

    /// <summary>A free target (of a number or vector tween) is gone when it is a destroyed scene object, transform or component.</summary>
    public static bool IsGone(object? target) => target switch
    {
        GameObject go => go.IsDestroyed,
        Transform t => IsGone(t),
        Component c => IsGone(c),
        _ => false,
    };

    public static Vector3 Lerp(Vector3 a, Vector3 b, float p) => a + (b - a) * p;
}

internal sealed class MoveDriver(Transform target, Vector3 to, bool local) : TweenDriver
{
    private Vector3 _from;
    public override bool IsTargetGone => IsGone(target);
    public override void Begin() => _from = local ? target.LocalPosition : target.Position;
    public override void Apply(float p) => Set(Lerp(_from, to, p));
    public override void ApplyEnd() => Set(to);

    private void Set(Vector3 v)
    {
        if (local) target.LocalPosition = v; else target.Position = v;
    }
}

internal sealed class ScaleDriver(Transform target, Vector3 to) : TweenDriver
{
    private Vector3 _from;
    public override bool IsTargetGone => IsGone(target);
    public override void Begin() => _from = target.LocalScale;
    public override void Apply(float p) => target.LocalScale = Lerp(_from, to, p);
    public override void ApplyEnd() => target.LocalScale = to;
}

internal sealed class AnchorPosDriver(RectTransform target, Vector2 to) : TweenDriver
{
    private Vector2 _from;
    public override bool IsTargetGone => IsGone(target);
    public override void Begin() => _from = target.AnchoredPosition;
    public override void Apply(float p) => target.AnchoredPosition = _from + (to - _from) * p;
    public override void ApplyEnd() => target.AnchoredPosition = to;
}

internal sealed class ModelFadeDriver(ModelRenderer target, float to) : TweenDriver
{
    private float _from;
    public override bool IsTargetGone => IsGone(target);
    public override void Begin() => _from = target.Alpha;
    public override void Apply(float p) => target.Alpha = _from + (to - _from) * p;
    public override void ApplyEnd() => target.Alpha = to;
}

internal sealed class GraphicFadeDriver(Graphic target, float to) : TweenDriver
{
    private float _from;
    public override bool IsTargetGone => IsGone(target);
    public override void Begin() => _from = target.Color.A;
    public override void Apply(float p) => target.Color = target.Color.WithAlpha(_from + (to - _from) * p);
    public override void ApplyEnd() => target.Color = target.Color.WithAlpha(to);
}

internal sealed class FloatDriver(object? target, float from, float to, Action<float> setter) : TweenDriver
{
    public override bool IsTargetGone => IsGone(target);
    public override void Apply(float p) => setter(from + (to - from) * p);
    public override void ApplyEnd() => setter(to);
}

internal sealed class VectorDriver(object? target, Vector3 from, Vector3 to, Action<Vector3> setter) : TweenDriver
{
    public override bool IsTargetGone => IsGone(target);
    public override void Apply(float p) => setter(Lerp(from, to, p));
    public override void ApplyEnd() => setter(to);
}
