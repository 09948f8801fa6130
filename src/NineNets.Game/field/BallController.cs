using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// A ball on the ground, through its whole life: the throw to the batter, the hit into the station's
/// strip of field (queued for the carts) or out of the field (straight back to the ball house, paid
/// at once), the landing, and the hop into a cart that comes within reach, which pays. It also flies
/// the rain's reward balls, which any passing cart absorbs and which fade back into the pool when
/// no cart comes.
/// </summary>
public partial class BallController : Component
{
    public const string RainPool = "Shapes";
    /// <summary>The pool the launchers' balls come from and go back to once they have paid.</summary>
    public const string FiredPool = "Balls";
    /// <summary>A cart takes a ball closer than this to its body.</summary>
    public const float Reach = 1f;

    public BallData? ballData;
    public CustomeData? currentCustomerData;
    public MainUIModule? module;
    public BallCarModule? carModule;
    /// <summary>Where the ball is in its life; a ball that lands (or a reward ball) is followed by the carts' reach from then on.</summary>
    public E_BallType ballType
    {
        get => _ballType;
        set
        {
            _ballType = value;
            if (_reach != null) _reach.Changed(this);
            else if (MayBeTaken && !IsDestroyed) _reach = CartReach.Follow(this);
        }
    }

    private E_BallType _ballType = E_BallType.qifei;

    /// <summary>A cart may take it now: landed in the field, or a reward ball.</summary>
    public bool MayBeTaken => _ballType is E_BallType.luodi or E_BallType.jiangliqiu;

    // The carts' reach following this ball, and its place in that list.
    private CartReach? _reach;
    internal int ReachIndex { get; set; }

    /// <summary>The carts' reach has let the ball go (it may no longer be taken); it follows again when it may.</summary>
    internal void Unfollowed() => _reach = null;

    private void ReachChanged() => _reach?.Changed(this);

    /// <summary>A move has ended and none has started since: the ball lies where its last move left it.</summary>
    internal bool LyingStill => _resting;

    // Where the ball lies once a move has ended, until the next one starts: the carts' reach keeps it
    // rather than reading the transform, for hundreds of balls a frame. Nothing else moves a ball.
    private bool _resting;
    private Vector3 _restPosition;
    private bool _live;

    /// <summary>The mover of the ball's current flight, while the ball flies (for the carts' reach to follow).</summary>
    internal Move2D? FlightMover => !_resting && _mover is { } m && !m.IsDestroyed && m.IsMoveRuning && ReferenceEquals(m.GameObject, GameObject) ? m : null;

    /// <summary>Where the ball is now, for the carts' reach.</summary>
    internal Vector3 ReachPosition => _resting ? _restPosition : (_transform ??= Transform).Position;

    // The ball's transform, kept at hand (the reach reads a moving ball's place every frame).
    private Transform? _transform;

    /// <summary>Active and enabled (kept by the enable hooks, so reading it touches only this component).</summary>
    internal bool Live => _live;

    private void Rest()
    {
        _resting = true;
        _restPosition = Transform.Position;
        ReachChanged();
    }

    protected override void OnEnable()
    {
        _live = true;
        ReachChanged();
    }

    protected override void OnDisable()
    {
        _live = false;
        ReachChanged();
    }

    protected override void OnDestroyed() => ReachChanged();
    public float DisTest;
    public bool isBeiXiShou;
    public bool findToCar;

    private Move2D? _mover;
    private RunTimeEventHandler? _onRunTimeToCustomer;
    private OverMoveEventHandler? _onMoveToCustomer, _overMove, _overMoveToTarget, _onChangWaiEnd, _onNewsBallToTarget;
    private Action? _disappear, _fadedOut, _hopDone;
    private TimerHandle? _disappearTimer;
    // A fired ball's pool, its record (one per ball object, refilled for each shot) and its hop into a cart.
    private SpawnPool? _pool;
    private BallData? _ownData;
    private Tween? _hopToReuse;
    private TimerHandle? _timerToReuse;
    private Tween? _fadeToReuse, _fadeSpare;
    private Tween? _fade;

    protected override void OnCreate()
    {
        module = ModuleManager.Instance.Get<MainUIModule>();
        carModule = ModuleManager.Instance.Get<BallCarModule>();
        // The callbacks of every stage of the ball's life, made with the ball (a pooled ball lives many lives).
        _onMoveToCustomer = OnMoveToCustomer;
        _onRunTimeToCustomer = OnRunTimeToCustomer;
        _overMove = overMove;
        _overMoveToTarget = overMoveToTarget;
        _onChangWaiEnd = MoveToChangWai;
        _hopDone = OnHopDone;
        _onNewsBallToTarget = OnNewsBallToTarget;
        _disappear = () => DisappearBall(0);
        _fadedOut = OnFadedOut;
    }


    private GameAllData? Data => module?.gameAllData;

    /// <summary>
    /// Makes a ball just taken from <paramref name="pool"/> (new or used before) a fresh shot of the
    /// given kind and launch mode: its record is refilled and what its last life left is cleared.
    /// </summary>
    public BallData ReadyToFire(SpawnPool pool, E_BallEnum kind, float appearanceProbability, E_FireBallType mode)
    {
        _pool = pool;
        if (_ownData == null) _ownData = new BallData(kind, 0, this, GameObject, appearanceProbability, mode);
        else
        {
            var d = _ownData;
            d.ballType = kind;
            d.ballId = 0;
            d.bc = this;
            d.score = 0;
            d.ballObj = GameObject;
            d.appearanceProbability = appearanceProbability;
            d.e_FireBallType = mode;
            ballData = d;
        }
        ballType = E_BallType.qifei;
        currentCustomerData = null;
        isBeiXiShou = false;
        findToCar = false;
        DisTest = 0f;
        _resting = false;
        return _ownData;
    }

    /// <summary>The throw: an arc from the launcher to the batter's bat in 1 / ballSpeed seconds.</summary>
    public void RunToCustomer(CustomeData currentCustomer)
    {
        currentCustomerData = currentCustomer;
        Log.Info(GameObject);
        Log.Info(currentCustomer);
        var end = currentCustomer.ctrl?.PlayPoint ?? Transform.Position;
        float time = 1f / currentCustomer.ballSpeed;
        _mover = Move2D.createMove(GameObject).createMove_CurveUpDown(GameObject, end, time, 1f);
        _resting = false;
        ReachChanged();
        Log.Info($"{time}            飞向顾客");
        _onMoveToCustomer ??= OnMoveToCustomer;
        _onRunTimeToCustomer ??= OnRunTimeToCustomer;
        _mover.OverMove += _onMoveToCustomer;
        _mover.RunTime += _onRunTimeToCustomer;
    }

    /// <summary>At 80 % of the throw the batter starts a swing at this ball.</summary>
    public void OnRunTimeToCustomer(GameObject obj, Move2D.RunTimeEventArgs args)
    {
        if (!(args.runTime > 0.8f * args.totalTime)) return;
        var batter = currentCustomerData?.ctrl;
        if (batter != null && ballData != null)
        {
            batter.SetFireBallData(ballData);
            int r = World.Random.Range(0, 99);
            batter.anim?.CrossFade(r <= 50 ? CustomerController.Hit2State : CustomerController.Hit1State, 0f, 0);
        }
        if (_mover != null) _mover.RunTime -= _onRunTimeToCustomer;
    }

    public void OnMoveToCustomer(GameObject obj)
    {
        if (_mover != null) _mover.OverMove -= _onMoveToCustomer;
    }

    /// <summary>The hit, by the launch mode the ball was fired under.</summary>
    public void RunToTarget(BallData ballData, int ballid)
    {
        switch (ballData.e_FireBallType)
        {
            case E_FireBallType.changwai:
                float x = currentCustomerData?.ctrl?.Transform.Position.X ?? Transform.Position.X;
                MoveToChangWai(ballData, new Vector3(x, FieldLayout.OutFieldY, FieldLayout.BoundaryZ));
                break;
            default:
                MoveRandom(ballData, ballid);
                break;
        }
    }

    /// <summary>A bounce to a random spot of the batter's strip of field; the ball joins the carts' queue now.</summary>
    public void MoveRandom(BallData ballData, int ballid)
    {
        findToCar = false;
        ballType = E_BallType.qifei;
        int station = (int)(currentCustomerData?.e_Platform ?? E_Platform.zhantai1);
        float z = World.Random.Range(FieldLayout.FieldZMin, FieldLayout.FieldZMax);
        var (minX, maxX) = FieldLayout.FieldX[Math.Clamp(station, 0, FieldLayout.StationCount - 1)];
        float x = World.Random.Range(minX, maxX);
        var target = new Vector3(x, FieldLayout.LandY, z);
        _mover = Move2D.createMove(GameObject).createMove_Bounce3(GameObject, target, 2f, 1f);
        _resting = false;
        ReachChanged();
        this.ballData = ballData;
        ModuleManager.Instance.Get<BallModule>()?.existingBallList.Add(ballData);
        _overMove ??= overMove;
        _mover.OverMove += _overMove;
    }

    /// <summary>Landed in the field: a cart may take it now.</summary>
    public void overMove(GameObject obj)
    {
        Rest();
        ballType = E_BallType.luodi;
        if (ballData != null) MessageBus.Send(E_MsgEventType.OnBallMoveTarget, ballData);
        Log.Info($"{GameObject.Name}到了随机目的地");
    }

    /// <summary>A bounce to a given point of the field (not used by the game itself).</summary>
    public void MoveToTarget(BallData ballData, Vector3 targetPoint, int ballid)
    {
        findToCar = false;
        _mover = Move2D.createMove(GameObject).createMove_Bounce3(GameObject, targetPoint, 2f, 1f);
        _resting = false;
        ReachChanged();
        this.ballData = ballData;
        ModuleManager.Instance.Get<BallModule>()?.existingBallList.Add(ballData);
        _overMoveToTarget ??= overMoveToTarget;
        _mover.OverMove += _overMoveToTarget;
    }

    public void overMoveToTarget(GameObject obj)
    {
        Rest();
        ballType = E_BallType.luodi;
        if (ballData != null) MessageBus.Send(E_MsgEventType.OnBallMoveTarget, ballData);
    }

    /// <summary>A bounce over the boundary; no cart ever takes it.</summary>
    public void MoveToChangWai(BallData ballData, Vector3 targetPoint)
    {
        _mover = Move2D.createMove(GameObject).createMove_Bounce3(GameObject, targetPoint, 2f, 1f);
        _resting = false;
        ReachChanged();
        this.ballData = ballData;
        _onChangWaiEnd ??= MoveToChangWai;
        _mover.OverMove += _onChangWaiEnd;
    }

    /// <summary>Landed out of the field: back into the ball house, paid, gone.</summary>
    public void MoveToChangWai(GameObject obj)
    {
        var data = Data;
        if (data != null)
        {
            data.currentHouseBall += 1;
            FieldGold.Add(data, GoldAccount.BallWorth(data, ballData?.ballType ?? E_BallEnum.ordinar));
            GameEvents.RaiseBallHitOut();
        }
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        ReturnToPool();
    }

    /// <summary>
    /// Cart proximity: a landed ball hops into the first cart within reach that has room; a reward ball
    /// into any. Run each frame for the balls a cart may take, by <see cref="CartReach"/>, whenever a
    /// cart is within reach.
    /// </summary>
    public void JuideDis()
    {
        if (ballType == E_BallType.qifei) return;
        var cars = carModule?.CarList;
        var data = Data;
        if (cars == null || data == null) return;
        var pos = Transform.Position;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.rotateModel == null || car.carData == null) continue;
            float d = Vector3.Distance(car.BodyPosition, pos);
            DisTest = d;
            if (!(d < Reach)) continue;
            findToCar = true;
            if (ballType == E_BallType.luodi && car.carData.surplusBallValue < data.carcapacity)
            {
                ballType = E_BallType.putongMoveMuBiao;
                MoveToCar(car.carData);
            }
            else if (ballType == E_BallType.jiangliqiu)
            {
                FieldGold.Add(data, GoldAccount.BallWorth(data, E_BallEnum.ordinar)); // a reward ball pays as an ordinary one
                ballType = E_BallType.jiangliMovieMuBiao;
                MoveToCar(car.carData);
            }
        }
    }

    /// <summary>The ball enters a cart: a field ball pays and hops in, a reward ball goes back to the pool.</summary>
    public void MoveToCar(CarData carData)
    {
        var data = Data;
        if (ballType == E_BallType.putongMoveMuBiao && data != null)
        {
            FieldGold.Add(data, GoldAccount.BallWorth(data, ballData?.ballType ?? E_BallEnum.ordinar));
            carData.surplusBallValue += 1;
            var cart = carData.ballCarController;
            if (carData.surplusBallValue >= data.carcapacity && cart != null)
            {
                cart.state = E_CarState.packFull;
                Log.Info("球满了切换状态");
            }
            var up = cart?.rotateModel?.Transform.Find("UpPoint");
            var to = up != null ? up.Position : Transform.Position;
            _hopDone ??= OnHopDone;
            _hopToReuse = World.Tweens.Move(Transform, to, 0.3f, carModule?.TakeHop()).SetEase(Ease.OutQuad).OnComplete(_hopDone);
            if (ballData != null) ModuleManager.Instance.Get<BallModule>()?.existingBallList.Remove(ballData);
        }
        else if (ballType == E_BallType.jiangliMovieMuBiao)
        {
            isBeiXiShou = true;
            _disappearTimer?.Cancel();
            _disappearTimer = null;
            ReturnToPool();
            Log.Info($"{Name}被车吸收了");
        }
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
    }

    private void OnHopDone()
    {
        Log.Info("动画播放完毕");
        if (_hopToReuse != null) carModule?.ReturnHop(_hopToReuse);
        _hopToReuse = null;
        MessageBus.Send(E_MsgEventType.OnBallRunToCar, ballData?.ballType ?? E_BallEnum.ordinar, Transform.Position);
        ReturnToPool();
    }

    /// <summary>A reward ball's flight: catchable at once, in the air too; it fades after rainBallAppearTime if no cart comes.</summary>
    public void NewsBallRun(Vector3 targetPoint)
    {
        ballType = E_BallType.jiangliqiu;
        isBeiXiShou = false;
        findToCar = false;
        // A ball back from the pool must not be ended by what was pending for its last flight.
        _disappearTimer?.Cancel();
        _fade?.Kill();
        _fade = null;
        _mover = Move2D.createMove(GameObject).createMove_Bounce3(GameObject, targetPoint, 2f, 1f);
        _resting = false;
        ReachChanged();
        _onNewsBallToTarget ??= OnNewsBallToTarget;
        _mover.OverMove -= _onNewsBallToTarget;
        _mover.OverMove += _onNewsBallToTarget;
        _disappear ??= () => DisappearBall(0);
        // A pooled ball flies again and again: its timer and its fade are made once and run anew.
        _disappearTimer = _timerToReuse = Invoke(_disappear, Data?.rainBallAppearTime ?? 15, _timerToReuse);
    }

    public void OnNewsBallToTarget(GameObject obj) => Rest();

    /// <summary>Fades the ball's model in over <paramref name="duration"/>, with the tween the ball keeps for its fades.</summary>
    public void FadeIn(ModelRenderer model, float duration) => KeptFade(model, 1f, duration);

    // A fade can start while the ball's last one is still listed by the tweens (a ball back from the
    // pool in the frame its fade ended or was stopped): the ball keeps two, so one of them is free.
    private Tween KeptFade(ModelRenderer model, float to, float duration)
    {
        if (_fadeToReuse is { IsReusable: false } && _fadeSpare is not { IsReusable: false })
            (_fadeToReuse, _fadeSpare) = (_fadeSpare, _fadeToReuse);
        return _fadeToReuse = World.Tweens.Fade(model, to, duration, _fadeToReuse);
    }

    /// <summary>The reward ball's time is up: unless a cart took it, it fades out over a second and goes back to the pool.</summary>
    public void DisappearBall(int n)
    {
        _disappearTimer = null;
        if (isBeiXiShou) return;
        var model = GetComponent<ModelRenderer>();
        _fadedOut ??= OnFadedOut;
        if (model == null) { OnFadedOut(); return; }
        _fade = KeptFade(model, 0f, 1f).OnComplete(_fadedOut);
    }

    private void OnFadedOut()
    {
        _fade = null;
        if (isBeiXiShou) return;
        Log.Info($"{Name}准备被吸收了");
        ReturnToPool();
    }

    /// <summary>Back into the pool the ball came from (a fired ball's, or the rain's); a ball of none is destroyed.</summary>
    private void ReturnToPool()
    {
        // A fired ball waits in its pool as one not yet in play.
        if (_pool != null) ballType = E_BallType.qifei;
        // A fade still running (a rain ball taken by a cart as it fades in) ends with the ball's time in
        // play: its next fade then finds the ball's kept tweens free rather than making one more.
        _fadeToReuse?.Kill();
        _fadeSpare?.Kill();
        var pool = _pool ?? World.Pools.Get(RainPool);
        if (pool != null && pool.IsSpawned(GameObject)) pool.Despawn(GameObject);
        else World.Destroy(GameObject);
    }
}
