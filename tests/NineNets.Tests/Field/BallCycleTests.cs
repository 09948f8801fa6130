using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class BallCycleTests
{
    private static int Value(GameAllData d, E_BallEnum kind) => kind == E_BallEnum.doubleball ? 2 * d.ballgold : d.ballgold;

    [Fact]
    public void One_batter_round_pays_every_ball_fills_and_unloads_a_cart_reloads_and_calls_the_next_batter()
    {
        // Golden balls half the time, and a cart load that differs from a batter's allotment.
        var saved = FieldFixture.SavedGame(d => { d.goldenaball = 50f; d.carcapacity = 7; d.ballgold = 30; });
        using var f = new FieldFixture(seed: 21, savedGame: saved);
        var arrivals = f.Record(E_MsgEventType.customerArrive);
        var shots = f.Record(E_MsgEventType.OnLaucheFire);
        var landings = f.Record(E_MsgEventType.OnBallMoveTarget);
        var intoCart = f.Record(E_MsgEventType.OnBallRunToCar);
        var reloaded = f.Record(E_MsgEventType.OnFireLuncherzhuangTianOver);
        var houseDeltas = new List<int>();
        int lastHouse = 200;
        MessageBus.Register(E_MsgEventType.RefeshCurrentBallHouseValueChange, (_, _) =>
        {
            houseDeltas.Add(f.Data.currentHouseBall - lastHouse);
            lastHouse = f.Data.currentHouseBall;
        });
        var landingTargets = new List<Vector3>();
        MessageBus.Register(E_MsgEventType.OnBallMoveTarget, (_, args) =>
            landingTargets.Add(((GameObject)((BallData)args[0]).ballObj!).GetComponent<Move2D>()!.MoveEndPosition));

        f.StepUntilLoaded();
        var first = f.Batters.Single();
        f.StepUntil(() => f.Lines.Count(l => l == "toufang") >= 1 && f.Carts[0].state == E_CarState.notFul
                          && arrivals.Count >= 2, 60 * 90, "an unloading and the next batter's arrival");
        f.StepUntil(() => f.World.FindComponents<BallController>().All(b => b.ballType != E_BallType.putongMoveMuBiao), 60,
            "no ball hopping into a cart");

        // The first batter arrived and got ten shots, counting down to 0.
        Assert.Same(first, arrivals[0].Args[0]);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (object)(9 - i)), shots.Take(10).Select(s => s.Args[1]));
        Assert.All(shots.Take(10), s => Assert.Equal(E_Platform.zhantai1, s.Args[0]));

        // Each ball was hit once, into the station's strip of field: never more landings than shots so far
        // (a ball object, and its record, comes back from the pool for a later shot).
        Assert.True(landings.Count >= 10);
        for (int i = 0; i < landings.Count; i++)
            Assert.True(shots.Count(s => s.Time <= landings[i].Time) > i, $"landing {i + 1} came before its shot");
        Assert.All(landingTargets.Take(10), t =>
        {
            Assert.InRange(t.X, -4.18f, -1.85f);
            Assert.InRange(t.Z, 1.58f, 6.9f);
            Assert.Equal(0.05f, t.Y);
        });

        // Every ball taken by a cart paid its value once: the ordinary ball, or twice that for a golden one.
        var kinds = intoCart.Select(c => (E_BallEnum)c.Args[0]).ToList();
        Assert.Contains(E_BallEnum.ordinar, kinds);
        Assert.Contains(E_BallEnum.doubleball, kinds);
        Assert.Equal(kinds.Sum(k => Value(f.Data, k)).ToString(), f.Data.gold);
        Assert.DoesNotContain(intoCart, c => f.Balls.existingBallList.Contains(c.Args[0]));

        // The house changes only by reloads (a batter's allotment) and unloadings (a cart load), once each.
        Assert.All(houseDeltas, d => Assert.True(d == -10 || d == 7, "house changed by " + d));
        Assert.Equal(reloaded.Count, houseDeltas.Count(d => d == -10));
        Assert.Equal(f.Lines.Count(l => l == "toufang"), houseDeltas.Count(d => d == 7));

        // The reload came 3 s after the end of the last fire cycle, then the next batter walked in.
        double afterLastShot = reloaded[0].Time - shots[9].Time;
        Assert.InRange(afterLastShot, 3.4, 3.7);
        Assert.Equal(E_Platform.zhantai1, reloaded[0].Args[0]);
        Assert.NotSame(first, arrivals[1].Args[0]);
        Assert.DoesNotContain(first, f.Batters);
    }

    [Fact]
    public void With_the_out_of_field_buff_every_ball_goes_back_to_the_house_and_pays_at_once()
    {
        var saved = FieldFixture.SavedGame(d => d.goldenaball = 0f);
        using var f = new FieldFixture(seed: 22, savedGame: saved);
        var stops = f.Record(E_MsgEventType.OnQuanBuChangWaiBuffStop);
        var houseDeltas = new List<int>();
        int lastHouse = 200;
        MessageBus.Register(E_MsgEventType.RefeshCurrentBallHouseValueChange, (_, _) =>
        {
            houseDeltas.Add(f.Data.currentHouseBall - lastHouse);
            lastHouse = f.Data.currentHouseBall;
        });
        f.StepUntilLoaded();
        f.Step(); // the launcher listens from its first frame on
        var buffs = BallRainPointsController.Instance!;
        buffs.buffTime = 40;
        buffs.QuanBuChangWai();
        Assert.All(f.Launchers, l => Assert.Equal(E_FireBallType.changwai, l.e_FireBallType));

        f.StepUntil(() =>
        {
            Assert.Empty(f.Balls.existingBallList);
            return houseDeltas.Count(d => d == 1) == 10;
        }, 60 * 30, "ten balls out of the field");

        Assert.Equal("200", f.Data.gold);
        Assert.Equal(0, f.Carts[0].carData!.surplusBallValue);
        Assert.DoesNotContain(f.World.FindComponents<BallController>(), b => b.GameObject.ActiveInHierarchy); // back in their pool

        f.StepUntil(() => stops.Count == 1, 60 * 40, "the buff's end");
        Assert.InRange(stops[0].Time, 40.0, 40.3);
        Assert.All(f.Launchers, l => Assert.Equal(E_FireBallType.putong, l.e_FireBallType));
    }

    public static TheoryData<bool, float, int> GoldenDraws => new()
    {
        // all-golden buff on, golden threshold, golden balls among a batter's ten
        { false, 0f, 0 },
        { true, 0f, 0 },   // the buff cannot make golden balls out of a zero chance
        { true, 0.1f, 10 },
        { false, 100f, 10 },
    };

    [Theory]
    [MemberData(nameof(GoldenDraws))]
    public void The_launcher_draws_golden_balls_by_the_threshold(bool allGolden, float goldenaball, int golden)
    {
        using var f = new FieldFixture(seed: 23, savedGame: FieldFixture.SavedGame(d => d.goldenaball = goldenaball));
        var landings = f.Record(E_MsgEventType.OnBallMoveTarget);
        f.StepUntilLoaded();
        f.Step();
        var buffs = BallRainPointsController.Instance!;
        buffs.buffTime = 60;
        if (allGolden) buffs.QuanBuJinQiuStart();
        f.StepUntil(() => landings.Count >= 10, 60 * 30, "ten landings");
        Assert.Equal(golden, landings.Take(10).Count(l => ((BallData)l.Args[0]).ballType == E_BallEnum.doubleball));
    }
}
