/*
 * Follows the play statistics from the messages and events that feed them, through the stored
 * JSON, to the statistics page. A test sets the gold or fills the store first and then steps the
 * world, since by that first step the counter has read the stored text and taken the present gold
 * as its starting point. Events raised after that are counted. Results are read from the running
 * counter through Stats, or from the saved text through PlayStatsCounter.Load.
 */
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Stats;

namespace NineNets.Tests.Stats;

public sealed class PlayStatsCounterTests
{
    /// <summary>
    /// Gives the running record, not the saved one. Ask again after further changes, since gold
    /// changes are summed apart until a reading.
    /// </summary>
    private static PlayStatsRecord Stats(ExtrasWorld w) => PlayStatsCounter.For(w.World)!.Current;

    /// <summary>
    /// The gold is written before the message goes out: the message carries no amount, so the
    /// counter has to compare the data with the gold it saw last.
    /// </summary>
    private static void SetGold(string gold)
    {
        ExtrasWorld.Data.gold = gold;
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
    }

    [Fact]
    public void Each_count_follows_its_message_or_event_and_gold_rises_and_falls_count_as_earned_and_spent()
    {
        using var w = new ExtrasWorld();
        // Set before the first step, so these 1000 are the starting point and do not count as
        // earned.
        ExtrasWorld.Data.gold = "1000";
        w.Step();

        // The last argument runs 9, 8, 7, yet the count must be 3: it follows the number of
        // messages, not what they carry.
        for (int i = 0; i < 3; i++) MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 9 - i);
        GameEvents.RaiseBallHitOut();
        GameEvents.RaiseGoldenBallFired();
        GameEvents.RaiseGoldenBallFired();
        for (int i = 0; i < 4; i++) GameEvents.RaiseCartUnloaded();
        // The best is the largest single value, not a sum: 500, 1000 and 20 leave 1000.
        GameEvents.RaiseOfflineEarned(500);
        GameEvents.RaiseOfflineEarned(1000); // the doubled total of the same time away
        GameEvents.RaiseOfflineEarned(20);

        SetGold("1500");       // +500
        SetGold("1400");       // -100
        SetGold("1400");       // no change
        SetGold("91400");      // +90000
        // A message without a change adds nothing, so earned stays at 500 + 90000 = 90500 and
        // spent at 100.
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);

        var s = Stats(w);
        Assert.Equal(3, s.BallsFired);
        Assert.Equal(1, s.BallsHitOut);
        Assert.Equal(2, s.GoldenBalls);
        Assert.Equal(4, s.CartsUnloaded);
        Assert.Equal(new BigInteger(1000), s.BestOfflineEarning);
        Assert.Equal(new BigInteger(90500), s.GoldEarned);
        Assert.Equal(new BigInteger(100), s.GoldSpent);
    }

    /// <summary>
    /// Earned and spent totals kept exact past the int and 64-bit ranges, read between changes and after
    /// them (the changes are summed apart and folded in at each reading), as the store keeps them.
    /// </summary>
    [Fact]
    public void Earned_and_spent_totals_stay_exact_past_the_int_and_64_bit_ranges()
    {
        using var w = new ExtrasWorld();
        // Only 807 below the largest 64-bit signed number, so the very first step of 3,000,000,000
        // carries the gold past it.
        var start = BigInteger.Parse("9223372036854775000");
        ExtrasWorld.Data.gold = start.ToString();
        w.Step();
        BigInteger gold = start, earned = 0, spent = 0;
        var steps = new BigInteger[] { 3_000_000_000, 5, BigInteger.Pow(10, 25), -7_000_000_000, 1, long.MaxValue, -BigInteger.Pow(10, 24), 2 };
        foreach (var step in steps)
        {
            gold += step;
            if (step.Sign > 0) earned += step; else spent -= step;
            SetGold(gold.ToString());
            // A reading in the middle of the run, after the fifth step. What it folds in must not
            // be counted again by the readings at the end.
            if (step == 1) Assert.Equal((earned, spent), (Stats(w).GoldEarned, Stats(w).GoldSpent));
        }
        var s = Stats(w);
        Assert.Equal(earned, s.GoldEarned);
        Assert.Equal(spent, s.GoldSpent);
        PlayStatsCounter.For(w.World)!.Save();
        Assert.Equal(earned, PlayStatsCounter.Load(w.Store).GoldEarned);
    }

    [Fact]
    public void A_replaced_record_starts_from_its_own_gold_and_counts_as_neither_earned_nor_spent()
    {
        using var w = new ExtrasWorld();
        ExtrasWorld.Data.gold = "1000";
        w.Step();
        // The first record earns 1200 - 1000 = 200.
        SetGold("1200");

        var module = ModuleManager.Instance.Get<MainUIModule>()!;
        // A new object with less gold, announced by the same message as a purchase. Taken as a
        // change of gold, 1200 to 5 would count as 1195 spent; instead 5 becomes the new base and
        // the step to 15 adds 10, which makes 210.
        module.gameAllData = GameDataStore.NewGame();
        module.gameAllData.gold = "5";
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
        SetGold("15");

        var s = Stats(w);
        Assert.Equal(new BigInteger(210), s.GoldEarned);
        Assert.Equal(BigInteger.Zero, s.GoldSpent);
    }

    [Fact]
    public void The_counts_outlive_a_restart_through_the_store_and_time_played_goes_on_adding()
    {
        // Carries the saved text from one world to the next, as each has a store of its own.
        var store = new MemoryKeyValueStore();
        using (var w = new ExtrasWorld())
        {
            w.Step();
            MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 1);
            // Raised only in the first run, so the 77 found at the end can only have come through
            // the store.
            GameEvents.RaiseOfflineEarned(77);
            for (int i = 0; i < 90; i++) w.World.Step(1f);
            w.World.SetFocused(false);
            store.SetString(PlayStatsCounter.StoreKey, w.Store.GetString(PlayStatsCounter.StoreKey)!);
        }
        using (var w = new ExtrasWorld())
        {
            // Must come before the first step, by which the counter has read its stored text.
            w.Store.SetString(PlayStatsCounter.StoreKey, store.GetString(PlayStatsCounter.StoreKey)!);
            w.Step();
            MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 1);
            for (int i = 0; i < 30; i++) w.World.Step(1f);
            w.World.Quit();
            var s = PlayStatsCounter.Load(w.Store);
            Assert.Equal(2, s.BallsFired);
            Assert.Equal(new BigInteger(77), s.BestOfflineEarning);
            // 90 seconds of the first run and 30 of the second make 120; the short single steps at
            // the start of each account for the little above it.
            Assert.InRange(s.SecondsPlayed, 120, 121);
        }
    }

    [Fact]
    public void The_counts_are_saved_every_half_minute_of_play_without_any_other_trigger()
    {
        using var w = new ExtrasWorld();
        w.Step();
        MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 1);
        // With the short first step this is just over 29 seconds, so nothing is saved yet and the
        // load gives zero; the next whole second crosses 30.
        for (int i = 0; i < 29; i++) w.World.Step(1f);
        Assert.Equal(0, PlayStatsCounter.Load(w.Store).BallsFired);
        w.World.Step(1f);
        Assert.Equal(1, PlayStatsCounter.Load(w.Store).BallsFired);
    }

    /// <summary>
    /// The rows cover text that is no JSON, a wrong root, counts that are negative, quoted or
    /// fractional, gold given as a number or with an exponent, a time that is no number, and a
    /// second object after the first.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ballsFired\": -4}")]
    [InlineData("{\"ballsFired\": \"4\"}")]
    [InlineData("{\"ballsFired\": 2.5}")]
    [InlineData("{\"goldEarned\": 12}")]
    [InlineData("{\"goldEarned\": \"1e5\"}")]
    [InlineData("{\"secondsPlayed\": \"long\"}")]
    [InlineData("{\"ballsFired\": 3} {\"ballsFired\": 4}")]
    public void A_stored_text_that_does_not_read_is_set_aside_with_a_warning_and_counting_starts_from_zero(string stored)
    {
        using var w = new ExtrasWorld();
        w.Store.SetString(PlayStatsCounter.StoreKey, stored);
        w.Step();
        MessageBus.Send(E_MsgEventType.OnLaucheFire, E_Platform.zhantai1, 1);

        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("The stored statistics cannot be read", StringComparison.Ordinal));
        // The whole text is refused, not just its bad member: had the 3 of the last row been kept,
        // this would be 4.
        Assert.Equal(1, Stats(w).BallsFired);
        // Saving writes over the unreadable text, so the next start reads a good record.
        PlayStatsCounter.For(w.World)!.Save();
        Assert.True(PlayStatsRecord.TryParse(w.Store.GetString(PlayStatsCounter.StoreKey), out _, out _));
    }

    [Fact]
    public void The_stored_form_reads_back_member_for_member_and_ignores_members_it_does_not_know()
    {
        var s = new PlayStatsRecord
        {
            SecondsPlayed = 3723.5, BallsFired = 12, BallsHitOut = 3, GoldenBalls = 1,
            GoldEarned = BigInteger.Parse("123456789012345678901234567890"), GoldSpent = 99, CartsUnloaded = 7, BestOfflineEarning = 4000,
        };
        var json = s.ToJson();
        // The text a JSON library writes for the same tree, unformatted (12 seconds: "12.0").
        Assert.Equal(Newtonsoft.Json.Linq.JToken.Parse(json).ToString(Newtonsoft.Json.Formatting.None), json);
        Assert.StartsWith("{\"secondsPlayed\":3723.5,\"ballsFired\":12,", json);
        Assert.Contains("\"goldEarned\":\"123456789012345678901234567890\",", json);
        Assert.Contains("\"secondsPlayed\":12.0,", new PlayStatsRecord { SecondsPlayed = 12 }.ToJson());
        // The record is flat and its JSON has a single opening brace, so the replacement adds
        // exactly one unknown member, at the front.
        Assert.True(PlayStatsRecord.TryParse(json.Replace("{", "{\"future\":[1],"), out var back, out _));
        Assert.Equal(json, back.ToJson());
        // A missing member reads as zero, so an empty object is a valid record.
        Assert.True(PlayStatsRecord.TryParse("{}", out var empty, out _));
        Assert.Equal(0, empty.BallsFired);
    }

    [Fact]
    public void The_statistics_page_shows_every_count_in_the_game_s_number_forms()
    {
        using var w = new ExtrasWorld();
        // 7325 seconds are 2 * 3600 + 2 * 60 + 5, shown as 2h 2m with the seconds dropped. The
        // carts are not in the text and start from zero.
        w.Store.SetString(PlayStatsCounter.StoreKey,
            "{\"secondsPlayed\": 7325, \"ballsFired\": 12345, \"goldEarned\": \"2500000\", \"bestOfflineEarning\": \"1500\"}");
        w.Step();
        GameEvents.RaiseCartUnloaded();

        w.World.Panels.Open<StatsPanel>();
        w.StepSeconds(0.3f);
        Assert.Equal("2h 2m", w.Widget<Text>("statspanel/playTimeText").Value);
        Assert.Equal("12,345", w.Widget<Text>("statspanel/ballsFiredText").Value);
        Assert.Equal("2.50M", w.Widget<Text>("statspanel/goldEarnedText").Value);
        Assert.Equal("1.5K", w.Widget<Text>("statspanel/bestOfflineText").Value);
        Assert.Equal("1", w.Widget<Text>("statspanel/cartsUnloadedText").Value);

        GameEvents.RaiseCartUnloaded();
        // An open page takes up new counts at its own interval, so the test waits that long before
        // it looks for the second cart.
        w.StepSeconds(StatsPanel.RefreshSeconds);
        Assert.Equal("2", w.Widget<Text>("statspanel/cartsUnloadedText").Value);
    }

    [Fact]
    public void On_the_real_field_balls_fired_and_gold_earned_match_what_the_game_did()
    {
        using var w = new ExtrasWorld(gameScene: true);
        int fired = 0;
        // A count of the test's own, registered before the 90 seconds are played, to hold against
        // the counter's.
        MessageBus.Register(E_MsgEventType.OnLaucheFire, (_, _) => fired++);
        w.StepSeconds(90f);

        var s = Stats(w);
        Assert.True(fired > 10, "the field fired only " + fired + " balls");
        Assert.Equal(fired, s.BallsFired);
        Assert.True(s.GoldEarned > 0);
        // Holds because the new game starts without gold and nothing is bought here: all the gold
        // there is was earned.
        Assert.Equal(Amount.Parse(ExtrasWorld.Data.gold), s.GoldEarned);
        Assert.Equal(BigInteger.Zero, s.GoldSpent);
        Assert.InRange(s.SecondsPlayed, 90, 91);
    }
}
