using System.Numerics;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// Poses the bowling machine from its animation state: during "LauncherFireAnim" the head tilts back
/// and the throwing wheels spin up (wind-up), the ball leaves at <see cref="ReleaseShare"/> of the clip
/// with a kick of the head, and the machine settles; in "idle" the wheels turn over slowly. Only the
/// look is posed (the ball leaves from the machine's own position), so frames that are not drawn
/// (<see cref="World.WillDraw"/>) are not posed.
/// </summary>
public sealed class LauncherPose : Component
{
    public const string Fire = "LauncherFireAnim";
    /// <summary>Share of the fire clip at which the ball is released (matches the clip's release event).</summary>
    public const float ReleaseShare = 0.45f;

    private static readonly PoseCurve HeadTilt = new(0f, 0f, 0.4f, -14f, ReleaseShare, -16f, 0.52f, 8f, 0.75f, 0f);
    private static readonly PoseCurve Kick = new(0f, 0f, ReleaseShare, 0f, 0.5f, -0.07f, 0.8f, 0f);
    private static readonly PoseCurve WheelRate = new(0f, 300f, 0.4f, 1500f, 0.55f, 1500f, 1f, 400f);

    private Animator? _anim;
    private float _unposed;
    private Transform? _head, _front, _wheelL, _wheelR;
    private Vector3 _frontRest;
    private float _wheelAngle;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        _head = Transform.Find("model/head");
        _front = Transform.Find("model/head/front");
        _wheelL = Transform.Find("model/head/front/wheelL");
        _wheelR = Transform.Find("model/head/front/wheelR");
        if (_front != null) _frontRest = _front.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        if (_anim == null || _head == null) return;
        // Posed only in frames that are drawn, with the time since the last pose.
        _unposed += World.Time.DeltaTime;
        if (!World.WillDraw) return;
        float dt = _unposed;
        _unposed = 0f;
        var info = _anim.GetCurrentAnimatorStateInfo(0);
        float tilt = 0f, kick = 0f, rate = 120f;
        if (info.Name == Fire)
        {
            float u = MathUtil.Clamp01(info.NormalizedTime);
            tilt = HeadTilt.Evaluate(u);
            kick = Kick.Evaluate(u);
            rate = WheelRate.Evaluate(u);
        }
        _head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathUtil.Deg2Rad);
        if (_front != null) _front.LocalPosition = _frontRest + new Vector3(0f, 0f, kick);
        _wheelAngle = (_wheelAngle + rate * _anim.Speed * dt) % 360f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _wheelAngle * MathUtil.Deg2Rad);
        if (_wheelL != null) _wheelL.LocalRotation = spin;
        if (_wheelR != null) _wheelR.LocalRotation = Quaternion.Inverse(spin);
    }
}
