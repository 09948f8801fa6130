using System.Globalization;
using System.Numerics;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Stats;

namespace NineNets.Tests.Stats;

/// <summary>The progress record (a row a minute of play, under its own store key) and the chart the statistics page draws from it.</summary>
public sealed class ProgressRecordTests
{
    private static long M(DateTime t) => ProgressRecorder.MinuteOf(t);

    /// <summary>Plays <paramref name="seconds"/> whole seconds, the wall clock keeping step; <paramref name="each10s"/> runs at 5 s, 15 s, 25 s ...</summary>
    private static void Play(ExtrasWorld w, int seconds, Action? each10s = null)
    {
        for (int s = 1; s <= seconds; s++)
        {
            w.Clock.Advance(TimeSpan.FromSeconds(1));
            w.World.Step(1f);
            if (s % 10 == 5) each10s?.Invoke();
        }
    }

    private static void Earn(long amount)
    {
        var d = ExtrasWorld.Data;
        d.gold = Amount.Add(d.gold, amount);
        MessageBus.Send(E_MsgEventType.OnGoldValueChange);
    }

    private static ProgressLog Stored(ExtrasWorld w)
    {
        Assert.True(ProgressLog.TryParse(w.Store.GetString(ProgressRecorder.StoreKey), out var log, out var reason), reason);
        return log;
    }

    [Fact]
    public void One_row_a_minute_of_play_with_the_gold_then_the_gold_earned_in_it_and_the_level()
    {
        using var w = new ExtrasWorld();
        string? gameData = w.Store.GetString("gameData");
        w.Step();
        int tick = 0;
        Play(w, 185, () =>
        {
            tick++;
            Earn(100);
            // A purchase in the second minute: spending is no income.
            if (tick == 8) { ExtrasWorld.Data.gold = Amount.Subtract(ExtrasWorld.Data.gold, 250); MessageBus.Send(E_MsgEventType.OnGoldValueChange); }
            if (tick == 12) ExtrasWorld.Data.level = 3;
        });

        var rows = Stored(w).Minutes;
        Assert.Equal(3, rows.Count);
        long first = M(ExtrasWorld.Start) + 1;
        Assert.Equal([first, first + 1, first + 2], rows.Select(r => r.EndMinute));
        Assert.Equal(["600", "600", "600"], rows.Select(r => Amount.Print(r.Income)));
        Assert.Equal(["600", "950", "1550"], rows.Select(r => Amount.Print(r.Gold)));
        Assert.Equal([0, 3, 3], rows.Select(r => r.Level));
        Assert.Equal(gameData, w.Store.GetString("gameData"));
    }

    /// <summary>
    /// Across a restart the rows go on where they were; the time away is a gap in the rows, and its pay a
    /// mark of its own (raised, not repeated, when a video doubles it) that is not income of the minute.
    /// </summary>
    [Fact]
    public void Rows_survive_a_restart_and_the_time_away_is_a_gap_with_its_pay_marked()
    {
        string stored;
        using (var w = new ExtrasWorld())
        {
            w.Step();
            Play(w, 125, () => Earn(10));
            w.World.Quit();
            stored = w.Store.GetString(ProgressRecorder.StoreKey)!;
        }
        using (var w = new ExtrasWorld())
        {
            w.Store.SetString(ProgressRecorder.StoreKey, stored);
            w.Clock.Advance(TimeSpan.FromHours(3));
            w.Step();
            long back = M(w.Clock.Now);
            // The offline panel credits the gold and tells of it; a video then pays as much again.
            Earn(5000);
            GameEvents.RaiseOfflineEarned(5000);
            Play(w, 30, () => Earn(10));
            Earn(5000);
            GameEvents.RaiseOfflineEarned(10000);
            Play(w, 35, () => Earn(10));

            var log = Stored(w);
            Assert.Equal(3, log.Minutes.Count);
            var (before, after) = (log.Minutes[1], log.Minutes[2]);
            // The first game's rows end two minutes after its start; the second's first minute begins three hours after it.
            Assert.Equal(178, after.StartMinute - before.EndMinute);
            Assert.Equal(new BigInteger(60), after.Income);
            var mark = Assert.Single(log.Offline);
            Assert.Equal((back, new BigInteger(10000)), (mark.Minute, mark.Amount));

            var layout = ProgressChart.Arrange(log, ChartWindow.All, M(w.Clock.Now));
            var columns = layout.Columns;
            int firstData = Array.FindIndex(columns, c => c.HasData), lastData = Array.FindLastIndex(columns, c => c.HasData);
            Assert.Contains(columns[firstData..lastData], c => !c.HasData);
        }
    }

    [Fact]
    public void A_week_of_minutes_is_kept_and_older_ones_merge_into_hours_with_their_income_kept()
    {
        var log = new ProgressLog();
        long start = 60 * 1000; // on the hour
        int extra = 150;
        var total = BigInteger.Zero;
        for (int i = 1; i <= ProgressLog.MinuteRows + extra; i++)
        {
            Assert.True(log.Add(start + i, i, i, i / 100));
            total += i;
        }
        Assert.Equal(ProgressLog.MinuteRows, log.Minutes.Count);
        // 150 merged minutes: two whole hours and 30 minutes of the third.
        Assert.Equal([60, 60, 30], log.Hours.Select(h => h.Minutes));
        Assert.Equal([start + 60, start + 120, start + 150], log.Hours.Select(h => h.EndMinute));
        Assert.Equal(new BigInteger(150), log.Hours[2].Gold);
        Assert.Equal(total, log.Rows.Aggregate(BigInteger.Zero, (a, r) => a + r.Income));
        // A minute that does not come after the last (the clock set back) is left out.
        Assert.False(log.Add(start + 5, 1, 1, 1));

        var json = log.ToJson();
        Assert.Equal(Newtonsoft.Json.Linq.JToken.Parse(json).ToString(Newtonsoft.Json.Formatting.None), json);
        Assert.StartsWith("{\"hours\":[[", json);
        Assert.True(ProgressLog.TryParse(json, out var back, out var reason), reason);
        Assert.Equal(log.Rows, back.Rows);
        Assert.Equal("{\"hours\":[],\"minutes\":[],\"offline\":[]}", new ProgressLog().ToJson());
    }

    public static TheoryData<string, string> Amounts => new()
    {
        // gold, income of a minute: within the int range, past it, past 64 and past 128 bits
        { "0", "7" },
        { "2147483648", "4294967296" },
        { "9223372036854775808", "18446744073709551615" },
        { "170141183460469231731687303715884105727", "1" },
        { "170141183460469231731687303715884105728", "340282366920938463463374607431768211457" },
        { "1000000000000000000000000000000000000000000000000", "0" },
    };

    /// <summary>
    /// A row keeps its amounts as 128-bit numbers while they fit and as big integers past that: either
    /// way it reads back the same, is written as the same digits, and its hour adds incomes exactly across
    /// the 128-bit edge.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void Rows_keep_and_write_their_amounts_exactly_at_every_size(string goldText, string incomeText)
    {
        var gold = BigInteger.Parse(goldText, CultureInfo.InvariantCulture);
        var income = BigInteger.Parse(incomeText, CultureInfo.InvariantCulture);
        var row = new ProgressRow(10, 1, gold, income, 4);
        Assert.Equal((gold, income), (row.Gold, row.Income));
        Assert.Equal(row, new ProgressRow(10, 1, gold, income, 4));
        Assert.NotEqual(row, new ProgressRow(10, 1, gold, income + 1, 4));

        var log = new ProgressLog();
        long start = 60 * 1000;
        for (int i = 1; i <= ProgressLog.MinuteRows + 2; i++) log.Add(start + i, gold, income, 4);
        var json = log.ToJson();
        Assert.Contains($"[{start + ProgressLog.MinuteRows + 2},\"{goldText}\",\"{incomeText}\",4]", json, StringComparison.Ordinal);
        // The two oldest minutes merged into one hour: the income of both, to the last digit.
        Assert.Contains($"[[{start + 2},2,\"{goldText}\",\"{(2 * income).ToString(CultureInfo.InvariantCulture)}\",4]]", json, StringComparison.Ordinal);
        Assert.True(ProgressLog.TryParse(json, out var back, out var reason), reason);
        Assert.Equal(log.Rows, back.Rows);
        Assert.Equal(json, back.ToJson());
    }

    public static TheoryData<int> HeldRows => new() { 0, 1000, ProgressLog.MinuteRows };

    /// <summary>
    /// Once room is made ahead (as the game does at its start), the rows of the next stretch of play
    /// (as many minutes as the record holds, at least four hours) are added without allocating: a gold
    /// past the int range is no big integer, the chunks are made, and a record at its week's bound puts
    /// each new row in the place of the minute merged into the hours.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldRows))]
    public void Rows_added_within_the_room_made_ahead_allocate_nothing(int held)
    {
        var log = new ProgressLog();
        long start = 60 * 1000;
        var gold = BigInteger.Parse("123456789012345678", CultureInfo.InvariantCulture);
        var income = new BigInteger(5_000_000_000);
        for (int i = 1; i <= held; i++) log.Add(start + i, gold, income, 4);
        int ahead = log.ReserveAhead();
        Assert.Equal(Math.Max(ProgressLog.MinutesAhead, held), ahead);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= ahead; i++) log.Add(start + held + i, gold, income, 4);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(Math.Min(held + ahead, ProgressLog.MinuteRows), log.Minutes.Count);
        Assert.Equal(start + held + ahead, log.Minutes[^1].EndMinute);
        Assert.Equal(held + ahead - log.Minutes.Count, log.Hours.Sum(h => h.Minutes));
    }

    [Fact]
    public void The_hours_are_bounded_too_the_oldest_going_first()
    {
        var sb = new StringBuilder("{\"hours\":[");
        for (int h = 0; h < ProgressLog.HourRows; h++)
            sb.Append(h == 0 ? "" : ",").Append('[').Append((h + 1) * 60).Append(",60,\"1\",\"1\",1]");
        sb.Append("],\"minutes\":[");
        long m0 = (ProgressLog.HourRows + 1) * 60L;
        for (int i = 1; i <= ProgressLog.MinuteRows; i++) sb.Append(i == 1 ? "" : ",").Append("[").Append(m0 + i).Append(",\"2\",\"2\",2]");
        sb.Append("]}");
        Assert.True(ProgressLog.TryParse(sb.ToString(), out var log, out var reason), reason);

        for (int i = 1; i <= 61; i++) log.Add(m0 + ProgressLog.MinuteRows + i, 3, 3, 3);
        Assert.Equal((ProgressLog.HourRows, ProgressLog.MinuteRows), (log.Hours.Count, log.Minutes.Count));
        // The 61 minutes merged make one hour and the first minute of the next: the two oldest hours go.
        Assert.Equal(180, log.Hours[0].EndMinute);
    }

    public static TheoryData<string> Unreadable => new()
    {
        "not json",
        "[]",
        "{\"minutes\":[]}",
        "{\"hours\":[],\"minutes\":[[10,\"1\",\"1\"]]}",
        "{\"hours\":[],\"minutes\":[[10,\"-1\",\"1\",1]]}",
        "{\"hours\":[],\"minutes\":[[10,\"1\",\"1\",1],[9,\"1\",\"1\",1]]}",
        "{\"hours\":[[10,61,\"1\",\"1\",1]],\"minutes\":[]}",
        "{\"hours\":[],\"minutes\":[],\"offline\":[[1]]}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_stored_record_that_does_not_read_is_logged_and_the_record_starts_again(string text)
    {
        using var w = new ExtrasWorld();
        w.Store.SetString(ProgressRecorder.StoreKey, text);
        w.Step();
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("The stored progress record cannot be read", StringComparison.Ordinal));
        Assert.Equal(0, ProgressRecorder.For(w.World)!.Record.Count);
    }

    [Fact]
    public void The_chart_sorts_rows_into_its_window_s_columns_with_closed_time_left_empty()
    {
        var log = new ProgressLog();
        long now = 60 * 5000;
        // Played the minutes ending 100 to 91 minutes ago, then 20 to 1 minutes ago.
        for (long m = now - 100; m <= now - 91; m++) log.Add(m, 0, 60, 2);
        for (long m = now - 20; m <= now - 1; m++) log.Add(m, 0, 120, 4);

        var hour = ProgressChart.Arrange(log, ChartWindow.Hour, now);
        Assert.Equal((60, 1L, now - 60), (hour.Columns.Length, hour.MinutesPerColumn, hour.StartMinute));
        Assert.Equal(20, hour.Columns.Count(c => c.HasData));
        Assert.All(hour.Columns[^21..^1], c => Assert.Equal((new BigInteger(120), 4), (c.IncomePerMinute, c.Level)));
        Assert.False(hour.Columns[^1].HasData); // the minute under way

        var day = ProgressChart.Arrange(log, ChartWindow.Day, now);
        Assert.Equal((96, 15L), (day.Columns.Length, day.MinutesPerColumn));
        // Quarter hours from the window's start: the first stretch falls in one, the second across two.
        Assert.Equal(3, day.Columns.Count(c => c.HasData));

        var all = ProgressChart.Arrange(log, ChartWindow.All, now);
        Assert.True(all.Columns.Length <= 120);
        Assert.True(all.StartMinute <= now - 101 && all.StartMinute > now - 110);
        Assert.Contains(all.Columns, c => !c.HasData);
        Assert.Equal(new BigInteger(60), all.Columns.First(c => c.HasData).IncomePerMinute);
    }

    [Theory]
    [InlineData(Notation.Short, "20.0K", "10.0K")]
    [InlineData(Notation.Scientific, "2.00e4", "1.00e4")]
    [InlineData(Notation.Engineering, "20.0e3", "10.0e3")]
    public void The_statistics_page_charts_the_record_with_axes_in_the_chosen_notation(Notation notation, string top, string middle)
    {
        using var w = new ExtrasWorld();
        NumberNotation.Current = notation;
        long now = M(ExtrasWorld.Start);
        var log = new ProgressLog();
        for (int i = 10; i >= 1; i--) log.Add(now - i, 1000, 1500 * (11 - i), 20 - i);
        log.MarkOffline(now - 5, 123456);
        w.Store.SetString(ProgressRecorder.StoreKey, log.ToJson());
        w.Step();

        w.World.Panels.Open<StatsPanel>();
        w.StepSeconds(0.3f);
        Assert.Equal(top, w.Widget<Text>("statspanel/progressChart/incomeAxis0").Value);
        Assert.Equal(middle, w.Widget<Text>("statspanel/progressChart/incomeAxis1").Value);
        Assert.Equal(("Lv19", "Lv10"), (w.Widget<Text>("statspanel/progressChart/levelAxis0").Value, w.Widget<Text>("statspanel/progressChart/levelAxis1").Value));
        var chart = w.Find("statspanel/progressChart/plot")!;
        int Bars() => chart.Transform.Children.Count(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<Image>()?.Color == ProgressChart.IncomeColour);
        Assert.Equal(10, Bars());
        var mark = chart.Transform.Children.Select(c => c.GameObject.GetComponent<Text>()).Single(t => t != null && t.GameObject.ActiveSelf);
        Assert.Equal("offline +" + NumberNotation.Format(123456, notation), mark!.Value);

        w.Click("statspanel/chartAllButton");
        Assert.Equal(ChartWindow.All, w.World.FindComponent<StatsPanel>()!.Window);
        Assert.Equal(10, Bars());
        Assert.Equal("now", w.Widget<Text>("statspanel/progressChart/timeAxis2").Value);
    }
}
