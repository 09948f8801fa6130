using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Punches a transform's scale: it swings out towards rest + punch, back through rest to the other
/// side, and so on, <c>vibrato</c> times over the duration, each swing smaller than the one before,
/// and ends exactly at rest. <c>elasticity</c> (0..1) scales the swings to the other side of rest:
/// 0 never goes past rest, 1 swings back as far as out.
/// </summary>
internal sealed class PunchDriver(Transform target, Vector3 punch, int vibrato, float elasticity) : TweenDriver
{
    private Transform _target = target;
    private Vector3 _punch = punch;
    private int _vibrato = Math.Max(1, vibrato);
    private float _elasticity = Math.Clamp(elasticity, 0f, 1f);
    private Vector3 _rest;

    public override bool IsTargetGone => IsGone(_target);
    public override void Begin() => _rest = _target.LocalScale;
    public override void Apply(float p) => _target.LocalScale = _rest + _punch * Offset(p, _vibrato, _elasticity);
    public override void ApplyEnd() => _target.LocalScale = _rest;

    /// <summary>Drives the tween again, with another target and punch (the tween being restarted).</summary>
    public void Reset(Transform target, Vector3 punch, int vibrato, float elasticity)
    {
        _target = target;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <summary>
    /// The punch's offset (a multiple of the punch vector) at progress <paramref name="p"/>. The run is
    /// 2 × vibrato half-swings, each a sine lobe; lobe k peaks at (1 − k / lobes) of the punch, the
    /// odd (backward) lobes further scaled by −elasticity.
    /// </summary>
    public static float Offset(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        int lobes = 2 * vibrato;
        float x = p * lobes;
        int k = Math.Min((int)x, lobes - 1);
        float amplitude = 1f - (float)k / lobes;
        if ((k & 1) == 1) amplitude *= -elasticity;
        return amplitude * MathF.Sin(MathF.PI * (x - k));
    }
}
