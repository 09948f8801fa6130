using System.Numerics;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// The flights of every <see cref="Move2D"/> of a world, in one array in the movers' creation order,
/// stepped as the movers' own per-frame hooks would be (each at its mover's place in the frame's order:
/// see <see cref="OrderedSteps"/>). A frame walks this array rather than calling a few hundred movers;
/// a mover's own object is touched only when its move ends or it has a per-frame subscriber.
/// It also keeps the movers that were removed, and attaches them again for later moves.
/// </summary>
public sealed class MoverFlights : OrderedSteps
{
    /// <summary>The state of one mover's move.</summary>
    internal struct Flight
    {
        public long Index;
        public Move2D? Mover;
        public Transform? Transform;
        public HeightCurve? Curve;
        /// <summary>Told the object's place after every step that moves it (see <see cref="Move2D.Follow"/>); a class, not an interface, so the call is direct.</summary>
        public CartReach? Follower;
        public int FollowerToken;
        public Vector3 End;
        public float MoveTime, TimeDelta, Speed;
        public int Segment;
        /// <summary>In use (false: the place of a removed mover, skipped until the array is compacted).</summary>
        public bool Used;
        public bool Started, Active, Removing, Running, TanTiao, HasRunTime;

        /// <summary>A new mover's state: nothing set up, two seconds, one of them gone (so it ends a second later).</summary>
        public static Flight New => new() { MoveTime = 2f, TimeDelta = 1f, Segment = 1 };
    }

    // Removed movers kept for later moves. The world lets them go when it sweeps its lists (every hundred
    // or so destroyed components), so the heaviest rain keeps about two hundred; beyond this they are dropped.
    private const int MaxKept = 512;

    private readonly World _world;
    private Flight[] _items = new Flight[64];
    private int _count;
    private int _dead;
    private int _cursor, _passEnd;
    private float _dt;
    private readonly Queue<Move2D> _released = new();

    private MoverFlights(World world) => _world = world;

    /// <summary>The world's flights (made, and added to its frame order, on first use).</summary>
    public static MoverFlights Of(World world) => world.Owned(static w =>
    {
        var flights = new MoverFlights(w);
        w.AddOrderedSteps(flights);
        return flights;
    });

    internal bool IsOf(World world) => ReferenceEquals(_world, world);

    /// <summary>Movers in use now.</summary>
    public int Count => _count - _dead;

    /// <summary>Movers made new for a move, since the world began (the others were attached again).</summary>
    public long Made { get; private set; }

    /// <summary>Removed movers waiting to be attached again.</summary>
    public int Kept => _released.Count;

    internal ref Flight At(int slot) => ref _items[slot];

    /// <summary>A mover for <paramref name="obj"/>: a removed one attached again once the world has let it go, else a new one.</summary>
    internal Move2D Attach(GameObject obj)
    {
        if (_released.Count > 0 && _released.Peek().CanAttachAgain)
        {
            var m = _released.Dequeue();
            m.Reset();
            obj.AddComponent(m);
            return m;
        }
        Made++;
        return obj.AddComponent<Move2D>();
    }

    /// <summary>Gives a created mover its place, in creation order, with the state it had so far.</summary>
    internal void Add(Move2D mover, Transform transform, Flight state)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        state.Index = mover.CreationIndex;
        state.Mover = mover;
        state.Transform = transform;
        state.Used = true;
        // Almost always the newest mover, so its place is at the end; one made while its object was
        // switched off comes to life later than newer ones and is put in its place.
        int at = _count;
        while (at > 0 && _items[at - 1].Index > state.Index) at--;
        for (int i = _count; i > at; i--)
        {
            _items[i] = _items[i - 1];
            if (_items[i].Mover is { } moved) moved.Slot = i;
        }
        _count++;
        if (at < _cursor) _cursor++;
        if (at < _passEnd) _passEnd++;
        _items[at] = state;
        mover.Slot = at;
    }

    /// <summary>The mover was removed: its place is left empty, and the mover is kept for a later move.</summary>
    internal void Release(Move2D mover)
    {
        int slot = mover.Slot;
        mover.Slot = -1;
        _items[slot] = new Flight { Index = _items[slot].Index };
        _dead++;
        if (_released.Count < MaxKept) _released.Enqueue(mover);
    }

    protected override long Next => _cursor < _passEnd ? _items[_cursor].Index : long.MaxValue;

    protected override void BeginPass()
    {
        if (_dead > 32 && _dead * 4 > _count) Compact();
        _cursor = 0;
        _passEnd = _count;
        _dt = _world.Time.DeltaTime;
    }

    protected override void StepBefore(long limit)
    {
        // As a mover's own hook was: a subscriber that throws is logged, and the next mover steps (the
        // cursor is past the mover that threw). The protected region is entered once for the whole run
        // of movers, not once a mover, so the walk keeps its state in registers.
        while (true)
        {
            try
            {
                StepRun(limit);
                return;
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Steps the movers from the cursor up to <paramref name="limit"/>, one frame each (what each mover's own per-frame hook did).</summary>
    private void StepRun(long limit)
    {
        float dt = _dt;
        while (_cursor < _passEnd)
        {
            // Read again for every mover: a subscriber may do anything, the array growing included.
            int i = _cursor;
            ref var f = ref _items[i];
            if (f.Index >= limit) return;
            _cursor = i + 1;
            if (!f.Used || !f.Started || !f.Active || f.Removing) continue;
            if (f.TimeDelta > f.MoveTime)
            {
                f.Mover!.End();
                continue;
            }

            if (f.Curve != null)
            {
                var t = f.Transform!;
                // A ball at the root (every ball in play) is read and written as its local position, which
                // is what its world position is then; a child's goes through its parent's matrices.
                bool root = t.Parent == null;
                Vector3 pos = root ? t.LocalPosition : t.Position;
                Vector3 p;
                if (f.TanTiao)
                {
                    float k = Math.Clamp(0.5f * f.Speed * dt, 0f, 1f);
                    p = pos + (f.End - pos) * k;
                }
                else
                {
                    p = MathUtil.MoveTowards(pos, f.End, f.Speed * dt);
                }
                var moved = new Vector3(p.X, f.Curve.Evaluate(f.TimeDelta, ref f.Segment), p.Z);
                if (root) t.LocalPosition = moved;
                else t.Position = moved;
                // The place the object now reports.
                if (f.Follower != null) f.Follower.Moved(f.FollowerToken, root ? moved : t.Position);
            }
            if (f.HasRunTime)
            {
                // The subscriber may move the array: the mover finds its place again.
                var mover = f.Mover!;
                mover.RaiseRunTime(mover.GameObject);
                mover.timeDelta += dt;
                continue;
            }
            f.TimeDelta += dt;
        }
    }

    /// <summary>Closes the places of removed movers, keeping the order.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!_items[i].Used) continue;
            if (kept != i)
            {
                _items[kept] = _items[i];
                _items[kept].Mover!.Slot = kept;
            }
            kept++;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _dead = 0;
    }
}
