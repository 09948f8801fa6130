using System.Collections;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// A batter: walks from the entrance to its station's crease, waits while the launcher fires its
/// allotment, swings at every ball that comes (the swing moment of its hit animation sends the ball
/// on), then walks out and is removed. A touch makes it punch.
/// </summary>
public partial class CustomerController : Component
{
    public const string WalkState = "walk", IdleState = "idle", Hit1State = "jida1", Hit2State = "jida2";

    private static readonly WaitForSeconds LeaveDelay = new(2f);

    public bool isrun;
    public Animator? anim;
    public Tween? getInToTween;
    public Tween? getOutToTween;
    public CustomeData? customeData;
    public E_Platform platform;
    public BallData? currentFireBall;
    public float runTime;
    public Vector3 ballTarget;
    public AnimatorStateInfo animatorInfo;

    private Action<int, object[]>? _onModelClick;
    private Action? _onArrived, _onWalkedOut;
    private Transform? _playPoint;

    /// <summary>Where the bat meets the ball (the child "playPoint"), or the batter's own position.</summary>
    public Vector3 PlayPoint => (_playPoint ??= Transform.Find("playPoint"))?.Position ?? Transform.Position;

    /// <summary>Starts the walk in from the entrance along the record's inPath.</summary>
    public void StartRun()
    {
        var data = customeData;
        if (data == null) return;
        platform = data.e_Platform;
        anim = GetComponent<Animator>();
        if (anim != null) anim.Speed = 1f; // a batter back from the pool walks in at the speed of a new one
        anim?.Play(WalkState, -1, 0f);
        isrun = true;
        currentFireBall = null;

        Transform.Position = FieldLayout.Entrance;
        GetComponent<BatterPose>()?.Restart();
        var path = data.inPath ?? Array.Empty<Vector3>();
        if (path.Length > 0)
        {
            // The walk lasts the straight distance to the crease over the walking speed, however the path winds.
            float time = Vector3.Distance(FieldLayout.Entrance, path[^1]) / data.runSpeed;
            _onArrived ??= OnTweenCallBack;
            getInToTween = World.Tweens.Path(Transform, path, time, getInToTween).SetEase(Ease.OutQuad).OnComplete(_onArrived);
        }
        else
        {
            Log.Error("A batter without a path in cannot walk to its station");
        }

        _onModelClick ??= OnModelClick;
        MessageBus.Register(E_MsgEventType.OnModelClick, _onModelClick);
    }

    /// <summary>Arrived at the crease: stands ready and tells the launchers.</summary>
    public void OnTweenCallBack()
    {
        var data = customeData;
        if (data == null) return;
        if (anim != null)
        {
            anim.Speed = data.runSpeed * 1.1f;
            anim.Play(IdleState, -1, 0f);
        }
        Log.Info("到达目的地");
        MessageBus.Send(E_MsgEventType.customerArrive, data);
    }

    public void SetBallValue(Vector3 ballTarget)
    {
        this.ballTarget = ballTarget;
        anim ??= GetComponent<Animator>();
        if (anim != null) animatorInfo = anim.GetCurrentAnimatorStateInfo(0);
    }

    public void SetFireBallData(BallData ballData) => currentFireBall = ballData;

    /// <summary>The swing moment of "jida1" and "jida2": the bat meets the ball.</summary>
    public void HuiBang()
    {
        if (customeData != null && anim != null) anim.Speed = customeData.ballSpeed * 1.1f;
        if (currentFireBall != null) World.Audio.Play(SoundId.BatCrack);
        FireRandomBall();
    }

    /// <summary>Sends the ball now coming to this batter on, from the bat, into the field or out of it.</summary>
    public void FireRandomBall()
    {
        var ball = currentFireBall;
        // Each ball is hit once: a second swing without a new ball has nothing to send.
        currentFireBall = null;
        if (ball?.ballObj is not GameObject go || go.IsDestroyed || go.PendingDestroy || !go.ActiveSelf) return;
        var bc = go.GetOrAddComponent<BallController>();
        go.Transform.Position = PlayPoint;
        bc.RunToTarget(ball, 0);
    }

    public void ChangeIdle() => anim?.Play(IdleState, -1, 0f);

    /// <summary>The allotment is used up: the batter leaves after a short pause.</summary>
    public void EndBall()
    {
        // Leaving again while a leave still runs gets a sequence of its own.
        var sequence = _leaving is { IsDone: false } ? new LeaveSequence(this).Restart() : ChangeWalk();
        _leaving = World.Coroutines.Start(this, sequence, _leaving);
    }

    private Coroutine? _leaving;
    private LeaveSequence? _leave;

    /// <summary>A short pause, then the walk out (one sequence object per batter, started anew each time it leaves).</summary>
    public IEnumerator ChangeWalk() => (_leave ??= new LeaveSequence(this)).Restart();

    private sealed class LeaveSequence(CustomerController batter) : StepSequence
    {
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = LeaveDelay;
                return true;
            }
            if (Step == 1)
            {
                Step = 2;
                Current = null;
                batter.WalkOut();
            }
            return false;
        }
    }

    private void WalkOut()
    {
        var data = customeData;
        if (data == null) return;
        if (anim != null)
        {
            anim.Speed = data.runSpeed * 1.1f;
            anim.Play(WalkState, -1, 0f);
        }
        var path = data.outPath ?? Array.Empty<Vector3>();
        if (path.Length > 0)
        {
            float time = Vector3.Distance(Transform.Position, path[^1]) / data.runSpeed;
            _onWalkedOut ??= OnGetOutTweenCallBack;
            getOutToTween = World.Tweens.Path(Transform, path, time, getOutToTween).SetEase(Ease.OutQuad).OnComplete(_onWalkedOut);
        }
        else
        {
            OnGetOutTweenCallBack();
        }
        isrun = true;
        Log.Info($"球打完了{anim?.Speed ?? 0f}");
        MessageBus.Send(E_MsgEventType.OnCustomerBallOver, data);
    }

    /// <summary>Walked out: the batter is removed.</summary>
    public void OnGetOutTweenCallBack()
    {
        var data = customeData;
        if (data == null) return;
        if (anim != null) anim.Speed = data.runSpeed * 1.1f;
        Log.Info("OnGetOutTweenCallBack到达目标外部");
        ModuleManager.Instance.Get<CustomerModule>()?.Remove(data);
    }

    /// <summary>A touch on this batter: a tall punch, after which it can be touched again.</summary>
    public void OnModelClick(int key, object[] args)
    {
        if (args.Length == 0 || !ReferenceEquals(args[0], GameObject)) return;
        Log.Warning("鼠标点击到了我" + Name);
        World.Tweens.PunchScale(Transform, new Vector3(0.05f, 0.5f, 0.05f), 3f, 3, 0.005f).OnComplete(ReEnableCollider);
    }

    private void ReEnableCollider()
    {
        var collider = GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = true;
    }

    /// <summary>The batter has walked out and leaves the field (back to its pool): it hears touches no longer.</summary>
    public void Leave()
    {
        if (_onModelClick != null) MessageBus.Unregister(E_MsgEventType.OnModelClick, _onModelClick);
    }

    protected override void OnDestroyed()
    {
        if (_onModelClick != null) MessageBus.Unregister(E_MsgEventType.OnModelClick, _onModelClick);
    }
}
