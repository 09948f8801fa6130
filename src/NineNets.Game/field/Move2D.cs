using System.Numerics;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Raised once when a move of <see cref="Move2D"/> ends; receives the moving object.</summary>
public delegate void OverMoveEventHandler(GameObject obj);

/// <summary>Raised every frame of a move of <see cref="Move2D"/>.</summary>
public delegate void RunTimeEventHandler(GameObject obj, Move2D.RunTimeEventArgs args);

/// <summary>
/// Carries its object (a ball) from where it stands to an end point in a fixed time while a height
/// curve sets its height frame by frame. Attached for one move and removed at the end of it (a set-up
/// on a mover that is still running restarts it, keeping its subscribers).
///
/// The state of the move lives in the world's <see cref="MoverFlights"/>, which steps every mover of
/// the world over its own arrays at the mover's place in the frame's order. A removed mover is kept
/// there and attached again, as new, for a later move (of any object), so moves make no garbage.
/// </summary>
public sealed class Move2D : Component
{
    /// <summary>The default slope marker: each set-up then picks the slope of its kind.</summary>
    public const float DefaultCurveCoefficient = -999999f;

    /// <summary>Elapsed and total time of the move, handed to <see cref="RunTime"/> subscribers.</summary>
    public sealed class RunTimeEventArgs(float runTime, float totalTime) : EventArgs
    {
        public float runTime = runTime;
        public float totalTime = totalTime;
    }

    // The move's state: its place in the world's flights while the mover is created and not removed,
    // else this copy of its own (before the creation hook, and what a removed mover shows).
    private MoverFlights.Flight _own = MoverFlights.Flight.New;
    private MoverFlights? _flights;
    internal int Slot = -1;

    private ref MoverFlights.Flight F => ref Slot >= 0 ? ref _flights!.At(Slot) : ref _own;

    /// <summary>Bounce flag: true closes a share of the remaining gap each frame, false moves at constant speed.</summary>
    public bool IsTanTiao { get => F.TanTiao; set => F.TanTiao = value; }
    public float moveTime { get => F.MoveTime; set => F.MoveTime = value; }
    public Vector3 speed;
    public float timeDelta { get => F.TimeDelta; set => F.TimeDelta = value; }
    public HeightCurve? anmc { get => F.Curve; set => F.Curve = value; }
    /// <summary>Only shown in the throw's set-up log line; scene data may set it.</summary>
    public Vector3 endPos;
    public float f_speed { get => F.Speed; set => F.Speed = value; }

    private OverMoveEventHandler? _overMove;
    private RunTimeEventHandler? _runTime;

    public event OverMoveEventHandler? OverMove
    {
        add => _overMove += value;
        remove => _overMove -= value;
    }

    public event RunTimeEventHandler? RunTime
    {
        add
        {
            _runTime += value;
            F.HasRunTime = _runTime != null;
        }
        remove
        {
            _runTime -= value;
            F.HasRunTime = _runTime != null;
        }
    }

    // One argument object per mover, refilled every frame, so a running move allocates nothing.
    private readonly RunTimeEventArgs _args = new(0f, 0f);

    public bool IsMoveRuning => F.Running;
    public Vector3 MoveEndPosition => F.End;

    /// <summary>
    /// Has <paramref name="follower"/> told, with <paramref name="token"/>, every place this mover puts its
    /// object at from now on (null: no one), until the mover is removed.
    /// </summary>
    internal void Follow(CartReach? follower, int token)
    {
        ref var f = ref F;
        f.Follower = follower;
        f.FollowerToken = token;
    }

    /// <summary>True while <paramref name="follower"/> is told this mover's places with <paramref name="token"/>.</summary>
    internal bool IsFollowedBy(CartReach follower, int token)
    {
        ref var f = ref F;
        return ReferenceEquals(f.Follower, follower) && f.FollowerToken == token;
    }

    /// <summary>The object's mover that can take a new move (a mover being removed does not), or a new one.</summary>
    public static Move2D createMove(GameObject runObj)
    {
        var comps = runObj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Move2D m && !m.IsDestroyed && !m.F.Removing) return m;
        return MoverFlights.Of(runObj.World).Attach(runObj);
    }

    public Move2D createMove_Line(GameObject runObj, Vector3 endPostion, float moveTime)
    {
        var m = createMove(runObj);
        m.initMove_Line(endPostion, moveTime);
        return m;
    }

    public Move2D createMove_CurveUp(GameObject runObj, Vector3 endPostion, float moveTime, float maxHeight,
        float curveCoefficient = DefaultCurveCoefficient)
    {
        var m = createMove(runObj);
        m.initMove_CurveUp(endPostion, moveTime, maxHeight, curveCoefficient);
        return m;
    }

    public Move2D createMove_CurveUpDown(GameObject runObj, Vector3 endPostion, float moveTime, float maxHeight,
        float curveCoefficient = DefaultCurveCoefficient)
    {
        var m = createMove(runObj);
        m.initMove_CurveUpDown(endPostion, moveTime, maxHeight, curveCoefficient);
        return m;
    }

    public Move2D createMove_Bounce3(GameObject runObj, Vector3 endPostion, float moveTime, float maxHeight,
        float curveCoefficient = DefaultCurveCoefficient)
    {
        var m = createMove(runObj);
        m.initMove_Bounce3(endPostion, moveTime, maxHeight, curveCoefficient);
        return m;
    }

    private void initMove_Line(Vector3 endPostion, float time)
    {
        anmc = null;
        Begin(endPostion, time, withSpeed: false);
    }

    private void initMove_CurveUp(Vector3 endPostion, float time, float maxHeight, float curveCoefficient)
    {
        float c = curveCoefficient == DefaultCurveCoefficient ? 0.5f * maxHeight : curveCoefficient;
        IsTanTiao = false;
        anmc = SharedCurve(CurveKind.Rise, time, maxHeight, c);
        Begin(endPostion, time, withSpeed: false);
    }

    private void initMove_CurveUpDown(Vector3 endPostion, float time, float maxHeight, float curveCoefficient)
    {
        float c = curveCoefficient != DefaultCurveCoefficient ? curveCoefficient
            : maxHeight < 3f ? 0.5f * maxHeight
            : 2.5f + 0.5f * (maxHeight - 3f);
        IsTanTiao = true;
        anmc = SharedCurve(CurveKind.Arc, time, maxHeight, c);
        Log.Info(FieldText.Line("结束位置：", endPos));
        Begin(endPostion, time, withSpeed: true);
    }

    private void initMove_Bounce3(Vector3 endPostion, float time, float maxHeight, float curveCoefficient)
    {
        float c = curveCoefficient == DefaultCurveCoefficient ? maxHeight : curveCoefficient;
        IsTanTiao = true;
        anmc = SharedCurve(CurveKind.Bounce, time, maxHeight, c);
        Begin(endPostion, time, withSpeed: true);
    }

    private enum CurveKind { Rise, Arc, Bounce }

    // Height curves are only read by movers, and a game uses a handful of them (every hit ball bounces
    // on the same one), so each distinct curve is built once and shared rather than built per flight.
    private static readonly Dictionary<(CurveKind, float, float, float), HeightCurve> s_curves = new();
    private const int MaxSharedCurves = 256;

    private static HeightCurve SharedCurve(CurveKind kind, float time, float maxHeight, float c)
    {
        var key = (kind, time, maxHeight, c);
        if (s_curves.TryGetValue(key, out var curve)) return curve;
        curve = kind switch
        {
            CurveKind.Rise => HeightCurve.Rise(time, maxHeight, c),
            CurveKind.Arc => HeightCurve.Arc(time, maxHeight, c),
            _ => HeightCurve.Bounce(time, maxHeight, c),
        };
        if (s_curves.Count >= MaxSharedCurves) s_curves.Clear();
        s_curves[key] = curve;
        return curve;
    }

    private void Begin(Vector3 end, float time, bool withSpeed)
    {
        ref var f = ref F;
        f.End = end;
        speed = end / time;
        if (withSpeed) f.Speed = Vector3.Distance(Transform.Position, end) / time;
        f.MoveTime = time;
        f.TimeDelta = 0f;
        f.Segment = 1;
        f.Running = true;
    }

    /// <summary>Ends the move now: the mover and its subscribers go at the end of this frame.</summary>
    public void StopMove2D()
    {
        ref var f = ref F;
        f.Running = false;
        if (f.Removing) return;
        f.Removing = true;
        World.Destroy(this);
    }

    protected override void OnCreate()
    {
        // Kept from the last attachment, for a mover attached again in the same world.
        if (_flights == null || !_flights.IsOf(World)) _flights = MoverFlights.Of(World);
        _flights.Add(this, Transform, _own);
    }

    protected override void OnEnable() => F.Active = true;

    protected override void OnDisable() => F.Active = false;

    protected override void OnStart() => F.Started = true;

    protected override void OnDestroyed()
    {
        if (Slot < 0) return;
        _own = _flights!.At(Slot);
        _own.Active = false;
        _own.Follower = null;
        _flights.Release(this);
    }

    /// <summary>Back to the state of a new mover, for a mover attached again.</summary>
    internal void Reset()
    {
        _own = MoverFlights.Flight.New;
        speed = default;
        endPos = default;
        _overMove = null;
        _runTime = null;
    }

    /// <summary>The end of the move, as the step sees it: the last report, the end event, and the mover's removal unless a subscriber set up a new move.</summary>
    internal void End()
    {
        var obj = GameObject;
        RaiseRunTime(obj);
        _overMove?.Invoke(obj);
        // A subscriber may have set up the next move on this mover; only a finished move stops it.
        ref var f = ref F;
        if (f.TimeDelta > f.MoveTime) StopMove2D();
    }

    internal void RaiseRunTime(GameObject obj)
    {
        var handlers = _runTime;
        if (handlers == null) return;
        ref var f = ref F;
        _args.runTime = f.TimeDelta;
        _args.totalTime = f.MoveTime;
        handlers(obj, _args);
    }
}
