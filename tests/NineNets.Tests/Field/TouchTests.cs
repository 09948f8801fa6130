/*
 * Runs the field scene and touches it through the world's input, counting the OnModelClick
 * messages that result. One theory follows a batter or a cart through a whole punch: the touch
 * sends a click and turns the collider off, and the end of the punch restores both collider and
 * scale.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class TouchTests
{
    [Theory]
    [InlineData("batter", 3f)]
    [InlineData("cart", 2f)]
    public void A_touched_batter_or_cart_punches_and_can_be_touched_again_when_the_punch_ends(string what, float punch)
    {
        using var f = new FieldFixture(seed: 51);
        f.StepUntilLoaded();
        // Wait until the batter stands at its crease, in view of the camera.
        f.StepUntil(() => f.Launchers[0].currentCustomer != null, 60 * 10, "the batter's arrival");
        // With no speed the cart stays where the next line puts it, so both touches aim at the
        // same spot.
        f.Data.carspeed = 0f;
        var cart = f.Carts[0];
        cart.rotateModel!.Transform.Position = new Vector3(0f, 0.07f, 3f);
        f.Step();
        var touched = what == "batter" ? f.Batters[0].ctrl!.GameObject : cart.renderModel!;
        var collider = touched.GetComponent<BoxCollider>()!;
        var rest = touched.Transform.LocalScale;
        var clicks = f.Record(E_MsgEventType.OnModelClick);

        f.Touch(collider);

        var click = Assert.Single(clicks);
        Assert.Same(touched, click.Args[0]);
        Assert.False(collider.Enabled);
        f.Step(20);
        Assert.NotEqual(rest, touched.Transform.LocalScale);
        if (what == "cart") Assert.True(cart.isClick);
        f.Touch(collider); // not touchable while it punches
        Assert.Single(clicks);

        // 180 further steps for the batter and 120 for the cart, on top of the 20 already taken.
        f.Step((int)(punch * 60));
        Assert.True(collider.Enabled);
        Assert.Equal(rest, touched.Transform.LocalScale);
    }

    [Fact]
    public void A_touch_on_empty_grass_sends_nothing()
    {
        using var f = new FieldFixture(seed: 52);
        f.StepUntilLoaded();
        var clicks = f.Record(E_MsgEventType.OnModelClick);
        // Pressed in the first frame and released in the second, so a whole tap is played.
        foreach (bool held in new[] { true, false })
        {
            f.World.Input.BeginFrame();
            f.World.Input.SetPointer(new Vector2(700f, 200f), held);
            f.Step();
        }
        Assert.Empty(clicks);
    }
}
