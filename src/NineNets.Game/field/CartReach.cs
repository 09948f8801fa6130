using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// The carts' reach over the balls that may be taken: landed field balls and reward balls. A ball rain
/// puts hundreds of them on the field, and most lie still, far from every cart. Rather than each ball
/// asking every frame from its own update, this walks them once a frame and lets a ball run its own
/// proximity rule (<see cref="BallController.JuideDis"/>) only when a cart's body is within reach of it,
/// which is the only case in which that rule does anything.
///
/// The walk reads as little as it can. Every change of a ball that matters here (a new move, the end of
/// one, a new state, the ball switched off or destroyed) tells this list, and only then is the ball
/// itself read again. Between such changes a ball lying still is measured from the place kept here, and
/// a ball in flight from the place its mover told this list after its last step (nothing but its mover
/// moves a flying ball), or, without a mover to follow, from its transform. The places are kept in one
/// array per axis, so that the test against the carts walks contiguous memory, eight balls at a time.
/// One per world, made by the first ball that needs it.
/// </summary>
public sealed class CartReach : Component
{
    public const string ObjectName = "CartReach";

    private enum Mode : byte
    {
        /// <summary>Read the ball again: whether it may still be taken, is live, moves or lies still.</summary>
        Changed,
        /// <summary>In flight: its place is read from its transform each walk.</summary>
        Moving,
        /// <summary>In flight: its mover tells this list its place after each step.</summary>
        Followed,
        /// <summary>Lying still: its place is the one kept here.</summary>
        Still,
    }

    private const float BroadReachSquared = BallController.Reach * BallController.Reach * 1.001f;
    private const int Lanes = 8;

    private BallController[] _balls = new BallController[64];
    private Transform?[] _transforms = new Transform?[64];
    private Move2D?[] _movers = new Move2D?[64];
    private Mode[] _modes = new Mode[64];
    // The places, one array per axis, with room for whole groups of lanes; a place that must not be
    // tested (a ball switched off, a slot past the end) is NaN, which no comparison passes.
    private float[] _x = NaNs(64), _y = NaNs(64), _z = NaNs(64);
    private int _count;
    private Vector3[] _carts = new Vector3[4];

    /// <summary>Balls followed now.</summary>
    public int Count => _count;

    private static float[] NaNs(int n)
    {
        var a = new float[n];
        Array.Fill(a, float.NaN);
        return a;
    }

    /// <summary>Starts following a ball that has become one a cart may take.</summary>
    internal static CartReach Follow(BallController ball)
    {
        var reach = ball.World.One<CartReach>(ObjectName);
        if (reach._count == reach._balls.Length) reach.Grow();
        int i = reach._count++;
        ball.ReachIndex = i;
        reach._balls[i] = ball;
        reach._modes[i] = Mode.Changed;
        return reach;
    }

    private void Grow()
    {
        int n = _balls.Length * 2;
        Array.Resize(ref _balls, n);
        Array.Resize(ref _transforms, n);
        Array.Resize(ref _movers, n);
        Array.Resize(ref _modes, n);
        GrowNaN(ref _x, n);
        GrowNaN(ref _y, n);
        GrowNaN(ref _z, n);
    }

    private static void GrowNaN(ref float[] a, int n)
    {
        int old = a.Length;
        Array.Resize(ref a, n);
        Array.Fill(a, float.NaN, old, n - old);
    }

    /// <summary>Something about the ball changed: it is read afresh in the next walk.</summary>
    internal void Changed(BallController ball)
    {
        int i = ball.ReachIndex;
        if ((uint)i < (uint)_count && ReferenceEquals(_balls[i], ball)) _modes[i] = Mode.Changed;
    }

    /// <summary>A followed ball's mover has put it at <paramref name="position"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Moved(int token, Vector3 position)
    {
        if ((uint)token < (uint)_count && _modes[token] == Mode.Followed) Set(token, position);
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _count; i++)
        {
            Unfollow(i);
            _balls[i].Unfollowed();
        }
        Array.Clear(_balls, 0, _count);
        Array.Clear(_transforms, 0, _count);
        Array.Fill(_x, float.NaN);
        Array.Fill(_y, float.NaN);
        Array.Fill(_z, float.NaN);
        _count = 0;
    }

    protected override void OnUpdate()
    {
        Refresh();
        int carCount = Carts();
        if (carCount == 0) return;

        // The balls within reach of a cart are handed their rule in the order of the list. The rule
        // changes nothing about any other ball of the list (a ball taken changes its own state only),
        // so testing them all first and then running the rule for the hits is the same as running it
        // ball by ball.
        int n = _count;
        for (int start = 0; start < n; start += Lanes)
        {
            uint hits = Vector256.IsHardwareAccelerated ? HitsOf8(start, carCount) : HitsOf8Scalar(start, carCount);
            while (hits != 0)
            {
                int i = start + System.Numerics.BitOperations.TrailingZeroCount(hits);
                hits &= hits - 1;
                if (i < n) _balls[i].JuideDis();
            }
        }
    }

    /// <summary>
    /// Brings every entry up to date: balls that may no longer be taken leave the list (the last entry
    /// takes the place of one that leaves, and is looked at next), a changed ball is read again, a ball
    /// in flight has its place read from its transform.
    /// </summary>
    private void Refresh()
    {
        int end = _count, n = end;
        for (int i = 0; i < n; i++)
        {
            var mode = _modes[i];
            if (mode is Mode.Still or Mode.Followed) continue;
            if (mode == Mode.Moving)
            {
                Set(i, _transforms[i]!.Position);
                continue;
            }
            var ball = _balls[i];
            Unfollow(i);
            if (ball.IsDestroyed || !ball.MayBeTaken)
            {
                ball.Unfollowed();
                n--;
                MoveEntry(n, i);
                Clear(n);
                if (i < n) { _balls[i].ReachIndex = i; i--; }
                continue;
            }
            if (!ball.Live)
            {
                // Switched off: not tested, and read again in every walk until it is back.
                Set(i, new Vector3(float.NaN));
                continue;
            }
            Set(i, ball.ReachPosition);
            if (ball.LyingStill)
            {
                _modes[i] = Mode.Still;
                _transforms[i] = null;
            }
            else if (ball.FlightMover is { } mover)
            {
                _modes[i] = Mode.Followed;
                _transforms[i] = null;
                _movers[i] = mover;
                mover.Follow(this, i);
            }
            else
            {
                _modes[i] = Mode.Moving;
                _transforms[i] = ball.Transform;
            }
        }
        // Balls that began to be followed during the walk (none do today) were added after its end;
        // they close the gap its removals left.
        for (int i = end; i < _count; i++)
        {
            MoveEntry(i, n);
            Clear(i);
            _balls[n].ReachIndex = n;
            n++;
        }
        _count = n;
    }

    private int Carts()
    {
        var cars = ModuleManager.Instance.Get<BallCarModule>()?.CarList;
        int carCount = 0;
        if (cars == null) return 0;
        if (_carts.Length < cars.Count) _carts = new Vector3[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.rotateModel == null || car.carData == null) continue;
            _carts[carCount++] = car.BodyPosition;
        }
        return carCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Set(int i, Vector3 p)
    {
        _x[i] = p.X;
        _y[i] = p.Y;
        _z[i] = p.Z;
    }

    /// <summary>Stops the mover followed for entry <paramref name="i"/> (if it still tells this entry) telling this list.</summary>
    private void Unfollow(int i)
    {
        var m = _movers[i];
        if (m == null) return;
        _movers[i] = null;
        if (m.IsFollowedBy(this, i)) m.Follow(null, -1);
    }

    private void MoveEntry(int from, int to)
    {
        var m = _movers[from];
        if (m != null && m.IsFollowedBy(this, from)) m.Follow(this, to);
        _movers[to] = m;
        _balls[to] = _balls[from];
        _transforms[to] = _transforms[from];
        _modes[to] = _modes[from];
        _x[to] = _x[from];
        _y[to] = _y[from];
        _z[to] = _z[from];
    }

    private void Clear(int i)
    {
        _balls[i] = null!;
        _transforms[i] = null;
        _movers[i] = null;
        _modes[i] = Mode.Changed;
        Set(i, new Vector3(float.NaN));
    }

    /// <summary>A bit for each of the eight entries from <paramref name="start"/> within the broad reach of a cart (a slightly wide square test, no root: the ball's own rule then decides exactly).</summary>
    private uint HitsOf8(int start, int carCount)
    {
        var x = Vector256.LoadUnsafe(ref _x[start]);
        var y = Vector256.LoadUnsafe(ref _y[start]);
        var z = Vector256.LoadUnsafe(ref _z[start]);
        var reach = Vector256.Create(BroadReachSquared);
        var any = Vector256<float>.Zero;
        for (int c = 0; c < carCount; c++)
        {
            var cart = _carts[c];
            var dx = x - Vector256.Create(cart.X);
            var dy = y - Vector256.Create(cart.Y);
            var dz = z - Vector256.Create(cart.Z);
            var d2 = dx * dx + dy * dy + dz * dz;
            any |= Vector256.LessThan(d2, reach);
        }
        return any.ExtractMostSignificantBits();
    }

    private uint HitsOf8Scalar(int start, int carCount)
    {
        uint hits = 0;
        for (int k = 0; k < Lanes; k++)
        {
            var pos = new Vector3(_x[start + k], _y[start + k], _z[start + k]);
            for (int c = 0; c < carCount; c++)
            {
                if (Vector3.DistanceSquared(_carts[c], pos) < BroadReachSquared)
                {
                    hits |= 1u << k;
                    break;
                }
            }
        }
        return hits;
    }
}
