using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// The field's side of the four timed buffs the main panel grants. Ball rain drops a wave of reward
/// balls from the launch points every half second until the buff time is over; the other three buffs
/// announce their start now and their end after <see cref="buffTime"/>, and the launchers, carts and
/// main panel react to those messages. Each start is fire-and-forget: a second start schedules a
/// second stop. One instance lives in the game scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class BallRainPointsController : Component
{
    public const string PoolName = "Shapes";
    public const int BallsPerWave = 15;
    public const float WaveInterval = 0.5f;

    /// <summary>The scene's buff controller, or null while no game scene is loaded.</summary>
    public static BallRainPointsController? Instance { get; private set; }

    public SpawnPool? spawnPool;
    public PrefabPoolSettings? refabPool;
    /// <summary>Set in the scene: where the rain's balls start.</summary>
    public Transform[] firePoints = Array.Empty<Transform>();
    public bool isrun;
    /// <summary>Duration of every buff in seconds; the main panel draws the buff's remaining time from it.</summary>
    public int buffTime = 15;

    private Template? _ball;
    private Action? _wave, _stopRain, _stopChangWai, _stopSpeed, _stopJinQiu;
    // The waves' timer, made once: each wave sets the next with it (it has fired by then).
    private TimerHandle? _waveTimer;
    private int _skipped;

    /// <summary>Balls a wave could not take from the full pool (the pool never reuses live ones).</summary>
    public int SkippedBalls => _skipped;

    protected override void OnCreate()
    {
        Instance = this;
        _wave = () => CreattBall(0);
        _stopRain = () => StopRain(0);
        _stopChangWai = () => StopQuanBuChangWai(0);
        _stopSpeed = () => StopSpeedButt(0);
        _stopJinQiu = () => StopQuanBuJinQiu(0);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the instance (a new run, tests).</summary>
    public static void ResetInstance() => Instance = null;

    /// <summary>Registers the reward ball in the pool "Shapes": 2 preloaded, at most 1000, no reuse of live ones, idle ones culled above 10 (kept for reuse).</summary>
    public void SetPointsBall(Template ball)
    {
        _ball = ball;
        spawnPool = World.Pools.Create(PoolName);
        refabPool = new PrefabPoolSettings(ball)
        {
            PreloadAmount = 2,
            LimitInstances = true,
            LimitAmount = 1000,
            LimitFifo = false,
            CullDespawned = true,
            CullAbove = 10,
            CullDelay = 5f,
            CullMaxPerPass = 5,
            // A rain holds about 450 balls at once: the culled ones are kept for the next rain's balls
            // rather than made again, so a rain allocates nothing once one has fallen.
            KeepCulled = true,
        };
        spawnPool.Add(refabPool);
    }

    public void CreatBallRain()
    {
        World.Audio.Play(SoundId.BuffStart);
        isrun = true;
        _waveTimer = Invoke(_wave!, WaveInterval, _waveTimer);
        Invoke(_stopRain!, buffTime);
    }

    /// <summary>One wave of reward balls; the next follows while the rain runs.</summary>
    public void CreattBall(int n)
    {
        if (spawnPool != null && _ball != null && firePoints.Length > 0)
        {
            for (int i = 0; i < BallsPerWave; i++)
            {
                var go = spawnPool.Spawn(_ball, Vector3.Zero, Quaternion.Identity);
                if (go == null)
                {
                    // The pool is at its limit: this ball is left out of the wave.
                    if (_skipped++ == 0) Log.Warning("The rain's ball pool is full; balls are left out");
                    continue;
                }
                var bc = go.GetOrAddComponent<BallController>();
                bc.ballType = E_BallType.jiangliqiu;
                int index = firePoints.Length == 1 ? 0 : World.Random.Range(0, firePoints.Length - 2);
                var point = firePoints[index].Position;
                go.Transform.Position = point;
                go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                float x = World.Random.Range(point.X - 2f, point.X + 2f);
                float z = World.Random.Range(0.45f, 7.3f);
                bc.NewsBallRun(new Vector3(x, FieldLayout.LandY, z));
                var model = go.GetComponent<ModelRenderer>();
                if (model != null) bc.FadeIn(model, 0.3f);
            }
        }
        if (isrun) _waveTimer = Invoke(_wave!, WaveInterval, _waveTimer);
    }

    public void StopRain(int n) => isrun = false;

    public void QuanBuChangWai()
    {
        World.Audio.Play(SoundId.BuffStart);
        MessageBus.Send(E_MsgEventType.OnQuanBuChangWaiBuffStart);
        Invoke(_stopChangWai!, buffTime);
    }

    public void StopQuanBuChangWai(int n) => MessageBus.Send(E_MsgEventType.OnQuanBuChangWaiBuffStop);

    public void AddSpeedBuff()
    {
        World.Audio.Play(SoundId.BuffStart);
        MessageBus.Send(E_MsgEventType.OnSpeedAddBuffStart);
        Invoke(_stopSpeed!, buffTime);
    }

    public void StopSpeedButt(int n) => MessageBus.Send(E_MsgEventType.OnSpeedAddBuffStop);

    public void QuanBuJinQiuStart()
    {
        World.Audio.Play(SoundId.BuffStart);
        MessageBus.Send(E_MsgEventType.OnQuanBuJinQiuBuffStart);
        Invoke(_stopJinQiu!, buffTime);
    }

    public void StopQuanBuJinQiu(int n) => MessageBus.Send(E_MsgEventType.OnQuanBuJinQiuBuffStop);
}
