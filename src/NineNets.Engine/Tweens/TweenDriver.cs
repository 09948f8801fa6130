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
    private Transform _target = target;
    private Vector3 _to = to, _from;
    public bool Local { get; } = local;
    public override bool IsTargetGone => IsGone(_target);
    public override void Begin() => _from = Local ? _target.LocalPosition : _target.Position;
    public override void Apply(float p) => Set(Lerp(_from, _to, p));
    public override void ApplyEnd() => Set(_to);

    /// <summary>Drives the tween again, for another target and end (the tween being restarted).</summary>
    public void Reset(Transform target, Vector3 to) => (_target, _to) = (target, to);

    private void Set(Vector3 v)
    {
        if (Local) _target.LocalPosition = v; else _target.Position = v;
    }
}

internal sealed class ScaleDriver(Transform target, Vector3 to) : TweenDriver
{
    private Transform _target = target;
    private Vector3 _to = to, _from;
    public override bool IsTargetGone => IsGone(_target);
    public override void Begin() => _from = _target.LocalScale;
    public override void Apply(float p) => _target.LocalScale = Lerp(_from, _to, p);
    public override void ApplyEnd() => _target.LocalScale = _to;

    /// <summary>Drives the tween again, for another target and end (the tween being restarted).</summary>
    public void Reset(Transform target, Vector3 to) => (_target, _to) = (target, to);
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
    private ModelRenderer _target = target;
    private float _to = to, _from;
    public override bool IsTargetGone => IsGone(_target);
    public override void Begin() => _from = _target.Alpha;
    public override void Apply(float p) => _target.Alpha = _from + (_to - _from) * p;
    public override void ApplyEnd() => _target.Alpha = _to;

    /// <summary>Drives the tween again, for another target and end (the tween being restarted).</summary>
    public void Reset(ModelRenderer target, float to) => (_target, _to) = (target, to);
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
    private object? _target = target;
    private float _from = from, _to = to;
    private Action<float> _setter = setter;
    public override bool IsTargetGone => IsGone(_target);
    public override void Apply(float p) => _setter(_from + (_to - _from) * p);
    public override void ApplyEnd() => _setter(_to);

    /// <summary>Drives the tween again, with other values (the tween being restarted).</summary>
    public void Reset(object? target, float from, float to, Action<float> setter) => (_target, _from, _to, _setter) = (target, from, to, setter);
}

internal sealed class VectorDriver(object? target, Vector3 from, Vector3 to, Action<Vector3> setter) : TweenDriver
{
    public override bool IsTargetGone => IsGone(target);
    public override void Apply(float p) => setter(Lerp(from, to, p));
    public override void ApplyEnd() => setter(to);
}
