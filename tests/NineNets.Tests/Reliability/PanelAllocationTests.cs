using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Field;
using NineNets.Stats;
using NineNets.Ui.MainPanel;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Reliability;

/// <summary>
/// The panels of a settled game cost no garbage once they have been seen: the main panel in every state
/// the player leaves it in (each tab of the drawer, each buy amount, lines affordable or not), and the
/// level-up and offline cards opened and closed again and again. A frame counts as quiet as in
/// <see cref="SteadyAllocationTests"/>: no log line, no change of the gold text, no store write, no ball
/// sent on a new flight.
/// </summary>
public sealed class PanelAllocationTests : IDisposable
{
    public PanelAllocationTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    /// <summary>A settled full ground (nine stations, four carts) with the offline card collected, an hour in.</summary>
    private sealed class Ground
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly MemoryKeyValueStore Store = new();
        public readonly GameAllData Data;
        public Action? BeforeUpdate;
        private long _lines;

        public Ground(string gold, BuyAmount amount)
        {
            var save = GameDataStore.NewGame();
            save.unlockNum = 9;
            save.carCountLevel = 4;
            save.carcount = 4;
            save.gold = gold;
            Store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(save));
            BuyAmounts.Save(Store, amount);
            World = new World(new WorldOptions { Seed = 11, Store = Store, ClockStart = new DateTime(2026, 7, 1, 9, 0, 0) });
            GameApp.Install(World);
            Host = new HeadlessHost(World, GameApp.FirstScene);
            Host.BeforeUpdate += _ => BeforeUpdate?.Invoke();
            Assert.True(Host.RunFor(1), "the game scene did not load");
            Host.StepFrames(60);
            World.Panels.Get<ManagerPanel>()?.OnCloseBtnClick();
            // Six minutes: every pooled ball and batter has had a life, so the pools are at their size.
            Host.StepFrames(60 * 60 * 6);
            Data = ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
            Log.MessageLogged += _ => _lines++;
        }

        public GameMainPanel Main => World.Panels.Get<GameMainPanel>()!;

        /// <summary>Steps one frame; its bytes, and whether it was quiet.</summary>
        public (long Bytes, bool Quiet) Frame()
        {
            long lines = _lines;
            string? gold = Data.gold;
            int writes = Store.WriteCount;
            int flights = World.FindComponents<Move2D>().Count();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool newFlight = World.FindComponents<Move2D>().Count() > flights;
            return (bytes, lines == _lines && ReferenceEquals(gold, Data.gold) && writes == Store.WriteCount && !newFlight);
        }

        /// <summary>Steps the frames; the quiet ones that allocated, as "bytes × frames".</summary>
        public (int Quiet, string Allocating) QuietFrames(int frames)
        {
            int quiet = 0;
            var sizes = new Dictionary<long, int>();
            bool lastQuiet = true;
            for (int i = 0; i < frames; i++)
            {
                var (bytes, q) = Frame();
                // A line written by a worker thread between frames lands in the next frame's log.
                bool counted = q && lastQuiet;
                lastQuiet = q;
                if (!counted) continue;
                quiet++;
                if (bytes > 0) sizes[bytes] = sizes.GetValueOrDefault(bytes) + 1;
            }
            return (quiet, string.Join(", ", sizes.OrderByDescending(static kv => kv.Value).Select(static kv => $"{kv.Key} B × {kv.Value}")));
        }
    }

    public static TheoryData<string, BuyAmount> MainPanelStates => new()
    {
        // gold, buy amount: every line affordable, or none
        { "900000000000000", BuyAmount.One },
        { "0", BuyAmount.One },
        { "900000000000000", BuyAmount.Ten },
        { "0", BuyAmount.Hundred },
        { "900000000000000", BuyAmount.Max },
        { "0", BuyAmount.Max },
    };

    [Theory]
    [MemberData(nameof(MainPanelStates))]
    public void The_main_panel_left_on_any_tab_allocates_nothing_in_quiet_frames(string gold, BuyAmount amount)
    {
        var g = new Ground(gold, amount);
        Assert.Equal(amount, g.Main.BuyAmountMode);
        var tabs = new[] { g.Main.CricketToggle, g.Main.CustomerToggle, g.Main.BallCarToggle, g.Main.ClubToggle };
        var failures = new List<string>();
        foreach (var tab in tabs)
        {
            tab.IsOn = true;
            g.QuietFrames(60); // the tab's first frames
            var (quiet, allocating) = g.QuietFrames(390);
            Assert.True(quiet > 130, $"only {quiet} of 390 frames were quiet");
            // Now and then one frame of a run shows a few hundred bytes in code that makes nothing (seen in
            // places that only read fields, never twice in a run, more often without tiered compilation):
            // the runtime's, not the game's. A frame of the game that allocates does so again, so a tab
            // fails when the next window of frames allocates too.
            if (allocating.Length > 0)
            {
                var (_, again) = g.QuietFrames(390);
                if (again.Length > 0) failures.Add($"{tab.GameObject.Name}: {allocating}; then {again}");
            }
        }

        Assert.True(failures.Count == 0, "quiet frames allocated: " + string.Join("; ", failures));
    }

    /// <summary>The news ball's flight across the panel keeps its tween and step: every flight after the first, and its frames, allocate nothing.</summary>
    [Fact]
    public void The_news_ball_flies_again_without_allocating()
    {
        var g = new Ground("900000000000000", BuyAmount.One);
        var fly = typeof(GameMainPanel).GetMethod("FlyNewsBall", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var flight = fly.CreateDelegate<Action>(g.Main);
        var news = g.Main.newsButton;
        news.GameObject.SetActive(true);
        flight();
        g.QuietFrames(60 * 13); // the first flight, to its end
        var start = news.Transform.Position;

        long before = GC.GetAllocatedBytesForCurrentThread();
        flight();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (quiet, allocating) = g.QuietFrames(60 * 2);

        Assert.Equal(0, bytes);
        Assert.True(quiet > 30 && allocating.Length == 0, $"{quiet} quiet frames of the flight; allocating: {allocating}");
        Assert.NotEqual(start, news.Transform.Position); // it flew
    }

    [Fact]
    public void The_max_prices_following_a_changing_gold_read_no_gold_text()
    {
        // Gold in a 64-bit number changing every frame by less than the labels show: the Max prices are
        // compared with it four times a second, and neither they nor the gold counter make a text.
        var g = new Ground("5000000", BuyAmount.Max);
        g.BeforeUpdate = () =>
        {
            GoldAccount.Credit(g.Data, 1);
            GoldAccount.Changed();
        };
        for (int i = 0; i < 60; i++) g.Host.StepFrame();
        var sizes = new List<long>();
        for (int i = 0; i < 240; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            g.Host.StepFrame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (bytes > 0) sizes.Add(bytes);
        }
        g.BeforeUpdate = null;
        Assert.True(sizes.Count == 0, "frames allocated: " + string.Join(", ", sizes));
    }

    /// <summary>What the card's credit itself costs (the gold, its message and, for the offline card, the payment's news), made the same way.</summary>
    private static long CreditBytes(Ground g, BigInteger amount, bool offline)
    {
        g.BeforeUpdate = () =>
        {
            GoldAccount.Credit(g.Data, amount);
            GoldAccount.Changed();
            if (offline) GameEvents.RaiseOfflineEarned(amount);
        };
        long most = 0;
        for (int i = 0; i < 3; i++) most = Math.Max(most, g.Frame().Bytes);
        g.BeforeUpdate = null;
        return most;
    }

    [Theory]
    [InlineData("5000", "0")]                          // a card with nothing to pay still tells the statistics
    [InlineData("5000", "1200")]
    [InlineData("5000", "3000000000")]                 // a change of gold past the int range
    [InlineData("900000000000000", "70000000000000")]  // a rich game's payment
    public void A_payment_and_its_news_to_the_statistics_allocate_nothing(string gold, string amount)
    {
        var g = new Ground(gold, BuyAmount.One);
        var pay = BigInteger.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        void Pay()
        {
            GoldAccount.Credit(g.Data, pay);
            GoldAccount.Changed();
            GameEvents.RaiseOfflineEarned(pay);
        }
        Pay();
        g.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pay();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The statistics followed it: the payment counts as earned, and as the best time away when it is.
        var stats = PlayStatsCounter.For(g.World)!.Current;
        Assert.True(stats.BestOfflineEarning >= pay);
    }

    [Fact]
    public void A_card_opened_and_closed_again_builds_nothing_and_its_frames_allocate_nothing()
    {
        var g = new Ground("5000", BuyAmount.One);
        var panels = g.World.Panels;
        // The level-up card: open, its pop-in and confetti, close, its shrink; then the offline card.
        (string What, Action Act, int Frames)[] steps =
        {
            ("level-up open", () => panels.Open<LevelUpPanel>(), 60),
            ("level-up close", () => panels.Get<LevelUpPanel>()!.OnCloseBtnClick(), 60),
            ("offline open", () => panels.Open<ManagerPanel>(), 90),
            ("offline close", () => panels.Get<ManagerPanel>()!.OnCloseBtnClick(), 60),
        };
        var opened = new List<BasePanel>();
        var over = new List<string>();
        var openBytes = new Dictionary<string, long>();
        int closesChecked = 0;
        for (int cycle = 0; cycle < 3; cycle++)
        {
            foreach (var (what, act, frames) in steps)
            {
                g.BeforeUpdate = act;
                var (bytes, quiet) = g.Frame();
                g.BeforeUpdate = null;
                if (panels.OpenPanels.Count > 1) opened.Add(panels.OpenPanels[^1]);
                var (_, allocating) = g.QuietFrames(frames);
                // The first cycle builds the cards; the later ones must find everything made.
                if (cycle == 0) continue;
                if (what.EndsWith("open", StringComparison.Ordinal)) openBytes[what] = Math.Min(openBytes.GetValueOrDefault(what, long.MaxValue), bytes);
                // A closing frame in which play also did something (a shot, a pick-up, a line) pays for that.
                else if (quiet)
                {
                    closesChecked++;
                    if (bytes > 0) over.Add($"{what}: {bytes} B");
                }
                if (allocating.Length > 0) over.Add($"the frames after {what}: {allocating}");
            }
        }
        // An opening pays its reward: it may cost what that credit costs alone, measured the same way, and
        // nothing more (the gold is kept as a number and the statistics follow it in 64 bits: both cost nothing).
        var levelUp = (LevelUpPanel)opened[0];
        var offline = (ManagerPanel)opened[1];
        g.QuietFrames(60);
        long levelUpCredit = CreditBytes(g, LevelUpPanel.RewardFor(g.Data.level), offline: false);
        long offlineCredit = CreditBytes(g, offline.goldValue, offline: true);
        if (openBytes["level-up open"] > levelUpCredit) over.Add($"level-up open: {openBytes["level-up open"]} B, its credit alone {levelUpCredit} B");
        if (openBytes["offline open"] > offlineCredit) over.Add($"offline open: {openBytes["offline open"]} B, its credit alone {offlineCredit} B");

        Assert.True(closesChecked > 0, "no closing frame was quiet enough to measure");
        Assert.True(over.Count == 0, "allocated on a later opening: " + string.Join("; ", over));
        // Each card was built once and shown again.
        Assert.Equal(2, opened.Distinct().Count());
        Assert.False(levelUp.IsDestroyed);
    }
}
