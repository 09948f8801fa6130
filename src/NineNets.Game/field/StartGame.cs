using System.Collections;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Services;

namespace NineNets.Field;

/// <summary>
/// Brings the game scene up and keeps the field populated. Before the first frame it raises the
/// launch analytics events, registers its three message handlers, creates the modules, restores the
/// saved game (or sets up a new one) and starts the loading sequence; 0.1 s later that sequence opens
/// the main panels, loads the templates, builds every open station's launcher with its first batter
/// and creates the carts. Afterwards a finished reload brings the station's next batter, a bought
/// station its launcher, a raised cart count its carts; every frame a touch on the field becomes
/// <see cref="E_MsgEventType.OnModelClick"/>.
/// </summary>
public sealed class StartGame : Component
{
    public const string TouchLayer = "touchModel";
    /// <summary>The five batter looks, in the order of <see cref="customer1"/> … <see cref="customer5"/>.</summary>
    public static readonly string[] CustomerTemplates = { "customer1", "customer2", "customer4", "customer5", "customer6" };
    public static readonly string[] CarTemplates = { "ballCar", "ballCar2", "ballCar3", "ballCar4" };

    public AssetLoader? loader;
    /// <summary>Set in the scene: its position is every new batter's ball target.</summary>
    public GameObject? target;
    public Template? ball;
    public Template? launcher;
    public Template? barcar1, ballCar2, ballCar3, ballCar4;
    /// <summary>Set in the scene: per station an anchor with the way-point parents "insPath" and "outPath".</summary>
    public GameObject[] PathObjParaents = Array.Empty<GameObject>();
    public Template? customer1, customer2, customer3, customer4, customer5;
    public MainUIModule? mainModule;
    public CustomerModule? customerModule;

    private Action<int, object[]>? _onZhuangTianOver, _onCreatFire, _onCreatBallCar;
    private int _touchMask;
    private bool _restoredNewGame;

    protected override void OnCreate()
    {
        // The asset loader facility needs no set-up of its own; check the number display instead.
        Log.Info(NumberNotation.ShortForm(5236));
        Log.Info(NumberNotation.ShortForm(5236754));
        Log.Info(NumberNotation.ShortForm(5236666666));
    }

    protected override void OnStart()
    {
        MaiDian();

        _onZhuangTianOver = OnFireLuncherzhuangTianOver;
        _onCreatFire = OnCreatFire;
        _onCreatBallCar = OnCreatBallCar;
        MessageBus.RegisterReader(E_MsgEventType.OnFireLuncherzhuangTianOver, _onZhuangTianOver);
        MessageBus.Register(E_MsgEventType.OnCreatFire, _onCreatFire);
        MessageBus.Register(E_MsgEventType.CreatBallCar, _onCreatBallCar);

        var modules = ModuleManager.Instance;
        modules.RegishterAllModules(World);
        var main = modules.Get<MainUIModule>();
        Log.Info(main);
        if (main != null) main.gameAllData.unlockNum = 1;
        mainModule = main;
        customerModule = modules.Get<CustomerModule>();

        // Restore the saved game or set up a new one; the ball house starts full either way.
        if (mainModule != null) _restoredNewGame = GameDataStore.InInModule(World, mainModule).IsNewGame;

        World.Ui.ReferenceResolution = new Vector2(Engine.Camera.CanvasWidth, Engine.Camera.CanvasHeight);
        World.Ui.MatchWidthOrHeight = 0f;
        _touchMask = World.Layers.GetMask(TouchLayer);

        StartCoroutine(LoadAsset());
    }

    /// <summary>The launch events; the first-launch pair only once per installation ("OneGame").</summary>
    public void MaiDian() => LaunchEvents.MaiDian(World);

    /// <summary>The loading sequence: panels, templates, ball kinds, stations, carts.</summary>
    public IEnumerator LoadAsset()
    {
        loader = World.Assets.AllocateLoader();
        yield return new WaitForSeconds(0.1f);

        var saved = World.Store.GetString(GameDataStore.GameDataKey);
        // A new game that replaced an unreadable save has nothing to welcome back.
        bool hasSave = saved != null && saved.Length > 1 && !_restoredNewGame;
        var open = FieldHooks.For(World).OpenMainPanels;
        if (open != null)
        {
            try { open(World, hasSave); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        customer1 = loader.Load(CustomerTemplates[0]);
        customer2 = loader.Load(CustomerTemplates[1]);
        customer3 = loader.Load(CustomerTemplates[2]);
        customer4 = loader.Load(CustomerTemplates[3]);
        customer5 = loader.Load(CustomerTemplates[4]);

        MessageBus.Send(E_MsgEventType.OnGoldValueChange);

        ball = loader.Load("ball");
        launcher = loader.Load("launcher");
        var doubleBall = loader.Load("doubleball");
        barcar1 = loader.Load(CarTemplates[0]);
        ballCar2 = loader.Load(CarTemplates[1]);
        ballCar3 = loader.Load(CarTemplates[2]);
        ballCar4 = loader.Load(CarTemplates[3]);

        if (ball != null) BallRainPointsController.Instance?.SetPointsBall(ball);

        // The two ball kinds. Templates carry no controller here: every fired ball gets its own.
        var balls = ModuleManager.Instance.Get<BallModule>();
        if (balls != null)
        {
            balls.UsableBalls.Add(new BallData(E_BallEnum.ordinar, 0, null, ball, 0f, E_FireBallType.putong));
            balls.UsableBalls.Add(new BallData(E_BallEnum.doubleball, 0, null, doubleBall, 20f, E_FireBallType.putong));
        }

        CreatFireController(E_Platform.zhantai1);
        InitFires();
        OnCreatBallCar((int)E_MsgEventType.CreatBallCar, Array.Empty<object>());
    }

    /// <summary>Launchers of the stations 1 … unlockNum − 1 (station 0 always exists).</summary>
    public void InitFires()
    {
        int n = Math.Min(mainModule?.gameAllData.unlockNum ?? 1, FieldLayout.StationCount);
        for (int s = 1; s < n; s++) CreatFireController((E_Platform)s);
    }

    /// <summary>One station's launcher, placed on its spot, and its first batter.</summary>
    public void CreatFireController(E_Platform station)
    {
        Log.Info("创建站台");
        if (launcher == null || (int)station < 0 || (int)station >= FieldLayout.StationCount)
        {
            Log.Error("No launcher for station " + station);
            return;
        }
        var go = launcher.Instantiate(World);
        var fire = go.GetOrAddComponent<FireController>();
        go.Transform.Position = FieldLayout.LauncherPosition((int)station);
        fire.stationType = station;
        Log.Info(station.ToString());
        MessageBus.Send(E_MsgEventType.OnCreatFireSuccess, (int)station);
        CreatCustomer(station);
    }

    /// <summary>A batter for the station, walking in along its anchor's "insPath".</summary>
    public void CreatCustomer(E_Platform station)
    {
        var template = GetRandomValueObj();
        int s = (int)station;
        if (s < 0 || s >= PathObjParaents.Length || mainModule == null || customerModule == null)
        {
            Log.Error("No path for station " + station);
            return;
        }
        var anchor = PathObjParaents[s];
        Log.Info(anchor.Name);
        var ins = anchor.Find("insPath");
        var outs = anchor.Find("outPath");
        if (ins == null || outs == null || ins.Transform.ChildCount == 0 || outs.Transform.ChildCount == 0)
        {
            Log.Error("Path anchor " + anchor.Name + " lacks its insPath or outPath way-points");
            return;
        }
        var data = mainModule.gameAllData;
        // The station's last batter's record when it has walked out (a batter allocates nothing).
        var record = customerModule.TakeRecord(station);
        record.ballMaxValue = data.capacity;
        record.ballSurplusValue = data.capacity;
        record.ballSpeed = 1f;
        record.runSpeed = 1f;
        record.hitRate = data.targetAccuracy;
        record.power = data.power;
        record.e_CustomAppearance = E_CustomAppearance.qiumao;
        record.e_Platform = station;
        record.inPath = PathOf(ins);
        record.outPath = PathOf(outs);
        record.id = 1;
        record.customerObj = template;
        customerModule.CreatCustomer(record);
        if (record.ctrl != null && target != null) record.ctrl.SetBallValue(target.Transform.Position);
    }

    // The way-points of each path anchor, read once: they never move, and every batter of a station
    // walks the same two paths (the batters only read them).
    private readonly Dictionary<GameObject, Vector3[]> _paths = new();

    private Vector3[] PathOf(GameObject anchor)
    {
        if (!_paths.TryGetValue(anchor, out var points)) _paths[anchor] = points = GetObjChildPos(anchor);
        return points;
    }

    /// <summary>The world positions of the object's direct children, in child order.</summary>
    public static Vector3[] GetObjChildPos(GameObject parent)
    {
        var t = parent.Transform;
        var points = new Vector3[t.ChildCount];
        for (int i = 0; i < points.Length; i++) points[i] = t.GetChild(i).Position;
        return points;
    }

    /// <summary>One of the five batter templates, each as likely as the others.</summary>
    public Template? GetRandomValueObj()
    {
        int n = World.Random.Range(1, 5);
        Log.Info($"!!!!!!!!!!!!!!!!!!!{n}");
        return n switch
        {
            1 => customer1,
            2 => customer2,
            3 => customer3,
            4 => customer4,
            _ => customer5,
        };
    }

    /// <summary>Tops the cart fleet up to <c>carCountLevel</c>, in kind order.</summary>
    public void CreatBallCar(E_CarType kind)
    {
        var template = kind switch
        {
            E_CarType.car1 => barcar1,
            E_CarType.car2 => ballCar2,
            E_CarType.car3 => ballCar3,
            E_CarType.car4 => ballCar4,
            _ => null,
        };
        var carModule = ModuleManager.Instance.Get<BallCarModule>();
        if (template == null || carModule == null || mainModule == null)
        {
            Log.Error("No cart template for " + kind);
            return;
        }
        var go = template.Instantiate(World);
        var ctrl = go.GetOrAddComponent<BallCarController>();
        go.Transform.Position = FieldLayout.CartStart;
        ctrl.Run();
        var car = new CarData
        {
            absorbDistance = 1f,
            runSpeed = mainModule.gameAllData.carspeed,
            e_CarType = kind,
            ballCarController = ctrl,
        };
        ctrl.SetAttr(car);
        carModule.CarList.Add(ctrl);
    }

    public void OnFireLuncherzhuangTianOver(int key, object[] args)
    {
        if (args.Length > 0 && args[0] is E_Platform station) CreatCustomer(station);
    }

    public void OnCreatFire(int key, object[] args)
    {
        if (args.Length == 0 || args[0] is not int station) return;
        if (station != (int)E_Platform.zhantai1) CreatFireController((E_Platform)station);
    }

    public void OnCreatBallCar(int key, object[] args)
    {
        var carModule = ModuleManager.Instance.Get<BallCarModule>();
        if (carModule == null || mainModule == null) return;
        int n = mainModule.gameAllData.carCountLevel - carModule.CarList.Count;
        while (n > 0)
        {
            int kind = carModule.CarList.Count;
            if (kind >= CarTemplates.Length)
            {
                Log.Warning("There are only " + CarTemplates.Length + " kinds of cart; no more are made");
                break;
            }
            Log.Info("bianhao           " + kind);
            int before = carModule.CarList.Count;
            CreatBallCar((E_CarType)kind);
            if (carModule.CarList.Count == before) break;
            n--;
        }
    }

    /// <summary>A touch on the field: the nearest touchable object under the pointer is told it was touched.</summary>
    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.PointerDown && input.TouchCount != 1) return;
        var cam = World.MainCamera;
        if (cam == null) return;
        var point = input.TouchCount == 1 ? input.Touches[0].Position : input.PointerPosition;
        var ray = cam.ScreenPointToRay(point);
        if (!World.Physics.Raycast(ray, 600f, _touchMask, out var hit)) return;
        hit.Collider.Enabled = false;
        MessageBus.Send(E_MsgEventType.OnModelClick, hit.GameObject);
    }

    protected override void OnDestroyed()
    {
        if (_onZhuangTianOver != null) MessageBus.Unregister(E_MsgEventType.OnFireLuncherzhuangTianOver, _onZhuangTianOver);
        if (_onCreatFire != null) MessageBus.Unregister(E_MsgEventType.OnCreatFire, _onCreatFire);
        if (_onCreatBallCar != null) MessageBus.Unregister(E_MsgEventType.CreatBallCar, _onCreatBallCar);
        ReleaseLoader();
    }

    protected override void OnAppQuit() => ReleaseLoader();

    private void ReleaseLoader()
    {
        if (loader == null) return;
        World.Assets.ReleaseLoader(loader);
        loader = null;
    }
}
