/*
 * Gathers the bin's ball objects once at start, then in each late update turns the cart's
 * remaining ball value into a number of balls to show.
 */
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Shows a cart's load: as many of the balls in its bin ("load0", "load1", ...) as its share of a full load.</summary>
public sealed class CartLoadView : Component
{
    private readonly List<GameObject> _balls = new();
    private BallCarController? _cart;
    /// <summary>
    /// Matches no real count, so the first late update sets every ball, even for an empty cart.
    /// </summary>
    private int _shown = -1;

    protected override void OnStart()
    {
        _cart = GetComponent<BallCarController>();
        var model = Transform.FindDeep("ballCarModel");
        if (model == null) return;
        // Numbering must run unbroken from 0: the first missing name ends the search.
        for (int i = 0; ; i++)
        {
            var b = model.Find("load" + i);
            if (b == null) break;
            _balls.Add(b.GameObject);
        }
    }

    protected override void OnLateUpdate()
    {
        int n = _balls.Count;
        var car = _cart?.carData;
        int full = _cart?.module?.gameAllData.carcapacity ?? 0;
        // Missing cart data or a capacity of 0 counts as empty, which also avoids dividing by
        // zero.
        float share = car == null || full <= 0 ? 0f : car.surplusBallValue / (float)full;
        // Rounds up so any load shows a ball: with 10 balls, a share of 0.25 shows 3.
        int show = share <= 0f ? 0 : Math.Min(n, (int)MathF.Ceiling(MathUtil.Clamp01(share) * n));
        if (show == _shown) return;
        _shown = show;
        for (int i = 0; i < n; i++) _balls[i].SetActive(i < show);
    }
}
