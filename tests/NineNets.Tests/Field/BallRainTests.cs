/*
 * Runs the ball rain and the speed buff in a loaded field game with a fixed seed, and checks
 * counts, times and gold. Rain prepares the scene for most tests: it stops the cart, replaces the
 * launch points and returns the pool and ball template whose live count the tests read.
 * CreatBallRain starts repeated waves, while CreattBall(0) drops a single wave of fifteen. The
 * tests then step frames, 60 to a second, until balls are caught or fade back into the pool.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class BallRainTests
{
    /// <summary>A new game with its one cart parked at the start; the rain falls from the given points.</summary>
    private static (FieldFixture F, BallRainPointsController Rain, SpawnPool Pool, Template Ball) Rain(params Vector3[] points)
    {
        var f = new FieldFixture(seed: 41);
        // Loading has to finish first: the controller, the pool and the ball asset are used below
        // without a null check.
        f.StepUntilLoaded();
        // A driving cart could catch balls and upset the counts; at speed 0 it does so only where
        // a test brings cart and balls together.
        f.Data.carspeed = 0f;
        var rain = BallRainPointsController.Instance!;
        rain.firePoints = points.Select((p, i) =>
        {
            var go = f.World.CreateObject("testPoint" + i);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();
        return (f, rain, f.World.Pools.Get(BallRainPointsController.PoolName)!, f.World.Assets.Get("ball")!);
    }

    /// <summary>
    /// Out of the parked cart's reach, so waves from here stay uncaught and pay nothing.
    /// </summary>
    private static readonly Vector3 FarPoint = new(10f, 0.05f, 4f);

    [Fact]
    public void The_rain_drops_a_wave_of_fifteen_every_half_second_until_the_buff_time()
    {
        var (f, rain, pool, ball) = Rain(FarPoint);
        // The fixture comes out of a tuple, so this declaration is what disposes it when the test
        // ends.
        using var _ = f;
        Assert.Equal(2, pool.IdleCount(ball)); // preloaded
        // One wave each 0.5 s for 3 s makes 6 waves, 90 balls. They stay out for over 15 s, so the
        // live count only grows during this test.
        rain.buffTime = 3;
        double start = f.World.Time.Time;
        rain.CreatBallRain();
        var waves = new List<(double Time, int Live)>();
        int last = 0;
        f.StepUntil(() =>
        {
            int live = pool.LiveCount(ball);
            // Notes only changes of the count. Watching goes on to 5 s, so a wave after the buff
            // time would show as a seventh entry.
            if (live != last) { waves.Add((f.World.Time.Time - start, live)); last = live; }
            return f.World.Time.Time - start > 5;
        }, 60 * 6);

        Assert.Equal(new[] { 15, 30, 45, 60, 75, 90 }, waves.Select(w => w.Live));
        // The slack of 0.02 s is little more than one frame: the first wave must fall between 0.5
        // and 0.52 s, the sixth between 3.0 and 3.02 s.
        for (int i = 0; i < waves.Count; i++) Assert.InRange(waves[i].Time, 0.5 * (i + 1), 0.5 * (i + 1) + 0.02);
        Assert.False(rain.isrun);
        Assert.All(f.World.FindComponents<BallController>().Where(b => pool.IsSpawned(b.GameObject)),
            b => Assert.Equal(E_BallType.jiangliqiu, b.ballType));
    }

    [Fact]
    public void With_two_launch_points_every_ball_starts_at_the_first()
    {
        var (f, rain, pool, ball) = Rain(new Vector3(2f, 0.05f, 3f), new Vector3(14f, 0.05f, 3f));
        using var _ = f;
        rain.CreattBall(0);
        var balls = f.World.FindComponents<BallController>().Where(b => pool.IsSpawned(b.GameObject)).ToList();
        Assert.Equal(15, balls.Count);
        Assert.All(balls, b =>
        {
            Assert.Equal(new Vector3(2f, 0.05f, 3f), b.Transform.Position);
            var end = b.GetComponent<Move2D>()!.MoveEndPosition;
            // Within 2 units of the first point's X; the second point, at X = 14, has no part in
            // the landing places either.
            Assert.InRange(end.X, 0f, 4f);
            Assert.InRange(end.Z, 0.45f, 7.3f);
        });
        Assert.False(rain.isrun); // a wave on its own schedules no other
        // One second is twice the wave interval, so a scheduled wave would have raised the count.
        f.Step(60);
        Assert.Equal(15, pool.LiveCount(ball));
    }

    [Fact]
    public void An_uncaught_reward_ball_fades_after_its_time_and_goes_back_to_the_pool_once()
    {
        var (f, rain, pool, ball) = Rain(FarPoint);
        using var _ = f;
        rain.CreattBall(0);
        var models = f.World.FindComponents<BallController>().Where(b => pool.IsSpawned(b.GameObject))
            .Select(b => b.GetComponent<ModelRenderer>()!).ToList();
        // Stops half a second before the 15 s mark, when the balls must still be out and opaque.
        f.Step(60 * 15 - 30);
        Assert.Equal(15, pool.LiveCount(ball));
        Assert.All(models, m => Assert.Equal(1f, m.Alpha));

        f.StepUntil(() => pool.LiveCount(ball) == 0, 120, "every ball back in the pool");
        Assert.InRange(f.World.Time.Time, 15.9, 16.4);
        Assert.Equal(15, f.Lines.Count(l => l.EndsWith("准备被吸收了")));
        Assert.Equal("0", f.Data.gold);

        // Longer than a whole flight, so a timer left running would log a further line or disturb
        // the pool.
        f.Step(60 * 20);
        Assert.Equal(15, f.Lines.Count(l => l.EndsWith("准备被吸收了")));
        Assert.Equal(0, pool.LiveCount(ball));
    }

    [Fact]
    public void A_reward_ball_caught_by_a_cart_pays_once_and_its_next_flight_keeps_its_full_time()
    {
        // The first wave falls on the parked cart, the second far from it, reusing the same balls.
        var (f, rain, pool, ball) = Rain(FarPoint);
        using var _ = f;
        // Puts the launch point on the cart itself, so the whole wave is in reach at once.
        rain.firePoints[0].Position = f.Carts[0].rotateModel!.Transform.Position;
        var gold = f.Record(E_MsgEventType.OnGoldValueChange);
        rain.CreattBall(0);
        f.Step(2);
        Assert.Equal(0, pool.LiveCount(ball));
        Assert.Equal((15 * f.Data.ballgold).ToString(), f.Data.gold);
        Assert.Equal(15, f.Lines.Count(l => l.EndsWith("被车吸收了")));
        // One change message per ball, which with the sum above shows that no ball paid twice.
        Assert.Equal(15, gold.Count);

        // The second wave starts about 5 s after the first. The 12 s step below then ends some 17
        // s after the first launch, past its end near 16 s, but only 12 s into the new flight.
        f.Step(60 * 5);
        rain.firePoints[0].Position = FarPoint;
        rain.CreattBall(0);
        double second = f.World.Time.Time;
        // Past the first flight's end time the reused balls are still out, unfaded.
        f.Step(60 * 12);
        Assert.Equal(15, pool.LiveCount(ball));
        Assert.All(f.World.FindComponents<BallController>().Where(b => pool.IsSpawned(b.GameObject)),
            b => Assert.Equal(1f, b.GetComponent<ModelRenderer>()!.Alpha));
        f.StepUntil(() => pool.LiveCount(ball) == 0, 60 * 6, "the second wave back in the pool");
        Assert.InRange(f.World.Time.Time - second, 15.9, 16.3);
        // Fifteen, not thirty: the first wave was caught and never faded out.
        Assert.Equal(15, f.Lines.Count(l => l.EndsWith("准备被吸收了")));
        Assert.Equal((15 * f.Data.ballgold).ToString(), f.Data.gold);
    }

    [Fact]
    public void A_reward_ball_caught_while_fading_is_not_cut_short_on_its_next_flight()
    {
        var (f, rain, pool, ball) = Rain(FarPoint);
        using var _ = f;
        rain.CreattBall(0);
        // A third of a second into the fade, so alpha is strictly between 0 and 1.
        f.Step(60 * 15 + 20); // fading now
        var body = f.Carts[0].rotateModel!.Transform;
        var fading = f.World.FindComponents<BallController>().Where(b => pool.IsSpawned(b.GameObject)).ToList();
        Assert.Equal(15, fading.Count);
        Assert.All(fading, b => Assert.InRange(b.GetComponent<ModelRenderer>()!.Alpha, 0.05f, 0.95f));
        // The cart comes to each ball in turn and takes it.
        foreach (var b in fading)
        {
            // Fifteen balls at one frame each take at most 0.25 s, so the last is caught about
            // 15.6 s after launch, before the fade ends near 16 s.
            body.Position = b.Transform.Position;
            f.Step();
        }
        Assert.Equal(0, pool.LiveCount(ball));
        // Away from the launch point, so the next wave is not caught.
        body.Position = new Vector3(-6f, 0.07f, 0f);

        rain.CreattBall(0);
        double again = f.World.Time.Time;
        // Long enough for the interrupted fade to have run out; if it still acted on the reused
        // balls, the count would drop below 15.
        f.Step(60 * 3);
        Assert.Equal(15, pool.LiveCount(ball));
        f.StepUntil(() => pool.LiveCount(ball) == 0, 60 * 15, "the second flight's end");
        Assert.InRange(f.World.Time.Time - again, 15.9, 16.3);
    }

    [Fact]
    public void A_wave_at_the_pool_limit_leaves_the_missing_balls_out()
    {
        var (f, rain, pool, ball) = Rain(FarPoint);
        using var _ = f;
        // With 20 places the first wave takes 15 and the second gets 5, so 10 balls are counted as
        // skipped.
        rain.refabPool!.LimitAmount = 20;
        rain.CreattBall(0);
        rain.CreattBall(0);
        Assert.Equal(20, pool.LiveCount(ball));
        Assert.Equal(10, rain.SkippedBalls);
        // Outlasts both waves, which frees their places: the next wave is complete under the same
        // limit.
        f.Step(60 * 17);
        Assert.Equal(0, pool.LiveCount(ball));
        rain.CreattBall(0);
        Assert.Equal(15, pool.LiveCount(ball));
    }

    [Fact]
    public void Each_buff_stops_its_buff_time_after_its_own_start()
    {
        using var f = new FieldFixture(seed: 42);
        f.StepUntilLoaded();
        var rain = BallRainPointsController.Instance!;
        var starts = f.Record(E_MsgEventType.OnSpeedAddBuffStart);
        var stops = f.Record(E_MsgEventType.OnSpeedAddBuffStop);
        double t0 = f.World.Time.Time;
        rain.AddSpeedBuff();
        f.Step(60 * 5);
        // Starts at 0 s and 5 s must stop at 15 s and 20 s: the second start neither extends nor
        // cancels the first.
        rain.AddSpeedBuff();
        f.Step(60 * 25);
        Assert.Equal(2, starts.Count);
        Assert.Equal(2, stops.Count);
        Assert.InRange(stops[0].Time - t0, 15.0, 15.05);
        Assert.InRange(stops[1].Time - t0, 20.0, 20.05);
        Assert.All(f.Carts, c => Assert.False(c.isAddspeed));
    }
}
