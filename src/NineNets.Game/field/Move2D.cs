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

    /// <summary>Bounce flag: true closes a share of the remaining gap each frame, false moves at constant speed.</summary>
    public bool IsTanTiao;
    public event OverMoveEventHandler? OverMove;
    public event RunTimeEventHandler? RunTime;
    public float moveTime = 2f;
    public Vector3 speed;
    public float timeDelta = 1f;
    public HeightCurve? anmc;
    private bool isMoveRuning;
    private Vector3 moveEndPosition;
    /// <summary>Only shown in the throw's set-up log line; scene data may set it.</summary>
    public Vector3 endPos;
    public float f_speed;

    // One argument object per mover, refilled every frame, so a running move allocates nothing.
    private readonly RunTimeEventArgs _args = new(0f, 0f);
    private bool _removing;
    // Where the height curve was last read (the move's time only grows).
    private int _segment = 1;

    public bool IsMoveRuning => isMoveRuning;
    public Vector3 MoveEndPosition => moveEndPosition;

    /// <summary>The object's mover that can take a new move (a mover being removed does not), or a new one.</summary>
    public static Move2D createMove(GameObject runObj)
    {
        var comps = runObj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Move2D m && !m.IsDestroyed && !m._removing) return m;
        return runObj.AddComponent<Move2D>();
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
        moveEndPosition = end;
        speed = end / time;
        if (withSpeed) f_speed = Vector3.Distance(Transform.Position, end) / time;
        moveTime = time;
        timeDelta = 0f;
        _segment = 1;
        isMoveRuning = true;
    }

    /// <summary>Ends the move now: the mover and its subscribers go at the end of this frame.</summary>
    public void StopMove2D()
    {
        isMoveRuning = false;
        if (_removing) return;
        _removing = true;
        World.Destroy(this);
    }

    /// <summary>The frame step of the move (runs every frame while the mover exists).</summary>
    protected override void OnUpdate()
    {
        if (_removing) return;
        var obj = GameObject;
        if (timeDelta > moveTime)
        {
            RaiseRunTime(obj);
            OverMove?.Invoke(obj);
            // A subscriber may have set up the next move on this mover; only a finished move stops it.
            if (timeDelta > moveTime) StopMove2D();
            return;
        }

        float dt = World.Time.DeltaTime;
        Vector3 pos = Transform.Position;
        Vector3 p;
        if (IsTanTiao)
        {
            float k = Math.Clamp(0.5f * f_speed * dt, 0f, 1f);
            p = pos + (moveEndPosition - pos) * k;
        }
        else
        {
            p = MathUtil.MoveTowards(pos, moveEndPosition, f_speed * dt);
        }

        if (anmc != null) Transform.Position = new Vector3(p.X, anmc.Evaluate(timeDelta, ref _segment), p.Z);
        RaiseRunTime(obj);
        timeDelta += dt;
    }

    private void RaiseRunTime(GameObject obj)
    {
        var handlers = RunTime;
        if (handlers == null) return;
        _args.runTime = timeDelta;
        _args.totalTime = moveTime;
        handlers(obj, _args);
    }
}
