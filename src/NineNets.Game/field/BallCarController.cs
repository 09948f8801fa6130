using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// Drives one ball cart. With room it chases the ball at its own place in the queue of landed balls
/// (car1 the oldest, car2 the sixth, car3 the eleventh, car4 the sixteenth), roaming between random
/// points while that place is empty or its ball is still in the air; balls within reach hop in. A
/// full cart drives to the ball house, turns to face it, drops its load with a burst of particles
/// and, after the unloading time, goes back to work. A touch gives it a short boost; the speed-up
/// buff makes every cart faster.
/// </summary>
public partial class BallCarController : Component
{
    public const float DriveHeight = 0.07f;
    public const float HouseHeight = 0.2f;

    public CarData? carData;
    public MainUIModule? module;
    public BallData? moveBall;
    public E_CarState state;
    public BallModule? ballModule;
    public GameObject? renderModel;
    public GameObject? carModel;
    public GameObject? rotateModel;
    public Vector3 supplyStationPos = FieldLayout.SupplyStop;
    public float supplyTime = 4f;
    public GameObject? EffectGameobj;
    public Vector3 suppyRotatPoint = FieldLayout.SupplyFacePoint;
    public bool isAddspeed;
    public float addRunTime;
    public bool isClick;
    public float alreadySupTime;
    public Vector3 ranDomTarget;
    public bool isMoveToTarget;
    public float ranDomTargetX, ranDomTargetZ;
    public bool toufang;

    private Action<int, object[]>? _onModelClick, _onSpeedStop, _onBallMoveTarget, _onSpeedStart;
    private Action? _reEnableCollider;
    private Vector3 _bodyPosition;

    /// <summary>
    /// World position of the body ("rotateModel"), read back once each time the cart moves it, so the
    /// balls measuring their reach every frame do not each walk the transform chain.
    /// </summary>
    public Vector3 BodyPosition => _bodyPosition;

    /// <summary>Sets the cart going: its first roaming target, its state, its handlers and its parts.</summary>
    public void Run()
    {
        ranDomTargetX = World.Random.Range(-5, 17);
        ranDomTargetZ = World.Random.Range(0.81f, 6.42f);
        ranDomTarget = new Vector3(ranDomTargetX, DriveHeight, ranDomTargetZ);

        state = E_CarState.notFul;
        EffectGameobj = World.FindObject("SuppyPointEffects");

        _onModelClick = OnModelClick;
        _onSpeedStop = OnSpeedAddBuffStop;
        _onBallMoveTarget = OnBallMoveTarget;
        _onSpeedStart = OnSpeedAddBuffStart;
        MessageBus.Register(E_MsgEventType.OnModelClick, _onModelClick);
        MessageBus.Register(E_MsgEventType.OnSpeedAddBuffStop, _onSpeedStop);
        MessageBus.RegisterReader(E_MsgEventType.OnBallMoveTarget, _onBallMoveTarget);
        MessageBus.Register(E_MsgEventType.OnSpeedAddBuffStart, _onSpeedStart);

        ballModule = ModuleManager.Instance.Get<BallModule>();
        module = ModuleManager.Instance.Get<MainUIModule>();
        addRunTime = module?.gameAllData.carAddSpeedRunTIme ?? 3f;
        renderModel = Transform.Find("renderModel")?.GameObject;
        carModel = Transform.FindDeep("ballCarModel")?.GameObject;
        rotateModel = Transform.Find("rotateModel")?.GameObject;
        if (rotateModel != null) _bodyPosition = rotateModel.Transform.Position;
    }

    public void SetAttr(CarData carData) => this.carData = carData;

    public void OnSpeedAddBuffStart(int key, object[] args) => isAddspeed = true;
    public void OnSpeedAddBuffStop(int key, object[] args) => isAddspeed = false;
    public void OnBallMoveTarget(int key, object[] args) { }

    /// <summary>A touch on this cart's model: it punches and gets the touch boost.</summary>
    public void OnModelClick(int key, object[] args)
    {
        if (renderModel == null || args.Length == 0 || !ReferenceEquals(args[0], renderModel)) return;
        _reEnableCollider ??= ReEnableCollider;
        World.Tweens.PunchScale(renderModel.Transform, new Vector3(0.05f), 2f, 3, 0.005f).OnComplete(_reEnableCollider);
        isClick = true;
        addRunTime = module?.gameAllData.carAddSpeedRunTIme ?? 3f;
    }

    private void ReEnableCollider()
    {
        var collider = renderModel?.GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = true;
    }

    /// <summary>The Euler angles that look from the object towards the point (world up).</summary>
    public static Vector3 GetLookAtEuler(GameObject obj, Vector3 target)
    {
        var dir = target - obj.Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return obj.Transform.EulerAngles;
        return MathUtil.ToEulerDegrees(MathUtil.LookRotation(dir, Vector3.UnitY));
    }

    protected override void OnUpdate()
    {
        if (carData == null || rotateModel == null || module == null || ballModule == null) return;
        switch (state)
        {
            case E_CarState.notFul: Collect(); break;
            case E_CarState.packFull: Deliver(); break;
            case E_CarState.putInHouse: Unload(); break;
        }
    }

    private void Collect()
    {
        int place, needed;
        switch (carData!.e_CarType)
        {
            case E_CarType.car1: place = 0; needed = 2; break;
            case E_CarType.car2: place = 5; needed = 6; break;
            case E_CarType.car3: place = 10; needed = 11; break;
            case E_CarType.car4: place = 15; needed = 16; break;
            default:
                Log.Error("没有这个车类型");
                return;
        }
        var queue = ballModule!.existingBallList;
        if (queue.Count < needed || queue[place].bc is not { } ball || ball.ballType != E_BallType.luodi
            || ball.IsDestroyed)
        {
            Roam();
            return;
        }
        var ballPos = ball.Transform.Position;
        var facing = Facing(_bodyPosition, ballPos);
        BoostedDrive(ballPos, DriveHeight);
        TurnTowards(facing);
    }

    private void Roam()
    {
        float dt = World.Time.DeltaTime;
        DriveStep(ranDomTarget, DriveHeight, module!.gameAllData.carspeed * dt);
        TurnTowards(Facing(_bodyPosition, ranDomTarget));
        if (renderModel != null && Vector3.Distance(renderModel.Transform.Position, ranDomTarget) <= 0.02f)
        {
            float x = World.Random.Range(-5, 17);
            float z = World.Random.Range(0.81f, 6.42f);
            ranDomTarget = new Vector3(x, DriveHeight, z);
            Log.Info($"切换目标({ranDomTarget.X:F2}, {ranDomTarget.Y:F2}, {ranDomTarget.Z:F2})");
        }
    }

    private void Deliver()
    {
        BoostedDrive(supplyStationPos, HouseHeight);
        if (Vector3.Distance(_bodyPosition, supplyStationPos) < 0.03f)
        {
            state = E_CarState.putInHouse;
            toufang = true;
            return;
        }
        TurnTowards(Facing(_bodyPosition, supplyStationPos));
    }

    private void Unload()
    {
        alreadySupTime += World.Time.DeltaTime;
        TurnTowards(Facing(_bodyPosition, suppyRotatPoint));
        if (alreadySupTime >= supplyTime)
        {
            state = E_CarState.notFul;
            carData!.surplusBallValue = 0;
            alreadySupTime = 0f;
        }
        if (carModel != null)
        {
            float heading = carModel.Transform.LocalEulerAngles.Y;
            if (heading > 175f && heading < 200f) PlaySuppyPointEffect();
        }
    }

    /// <summary>The drop-off, once per unloading: the burst at the ball house and a full cart load into it.</summary>
    public void PlaySuppyPointEffect()
    {
        if (!toufang) return;
        Log.Info("toufang");
        World.Audio.Play(SoundId.CartUnload);
        if (EffectGameobj != null)
        {
            EffectGameobj.SetActive(false);
            EffectGameobj.SetActive(true);
            EffectGameobj.GetComponent<ParticleEmitter>()?.Play();
        }
        var data = module!.gameAllData;
        data.currentHouseBall += data.carcapacity;
        GameEvents.RaiseCartUnloaded();
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        toufang = false;
    }

    /// <summary>
    /// Drives towards a point with the boosts: the touch boost alone gives turbo × speed (its clock
    /// runs only then), the speed-up buff adds a second step of turbo × speed.
    /// </summary>
    private void BoostedDrive(Vector3 point, float height)
    {
        var data = module!.gameAllData;
        float dt = World.Time.DeltaTime;
        if (!isClick || isAddspeed)
        {
            DriveStep(point, height, data.carspeed * dt);
        }
        else
        {
            DriveStep(point, height, data.carspeed * data.turbo * dt);
            addRunTime -= dt;
            if (addRunTime <= 0f) isClick = false;
        }
        if (isAddspeed) DriveStep(point, height, data.carspeed * data.turbo * dt);
    }

    private void DriveStep(Vector3 point, float height, float step)
    {
        var t = rotateModel!.Transform;
        var p = MathUtil.MoveTowards(t.Position, point, step);
        t.Position = p with { Y = height };
        _bodyPosition = t.Position;
    }

    private Quaternion Facing(Vector3 from, Vector3 to)
    {
        var dir = to - from;
        if (dir.LengthSquared() < 1e-12f) return rotateModel!.Transform.Rotation;
        return MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Turns the body towards a rotation; the visible model takes its heading and position.</summary>
    private void TurnTowards(Quaternion q)
    {
        var body = rotateModel!.Transform;
        float k = MathUtil.Clamp01(2.5f * World.Time.DeltaTime);
        body.Rotation = Quaternion.Slerp(body.Rotation, q, k);
        if (carModel != null) carModel.Transform.Rotation = body.Rotation;
        if (renderModel != null) renderModel.Transform.Position = _bodyPosition;
    }

    protected override void OnDestroyed()
    {
        if (_onModelClick == null) return;
        MessageBus.Unregister(E_MsgEventType.OnModelClick, _onModelClick);
        MessageBus.Unregister(E_MsgEventType.OnSpeedAddBuffStop, _onSpeedStop!);
        MessageBus.Unregister(E_MsgEventType.OnBallMoveTarget, _onBallMoveTarget!);
        MessageBus.Unregister(E_MsgEventType.OnSpeedAddBuffStart, _onSpeedStart!);
    }
}
