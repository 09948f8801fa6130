using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class CartQueueTests
{
    /// <summary>Four carts standing at the start; the queue is filled by hand before the first shot.</summary>
    private static FieldFixture FourCarts()
    {
        var f = new FieldFixture(seed: 31, savedGame: FieldFixture.SavedGame(d => { d.carCountLevel = 4; d.carcount = 4; }));
        f.StepUntilLoaded();
        return f;
    }

    /// <summary>A ball lying in the field at <paramref name="at"/>, queued for the carts.</summary>
    private static BallController LandedBall(FieldFixture f, Vector3 at, E_BallType state = E_BallType.luodi, bool queue = true)
    {
        var go = f.World.Assets.Get("ball")!.Instantiate(f.World);
        go.Transform.Position = at;
        var bc = go.AddComponent<BallController>();
        var data = new BallData(E_BallEnum.ordinar, 0, bc, go, 0f, E_FireBallType.putong);
        bc.ballType = state;
        if (queue) f.Balls.existingBallList.Add(data);
        return bc;
    }

    public static TheoryData<E_CarType, int, int> Places => new()
    {
        // cart, balls queued, the place it chases (-1: it roams)
        { E_CarType.car1, 1, -1 }, // one landed ball is not enough for car1
        { E_CarType.car1, 2, 0 },
        { E_CarType.car2, 5, -1 },
        { E_CarType.car2, 6, 5 },
        { E_CarType.car3, 10, -1 },
        { E_CarType.car3, 11, 10 },
        { E_CarType.car4, 15, -1 },
        { E_CarType.car4, 16, 15 },
        { E_CarType.car4, 20, 15 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_cart_chases_the_ball_at_its_own_place_in_the_queue(E_CarType kind, int queued, int place)
    {
        using var f = FourCarts();
        var cart = f.Carts[(int)kind];
        var start = cart.rotateModel!.Transform.Position;
        // The balls lie on a quarter circle 8 units away, each in its own direction; the roaming target is behind.
        var balls = new List<BallController>();
        for (int i = 0; i < queued; i++)
        {
            float a = i * (MathF.PI / 2f) / 20f;
            balls.Add(LandedBall(f, start + new Vector3(8f * MathF.Cos(a), 0f, 8f * MathF.Sin(a))));
        }
        cart.ranDomTarget = start + new Vector3(0f, 0f, -10f);

        f.Step();

        var step = cart.rotateModel.Transform.Position - start;
        step.Y = 0f;
        step = Vector3.Normalize(step);
        if (place < 0)
        {
            Assert.True(step.Z < -0.99f, $"roams towards its target, moved {step}");
            return;
        }
        int best = Enumerable.Range(0, queued)
            .OrderByDescending(i => Vector3.Dot(step, Vector3.Normalize((balls[i].Transform.Position - start) with { Y = 0f })))
            .First();
        Assert.Equal(place, best);
    }

    [Fact]
    public void A_cart_only_chases_a_ball_that_has_landed()
    {
        using var f = FourCarts();
        var cart = f.Carts[0];
        var start = cart.rotateModel!.Transform.Position;
        LandedBall(f, start + new Vector3(8f, 0f, 0f), E_BallType.qifei);
        LandedBall(f, start + new Vector3(8f, 0f, 1f));
        cart.ranDomTarget = start + new Vector3(0f, 0f, -10f);
        f.Step();
        Assert.True(cart.rotateModel.Transform.Position.Z < start.Z, "roams while its ball is in the air");
    }

    public static TheoryData<float, E_BallType, bool, bool> Reach => new()
    {
        // distance, ball state, cart full, taken
        { 1f, E_BallType.luodi, false, false }, // exactly 1 is out of reach
        { 0.999f, E_BallType.luodi, false, true },
        { 0.5f, E_BallType.luodi, true, false }, // a full cart leaves it lying
        { 0.5f, E_BallType.qifei, false, false }, // in the air
        { 0.5f, E_BallType.jiangliqiu, true, true }, // a reward ball goes into any cart
        { 1f, E_BallType.jiangliqiu, false, false },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_cart_takes_a_ball_strictly_within_reach_when_it_has_room(float distance, E_BallType state, bool full, bool taken)
    {
        using var f = new FieldFixture(seed: 32);
        f.StepUntilLoaded();
        f.Data.carspeed = 0f; // the carts stand where they are
        var cart = f.Carts[0];
        if (full) cart.carData!.surplusBallValue = f.Data.carcapacity;
        int loadBefore = cart.carData!.surplusBallValue;
        f.Step();
        var body = cart.rotateModel!.Transform.Position;
        var ball = LandedBall(f, body + new Vector3(distance, 0f, 0f), state, queue: state == E_BallType.luodi);
        string goldBefore = f.Data.gold!;

        f.Step(2);

        var expected = !taken ? state
            : state == E_BallType.luodi ? E_BallType.putongMoveMuBiao : E_BallType.jiangliMovieMuBiao;
        Assert.Equal(expected, ball.ballType);
        bool paid = f.Data.gold != goldBefore;
        Assert.Equal(taken, paid);
        if (taken && state == E_BallType.luodi)
        {
            Assert.Equal(loadBefore + 1, cart.carData.surplusBallValue);
            Assert.DoesNotContain(ball.ballData!, f.Balls.existingBallList);
        }
        else
        {
            Assert.Equal(loadBefore, cart.carData.surplusBallValue);
        }
    }

    [Fact]
    public void The_ball_that_reaches_the_cart_load_sends_the_cart_to_the_house_which_gains_one_load()
    {
        using var f = new FieldFixture(seed: 33);
        f.StepUntilLoaded();
        f.Data.carspeed = 0f;
        var cart = f.Carts[0];
        cart.carData!.surplusBallValue = f.Data.carcapacity - 1;
        f.Step();
        LandedBall(f, cart.rotateModel!.Transform.Position + new Vector3(0.3f, 0f, 0f));
        f.Step(2);
        Assert.Equal(E_CarState.packFull, cart.state);

        f.Data.carspeed = 3f;
        f.Data.carcapacity = 12; // raised while it drives: the house gets the new load
        int house = f.Data.currentHouseBall;
        f.StepUntil(() => cart.state == E_CarState.notFul, 60 * 30, "the unloading to end");
        Assert.Equal(house + 12, f.Data.currentHouseBall);
        Assert.Equal(0, cart.carData.surplusBallValue);
        Assert.Single(f.Lines, l => l == "toufang");
    }

    /// <summary>
    /// A reward ball that has come to rest is measured from where it lies; a new flight moves it, and
    /// it is then measured from its new place, not from where it lay (a cart standing at the old place
    /// does not take it, a cart brought to the new place does).
    /// </summary>
    [Fact]
    public void A_ball_is_taken_where_it_lies_now_after_resting_and_flying_again()
    {
        using var f = new FieldFixture(seed: 33);
        f.StepUntilLoaded();
        f.Data.carspeed = 0f; // the carts stand where they are put
        var cart = f.Carts[0];
        var body = cart.rotateModel!;
        void PutCart(Vector3 at)
        {
            body.Transform.Position = at;
            cart.carData!.surplusBallValue = 0;
            f.Step(); // the cart's own step records where its body is
        }

        PutCart(new Vector3(-4f, BallCarController.DriveHeight, 1f));
        var go = f.World.Assets.Get("ball")!.Instantiate(f.World);
        go.Transform.Position = new Vector3(10f, 0f, 4f);
        var ball = go.AddComponent<BallController>();
        ball.NewsBallRun(new Vector3(12f, 0f, 5f));
        f.Step(180); // the flight ends well within three seconds
        Assert.Equal(E_BallType.jiangliqiu, ball.ballType);
        var restedAt = ball.Transform.Position;

        ball.NewsBallRun(new Vector3(2f, 0f, 2f));
        f.Step(180);
        Assert.True(Vector3.Distance(ball.Transform.Position, restedAt) > 5f, $"flew on to {ball.Transform.Position}");
        PutCart(restedAt with { Y = BallCarController.DriveHeight });
        f.Step(2);
        Assert.Equal(E_BallType.jiangliqiu, ball.ballType); // nothing lies where it rested before

        PutCart(ball.Transform.Position with { Y = BallCarController.DriveHeight });
        f.Step(2);
        Assert.Equal(E_BallType.jiangliMovieMuBiao, ball.ballType);
    }
}
