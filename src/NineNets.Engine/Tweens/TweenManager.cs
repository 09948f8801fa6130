using System.Numerics;

namespace NineNets.Engine;

// API OUTLINE (to be implemented by the tween work): the shape below is the contract game code uses.

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine, InBack, OutBack, InOutBack, OutElastic, OutBounce,
}

/// <summary>A running tween. Builder methods return the tween itself.</summary>
public sealed class Tween
{
    public object? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Elapsed { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal float Delay;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnUpdate(Action callback) { UpdateCallback += callback; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public void Kill(bool complete = false) { IsActive = false; if (complete) { IsComplete = true; CompleteCallback?.Invoke(); } }
}

/// <summary>Tweens on scaled game time (frame step "tweens"). Killed with their target.</summary>
public sealed class TweenManager
{
    private readonly World _world;
    internal TweenManager(World world) => _world = world;

    public int ActiveCount => 0;

    public Tween Move(Transform target, Vector3 to, float duration) => throw new NotImplementedException();
    public Tween LocalMove(Transform target, Vector3 to, float duration) => throw new NotImplementedException();
    /// <summary>Moves through the points by straight segments at constant speed along the path; progress eased.</summary>
    public Tween Path(Transform target, Vector3[] points, float duration) => throw new NotImplementedException();
    public Tween Scale(Transform target, Vector3 to, float duration) => throw new NotImplementedException();
    /// <summary>Punches the scale towards scale + punch and back to rest, vibrating <paramref name="vibrato"/> times.</summary>
    public Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => throw new NotImplementedException();
    public Tween AnchorPos(RectTransform target, Vector2 to, float duration) => throw new NotImplementedException();
    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public Tween Float(object? target, float from, float to, float duration, Action<float> setter) => throw new NotImplementedException();
    /// <summary>Tweens the alpha of a model's first material.</summary>
    public Tween Fade(ModelRenderer target, float to, float duration) => throw new NotImplementedException();
    public Tween Fade(Graphic target, float to, float duration) => throw new NotImplementedException();
    public void KillTarget(object target, bool complete = false) { }
    internal void Step(float dt) { }
}
