using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Core;

/// <summary>The live ball carts.</summary>
public sealed class BallCarModule : BaseModule
{
    /// <summary>The carts in creation order, so that the index is the <see cref="E_CarType"/> value.</summary>
    public List<BallCarController> CarList = new();

    // The hop tweens of balls that have gone into a cart, oldest first: a ball's hop takes one that can
    // run again rather than making its own (hundreds of balls, a few hops at a time).
    private readonly Queue<Tween> _hops = new();

    protected override void OnLoad()
    {
        CarList = new List<BallCarController>();
        _hops.Clear();
    }

    /// <summary>A hop tween that has ended and can run again, or null.</summary>
    public Tween? TakeHop() => _hops.Count > 0 && _hops.Peek().IsReusable ? _hops.Dequeue() : null;

    /// <summary>Gives back a ball's hop tween (it can run again once its manager has let it go).</summary>
    public void ReturnHop(Tween hop) => _hops.Enqueue(hop);
}
