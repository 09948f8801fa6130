using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// The carts' reach over the balls that may be taken: landed field balls and reward balls. A ball rain
/// puts hundreds of them on the field, and most lie still, far from every cart. Rather than each ball
/// asking every frame from its own update, this walks them once a frame and lets a ball run its own
/// proximity rule (<see cref="BallController.JuideDis"/>) only when a cart's body is within reach of it,
/// which is the only case in which that rule does anything. A ball lying still is measured from the
/// place kept here, without reading the ball at all; whatever could change that (a new move, a new
/// state, the ball switched off or destroyed) tells this list, and the ball is read afresh.
/// One per world, made by the first ball that needs it.
/// </summary>
public sealed class CartReach : Component
{
    public const string ObjectName = "CartReach";

    private struct Entry
    {
        public BallController Ball;
        public Vector3 Position;
        /// <summary>Lying still, may be taken, live: <see cref="Position"/> holds until the ball says otherwise.</summary>
        public bool Still;
    }

    private const float BroadReachSquared = BallController.Reach * BallController.Reach * 1.001f;

    private Entry[] _entries = new Entry[64];
    private int _count;
    private Vector3[] _carts = new Vector3[4];

    /// <summary>Balls followed now.</summary>
    public int Count => _count;

    /// <summary>Starts following a ball that has become one a cart may take.</summary>
    internal static CartReach Follow(BallController ball)
    {
        var reach = ball.World.One<CartReach>(ObjectName);
        if (reach._count == reach._entries.Length) Array.Resize(ref reach._entries, reach._count * 2);
        ball.ReachIndex = reach._count;
        reach._entries[reach._count++] = new Entry { Ball = ball };
        return reach;
    }

    /// <summary>Something about the ball changed: it is read afresh in the next walk.</summary>
    internal void Changed(BallController ball)
    {
        int i = ball.ReachIndex;
        if ((uint)i < (uint)_count && ReferenceEquals(_entries[i].Ball, ball)) _entries[i].Still = false;
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _count; i++) _entries[i].Ball.Unfollowed();
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    protected override void OnUpdate()
    {
        var cars = ModuleManager.Instance.Get<BallCarModule>()?.CarList;
        int carCount = 0;
        if (cars != null)
        {
            if (_carts.Length < cars.Count) _carts = new Vector3[cars.Count];
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                if (car.rotateModel == null || car.carData == null) continue;
                _carts[carCount++] = car.BodyPosition;
            }
        }

        int end = _count, n = end;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Still)
            {
                var ball = e.Ball;
                if (ball.IsDestroyed || !ball.MayBeTaken)
                {
                    // No longer one a cart may take: the last walked entry takes its place and is walked next.
                    ball.Unfollowed();
                    n--;
                    e = _entries[n];
                    _entries[n] = default;
                    if (i < n) { e.Ball.ReachIndex = i; i--; }
                    continue;
                }
                if (!ball.Live) continue;
                e.Position = ball.ReachPosition;
                e.Still = ball.LyingStill;
            }
            if (carCount == 0) continue;
            var pos = e.Position;
            for (int c = 0; c < carCount; c++)
            {
                // A slightly wide square test, no root: the ball's own rule then decides exactly.
                if (Vector3.DistanceSquared(_carts[c], pos) < BroadReachSquared)
                {
                    e.Ball.JuideDis();
                    break;
                }
            }
        }
        // Balls that began to be followed during the walk (none do today) were added after its end;
        // they close the gap its removals left.
        for (int i = end; i < _count; i++)
        {
            var moved = _entries[i];
            _entries[i] = default;
            moved.Ball.ReachIndex = n;
            _entries[n++] = moved;
        }
        _count = n;
    }
}
