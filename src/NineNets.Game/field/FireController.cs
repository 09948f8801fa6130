using System.Collections;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// One station's bowling machine. When its station's batter arrives it fires the batter's whole
/// allotment, one ball per cycle of its fire animation (ordinary or golden), then sends the batter
/// away, reloads for <see cref="zhuangTianTime"/> seconds, waits until the ball house holds a full
/// load, takes it, and announces that the station is ready for its next batter. The two launch-mode
/// buffs switch what it fires.
/// </summary>
public sealed class FireController : Component
{
    public const string FireState = "LauncherFireAnim";
    public const string IdleState = "idle";
    public const string ReloadBarPath = "Canvas/Image (1)/zhuangtianSlider";

    private static readonly WaitForSeconds ReloadPoll = new(0.01f);

    public float runTime = 1f;
    public float zhuangTianTime = 3f;
    public Vector3 initPos;
    public E_FireBallType e_FireBallType = E_FireBallType.putong;
    public E_Platform stationType;
    public CustomeData? currentCustomer;
    public BallData? currentBall;
    public MainUIModule? mainUIModule;
    public ReloadBar? ZhuangTianSlder;
    public float jiazaiTime;

    private Animator? _anim;
    private Action<int, object[]>? _onArrive, _onChangWaiStart, _onChangWaiStop, _onJinQiuStart, _onJinQiuStop;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        mainUIModule = ModuleManager.Instance.Get<MainUIModule>();
        ZhuangTianSlder = Transform.Find(ReloadBarPath)?.GameObject.GetComponent<ReloadBar>();

        _onArrive = OnCustomerArrive;
        _onChangWaiStart = OnQuanBuChangWaiBuffStart;
        _onChangWaiStop = OnQuanBuChangWaiBuffStop;
        _onJinQiuStart = OnQuanBuJinQiuBuffStart;
        _onJinQiuStop = OnQuanBuJinQiuBuffStop;
        MessageBus.RegisterReader(E_MsgEventType.customerArrive, _onArrive);
        MessageBus.Register(E_MsgEventType.OnQuanBuChangWaiBuffStart, _onChangWaiStart);
        MessageBus.Register(E_MsgEventType.OnQuanBuChangWaiBuffStop, _onChangWaiStop);
        MessageBus.Register(E_MsgEventType.OnQuanBuJinQiuBuffStart, _onJinQiuStart);
        MessageBus.Register(E_MsgEventType.OnQuanBuJinQiuBuffStop, _onJinQiuStop);

        ShowBar(false);
    }

    protected override void OnDestroyed()
    {
        if (_onArrive == null) return;
        MessageBus.Unregister(E_MsgEventType.customerArrive, _onArrive);
        MessageBus.Unregister(E_MsgEventType.OnQuanBuChangWaiBuffStart, _onChangWaiStart!);
        MessageBus.Unregister(E_MsgEventType.OnQuanBuChangWaiBuffStop, _onChangWaiStop!);
        MessageBus.Unregister(E_MsgEventType.OnQuanBuJinQiuBuffStart, _onJinQiuStart!);
        MessageBus.Unregister(E_MsgEventType.OnQuanBuJinQiuBuffStop, _onJinQiuStop!);
    }

    /// <summary>The reload bar's frame (the bar's parent), shown only while reloading.</summary>
    private void ShowBar(bool show)
    {
        var frame = ZhuangTianSlder?.Transform.Parent;
        frame?.GameObject.SetActive(show);
    }

    public void OnCustomerArrive(int key, object[] args)
    {
        if (args.Length == 0 || args[0] is not CustomeData batter || batter.e_Platform != stationType) return;
        currentCustomer = batter;
        Log.Info($"角色{batter.e_Platform}  发射器{stationType}");
        FireBall(1f);
    }

    public void FireBall(float runTime)
    {
        this.runTime = runTime;
        initPos = Transform.Position;
        _anim?.Play(FireState, -1, 0f);
    }

    /// <summary>The release moment of the fire animation: one ball leaves for the batter.</summary>
    public void CreatBallRun()
    {
        Log.Info("开火");
        World.Audio.Play(SoundId.LauncherRelease);
        var batter = currentCustomer;
        var data = mainUIModule?.gameAllData;
        if (batter == null || data == null) return;
        batter.ballSurplusValue -= 1;
        if (_anim != null) _anim.Speed = batter.ballSpeed;
        MessageBus.Send(E_MsgEventType.OnLaucheFire, batter.e_Platform, batter.ballSurplusValue);

        float r = e_FireBallType == E_FireBallType.quanbujinqiu
            ? World.Random.Range(0f, data.goldenaball)
            : World.Random.Range(0, 99);
        Log.Info($"金球出现概率{data.goldenaball}");

        var kinds = ModuleManager.Instance.Get<BallModule>()?.UsableBalls;
        if (kinds == null || kinds.Count < 2)
        {
            Log.Error("The ball kinds are not loaded; no ball is fired");
            return;
        }
        var kind = r < data.goldenaball ? kinds[1] : kinds[0];
        if (kind.ballObj is not Template template)
        {
            Log.Error("The ball kind " + kind.ballType + " has no template; no ball is fired");
            return;
        }
        if (kind.ballType == E_BallEnum.doubleball) GameEvents.RaiseGoldenBallFired();
        // The balls come from a pool and go back to it once they have paid.
        var pool = World.Pools.Create(BallController.FiredPool);
        var go = pool.Spawn(template, initPos, Quaternion.Identity)!;
        var bc = go.GetOrAddComponent<BallController>();
        bc.ReadyToFire(pool, kind.ballType, kind.appearanceProbability, e_FireBallType);
        bc.RunToCustomer(batter);
    }

    /// <summary>The end of a fire cycle: the next shot, or, with the allotment used up, the reload.</summary>
    public void TestingBallNum()
    {
        var batter = currentCustomer;
        if (batter == null) return;
        if (batter.ballSurplusValue > 0)
        {
            _anim?.Play(FireState, -1, 0f);
            return;
        }
        StartZuangTian();
        ChangeIdle();
        batter.ctrl?.EndBall();
        Log.Info("球不够了返回IDLE");
    }

    public void StartZuangTian()
    {
        jiazaiTime = 0f;
        ShowBar(true);
        // A reload started while one still runs gets a sequence of its own.
        var sequence = _reloading is { IsDone: false } ? new ReloadSequence(this).Restart() : ZhuangTian();
        _reloading = World.Coroutines.Start(this, sequence, _reloading);
        if (ZhuangTianSlder != null) ZhuangTianSlder.fillAmount = 0f;
    }

    /// <summary>
    /// Reloads, waits for a full ball house, takes the load and calls the next batter. The sequence is
    /// one object per launcher, started anew for each reload (the launcher runs one reload at a time).
    /// </summary>
    public IEnumerator ZhuangTian() => (_reload ??= new ReloadSequence(this)).Restart();

    private Coroutine? _reloading;
    private ReloadSequence? _reload;

    // The reload as a sequence object made once: each pass of the reload loop waits one poll, then
    // moves the bar; then it waits, a poll at a time, for the ball house to hold a load.
    private sealed class ReloadSequence(FireController launcher) : StepSequence
    {
        public override bool MoveNext()
        {
            var l = launcher;
            switch (Step)
            {
                case 1:
                    if (l.ZhuangTianSlder != null) l.ZhuangTianSlder.fillAmount = l.jiazaiTime / l.zhuangTianTime;
                    goto case 0;
                case 0:
                    if (l.jiazaiTime < l.zhuangTianTime)
                    {
                        l.jiazaiTime += l.World.Time.DeltaTime;
                        Current = ReloadPoll;
                        Step = 1;
                        return true;
                    }
                    goto case 2;
                case 2:
                    if (l.mainUIModule != null && l.mainUIModule.gameAllData.currentHouseBall < l.mainUIModule.gameAllData.capacity)
                    {
                        Current = ReloadPoll;
                        Step = 2;
                        return true;
                    }
                    Step = 3;
                    Current = null;
                    l.ReloadDone();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The load is taken from the full ball house and the station calls its next batter.</summary>
    private void ReloadDone()
    {
        if (mainUIModule != null && currentCustomer != null)
            mainUIModule.gameAllData.currentHouseBall -= currentCustomer.ballMaxValue;
        ShowBar(false);
        MessageBus.Send(E_MsgEventType.RefeshCurrentBallHouseValueChange);
        MessageBus.Send(E_MsgEventType.OnFireLuncherzhuangTianOver, stationType);
    }

    public void ChangeIdle() => _anim?.Play(IdleState, -1, 0f);

    public void OnQuanBuChangWaiBuffStart(int key, object[] args) => e_FireBallType = E_FireBallType.changwai;
    public void OnQuanBuChangWaiBuffStop(int key, object[] args) => e_FireBallType = E_FireBallType.putong;
    public void OnQuanBuJinQiuBuffStart(int key, object[] args) => e_FireBallType = E_FireBallType.quanbujinqiu;
    public void OnQuanBuJinQiuBuffStop(int key, object[] args) => e_FireBallType = E_FireBallType.putong;
}
