using System.Numerics;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// Poses a batter's limbs from its animation state: a walk cycle for "walk", a relaxed stance for
/// "idle", a drive for "jida1" and a pull for "jida2" (the bat meets the ball at the clip's swing
/// moment). While walking the figure turns towards where it goes; otherwise it faces up the field.
/// Only the look is posed: the batter's object itself keeps its position and facing, so frames that
/// are not drawn (<see cref="World.WillDraw"/>) are not posed.
/// </summary>
public sealed class BatterPose : Component
{
    public const string Walk = "walk", Idle = "idle", Hit1 = "jida1", Hit2 = "jida2";

    // Drive: bat lifted behind, brought down through the ball, high follow-through.
    private static readonly PoseCurve DriveBat = new(0f, 12f, 0.3f, 125f, 0.36f, 0f, 0.55f, -105f, 0.85f, 12f);
    private static readonly PoseCurve DriveTorso = new(0f, 0f, 0.3f, 22f, 0.36f, 0f, 0.55f, -28f, 0.9f, 0f);
    private static readonly PoseCurve DriveStride = new(0f, 0f, 0.3f, -12f, 0.36f, -22f, 0.7f, -18f, 1f, 0f);
    // Pull: bat raised level, swept round from the off side through the ball to the leg side.
    private static readonly PoseCurve PullPitch = new(0f, 12f, 0.25f, -80f, 0.6f, -80f, 0.9f, 12f);
    private static readonly PoseCurve PullYaw = new(0f, 0f, 0.28f, 110f, 0.36f, 0f, 0.58f, -125f, 0.92f, 0f);
    private static readonly PoseCurve PullTorso = new(0f, 0f, 0.28f, 30f, 0.36f, 0f, 0.58f, -38f, 0.92f, 0f);

    private Animator? _anim;
    private float _unposed;
    private Transform? _model, _torso, _swing, _legL, _legR, _head;
    private Vector3 _torsoRest;
    private Vector3 _lastPos;
    private float _yaw;
    private float _idleClock;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        _model = Transform.Find("model");
        _torso = Transform.Find("model/torso");
        _swing = Transform.Find("model/torso/swing");
        _head = Transform.Find("model/torso/head");
        _legL = Transform.Find("model/legL");
        _legR = Transform.Find("model/legR");
        if (_torso != null) _torsoRest = _torso.LocalPosition;
        _lastPos = Transform.Position;
    }

    /// <summary>A batter back from the pool starts its pose afresh, as a new one would, from where it stands now.</summary>
    public void Restart()
    {
        _unposed = 0f;
        _yaw = 0f;
        _idleClock = 0f;
        _lastPos = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (_anim == null || _model == null || _torso == null || _swing == null || _legL == null || _legR == null) return;
        // Posed only in frames that are drawn, with the time since the last pose.
        _unposed += World.Time.DeltaTime;
        if (!World.WillDraw) return;
        float dt = _unposed;
        _unposed = 0f;
        var info = _anim.GetCurrentAnimatorStateInfo(0);
        var pos = Transform.Position;
        var moved = pos - _lastPos;
        _lastPos = pos;

        float targetYaw = 0f;
        float legSwing = 0f, batPitch = 12f, batYaw = 0f, torsoYaw = 0f, bob = 0f, stride = 0f;
        if (info.Name == Walk)
        {
            float phase = PoseCurve.Frac(info.NormalizedTime) * MathF.Tau;
            legSwing = 28f * MathF.Sin(phase);
            batPitch = -18f + 10f * MathF.Sin(phase);
            bob = 0.025f * MathF.Abs(MathF.Sin(phase));
            float h = moved.X * moved.X + moved.Z * moved.Z;
            targetYaw = h > 1e-8f ? MathF.Atan2(moved.X, moved.Z) * MathUtil.Rad2Deg : _yaw;
        }
        else if (info.Name == Hit1)
        {
            float u = MathUtil.Clamp01(info.NormalizedTime);
            batPitch = DriveBat.Evaluate(u);
            torsoYaw = DriveTorso.Evaluate(u);
            stride = DriveStride.Evaluate(u);
        }
        else if (info.Name == Hit2)
        {
            float u = MathUtil.Clamp01(info.NormalizedTime);
            batPitch = PullPitch.Evaluate(u);
            batYaw = PullYaw.Evaluate(u);
            torsoYaw = PullTorso.Evaluate(u);
        }
        else
        {
            // Stance: the bat taps by the back foot, the chest rises and falls.
            _idleClock += dt;
            batPitch = 14f + 5f * MathF.Sin(_idleClock * 3.1f);
            bob = 0.012f * MathF.Sin(_idleClock * 2.2f);
        }

        _yaw = LerpAngle(_yaw, targetYaw, MathUtil.Clamp01(10f * dt));
        _model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad);
        _legL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (legSwing + stride) * MathUtil.Deg2Rad);
        _legR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -legSwing * MathUtil.Deg2Rad);
        _torso.LocalPosition = _torsoRest + new Vector3(0f, bob, 0f);
        _torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, torsoYaw * MathUtil.Deg2Rad);
        _swing.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(batPitch, batYaw, 0f));
        if (_head != null)
            _head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -torsoYaw * 0.6f * MathUtil.Deg2Rad);
    }

    private static float LerpAngle(float from, float to, float t)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return from + d * t;
    }
}
