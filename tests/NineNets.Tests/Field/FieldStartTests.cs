/*
 * Loads the game scene through FieldFixture and checks which launchers, batters and carts stand on
 * the field, for a new game, for a saved one, and after messages that add more. The fixture's
 * constructor already loads the scene, so anything that must see the load goes in through
 * beforeLoad, while the field itself appears only in the frames stepped afterwards. Tests
 * therefore step until the cart list is filled before they read it. Game state is process-wide, so
 * each fixture is disposed before the next is made.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Field;

public class FieldStartTests
{
    [Fact]
    public void A_new_game_starts_with_one_station_one_batter_and_one_car1()
    {
        var opened = new List<bool>();
        // The hook has to be in place before the scene loads, so it is set in beforeLoad; the list
        // keeps the hasSave flag of each opening, which also shows how often the panel was opened.
        using var f = new FieldFixture(seed: 11, beforeLoad: w => FieldHooks.For(w).OpenMainPanels = (_, hasSave) => opened.Add(hasSave));
        f.StepUntilLoaded();

        var launcher = Assert.Single(f.Launchers);
        Assert.Equal(E_Platform.zhantai1, launcher.stationType);
        Assert.Equal(FieldLayout.LauncherPosition(0), launcher.Transform.Position);
        var batter = Assert.Single(f.Batters);
        Assert.Equal(E_Platform.zhantai1, batter.e_Platform);
        Assert.Equal(10, batter.ballMaxValue);
        var cart = Assert.Single(f.Carts);
        Assert.Equal(E_CarType.car1, cart.carData!.e_CarType);
        Assert.Equal(1, f.Data.unlockNum);
        Assert.Equal(200, f.Data.currentHouseBall);
        // The main panel is opened, the offline-earnings panel is not.
        Assert.Equal(new[] { false }, opened);
        Assert.Equal(2, f.Balls.UsableBalls.Count);
        Assert.Equal(new[] { E_BallEnum.ordinar, E_BallEnum.doubleball }, f.Balls.UsableBalls.Select(b => b.ballType));
        // The bootstrap's self-check of the number display, first thing.
        Assert.Equal(new[] { "5.2K", "5.23M", "5.23b" }, f.Lines.Take(3));
    }

    [Fact]
    public void A_saved_game_with_nine_stations_and_three_carts_builds_them_all()
    {
        var opened = new List<bool>();
        var saved = FieldFixture.SavedGame(d => { d.unlockNum = 9; d.carCountLevel = 3; d.carcount = 3; d.capacity = 14; });
        using var f = new FieldFixture(seed: 12, savedGame: saved, beforeLoad: w => FieldHooks.For(w).OpenMainPanels = (_, hasSave) => opened.Add(hasSave));
        // Recording starts after the constructor has loaded the scene and still catches all nine
        // stations, because they are created during the stepped frames.
        var created = f.Record(E_MsgEventType.OnCreatFireSuccess);
        f.StepUntilLoaded();

        // Sorted by station, so that index i below is station i whatever order the world's search
        // returns.
        var launchers = f.Launchers.OrderBy(l => l.stationType).ToList();
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (E_Platform)i), launchers.Select(l => l.stationType));
        for (int i = 0; i < 9; i++)
            Assert.Equal(FieldLayout.LauncherX[i], launchers[i].Transform.Position.X);
        Assert.All(launchers, l => Assert.Equal(FieldLayout.LauncherY, l.Transform.Position.Y));
        Assert.All(launchers, l => Assert.Equal(FieldLayout.LauncherZ, l.Transform.Position.Z));
        Assert.Equal(Enumerable.Range(0, 9).Cast<object>(), created.Select(c => c.Args[0]));

        Assert.Equal(Enumerable.Range(0, 9).Select(i => (E_Platform)i), f.Batters.Select(b => b.e_Platform).OrderBy(p => p));
        // The saved capacity of 14 replaces the new game's 10 as each batter's supply.
        Assert.All(f.Batters, b => Assert.Equal(14, b.ballSurplusValue));
        Assert.Equal(new[] { E_CarType.car1, E_CarType.car2, E_CarType.car3 }, f.Carts.Select(c => c.carData!.e_CarType));
        Assert.All(f.Carts, c => Assert.Equal(FieldLayout.CartStart, c.Transform.Position));
        Assert.Equal(new[] { true }, opened);

        // Every batter reaches its own station's crease and is served by that station's launcher.
        f.StepUntil(() => launchers.All(l => l.currentCustomer != null), 60 * 40, "every launcher serving");
        Assert.All(launchers, l => Assert.Equal(l.stationType, l.currentCustomer!.e_Platform));
    }

    [Fact]
    public void Station_and_cart_messages_grow_the_field()
    {
        using var f = new FieldFixture(seed: 13);
        f.StepUntilLoaded();

        // Station 0 stands from the start, so asking for it again adds nothing. Index 4 is
        // zhantai5, as the indexes count from 0 and the names from 1.
        MessageBus.Send(E_MsgEventType.OnCreatFire, 0);
        Assert.Single(f.Launchers);
        MessageBus.Send(E_MsgEventType.OnCreatFire, 4);
        var added = Assert.Single(f.Launchers, l => l.stationType == E_Platform.zhantai5);
        Assert.Equal(7.93f, added.Transform.Position.X);
        Assert.Contains(f.Batters, b => b.e_Platform == E_Platform.zhantai5);

        // The level limits the carts: with level 2 and one cart present, the first message adds
        // car2 and the second adds none.
        f.Data.carCountLevel = 2;
        MessageBus.Send(E_MsgEventType.CreatBallCar);
        MessageBus.Send(E_MsgEventType.CreatBallCar);
        Assert.Equal(new[] { E_CarType.car1, E_CarType.car2 }, f.Carts.Select(c => c.carData!.e_CarType));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // Plays 2400 frames, 40 seconds of game time, and returns the save, the cart positions and
        // the ball count as one string. The fixture is disposed on return, so the next run starts
        // from reset state.
        string Play(ulong seed)
        {
            using var f = new FieldFixture(seed, FieldFixture.SavedGame(d => { d.unlockNum = 3; d.carCountLevel = 2; d.goldenaball = 20f; }));
            f.Step(60 * 40);
            var carts = string.Join(";", f.Carts.Select(c => c.rotateModel!.Transform.Position));
            return GameAllDataJson.Serialize(f.Data) + carts + f.Balls.existingBallList.Count;
        }
        var first = Play(61);
        Assert.Equal(first, Play(61));
        // A different seed must differ, or the equality above would also hold for a state that
        // chance never touches.
        Assert.NotEqual(first, Play(62));
    }
}
