using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Stats;

/// <summary>The stretch of time the progress chart shows.</summary>
public enum ChartWindow { Hour, Day, All }

/// <summary>
/// The statistics page's chart of the progress record, drawn from plain rectangles and labels under the
/// object it sits on: gold earned per minute as bars (left axis, in the notation in force), the player
/// level as a stepped line (right axis), time along the bottom. Columns the game was closed for are left
/// empty and shaded as gaps; each offline payment is a line with its amount at the minute it was paid.
/// The chart is drawn again only when the record, the window, the notation or the minute has changed.
/// </summary>
public sealed class ProgressChart : Component
{
    // Canvas units inside the chart's rectangle.
    private const float Legend = 40, LeftAxis = 96, RightAxis = 52, BottomAxis = 36, AxisText = 22;
    private const float LevelLine = 4;

    public static readonly Color IncomeColour = Color.Hex(0xE0A100);
    public static readonly Color LevelColour = Color.Hex(0x2F6FD0);
    public static readonly Color OfflineColour = Color.Hex(0x1F9E8F);
    public static readonly Color GapColour = new(0.48f, 0.40f, 0.31f, 0.16f);
    public static readonly Color GridColour = new(0.48f, 0.40f, 0.31f, 0.35f);
    public static readonly Color Ink = Color.Hex(0x3E2C1C);

    private readonly List<Image> _bars = new(), _gaps = new(), _level = new(), _marks = new();
    private readonly List<Text> _markTexts = new();
    private readonly Text[] _left = new Text[3], _right = new Text[2], _bottom = new Text[3];
    private Text? _empty;
    private RectTransform? _plot;
    private object? _drawnFor;

    /// <summary>One column of the chart: gold earned per minute of play in it, the highest level, whether any row fell in it.</summary>
    public readonly record struct Column(BigInteger IncomePerMinute, int Level, bool HasData);

    /// <summary>What the chart shows for a window: its columns, the minute its first column starts at and each column's minutes.</summary>
    public sealed record Layout(long StartMinute, long MinutesPerColumn, Column[] Columns);

    /// <summary>
    /// Sorts the rows into the window's columns: the last hour in 60 columns of a minute, the last day in
    /// 96 of a quarter hour, all time in at most 120 from the first row to now. A row goes into the column
    /// its start falls in; rows before the window are left out.
    /// </summary>
    public static Layout Arrange(ProgressLog log, ChartWindow window, long nowMinute)
    {
        long perColumn, columns;
        switch (window)
        {
            case ChartWindow.Hour: perColumn = 1; columns = 60; break;
            case ChartWindow.Day: perColumn = 15; columns = 96; break;
            default:
                long first = log.Count > 0 ? log.Rows.First().StartMinute : nowMinute - 60;
                long span = Math.Max(60, nowMinute - first);
                perColumn = (span + 119) / 120;
                columns = (span + perColumn - 1) / perColumn;
                break;
        }
        long start = nowMinute - perColumn * columns;
        var income = new BigInteger[columns];
        var minutes = new long[columns];
        var level = new int[columns];
        var has = new bool[columns];
        foreach (var row in log.Rows)
        {
            long at = row.StartMinute - start;
            if (at < 0) continue;
            long c = at / perColumn;
            if (c >= columns) continue;
            income[c] += row.Income;
            minutes[c] += row.Minutes;
            level[c] = Math.Max(level[c], row.Level);
            has[c] = true;
        }
        var result = new Column[columns];
        for (int c = 0; c < columns; c++)
            result[c] = new Column(minutes[c] > 0 ? income[c] / minutes[c] : BigInteger.Zero, level[c], has[c]);
        return new Layout(start, perColumn, result);
    }

    /// <summary>Draws the record for <paramref name="window"/> as of <paramref name="nowMinute"/>.</summary>
    public void Draw(ProgressLog log, ChartWindow window, long nowMinute)
    {
        var key = (log.Count, log.Last?.EndMinute, log.Offline.Count, log.Offline.Count > 0 ? log.Offline[^1].Amount : BigInteger.Zero,
            window, nowMinute, NumberNotation.Current);
        if (Equals(_drawnFor, key)) return;
        _drawnFor = key;
        Build();
        var rect = GameObject.Rect();
        float width = rect.SizeDelta.X, height = rect.SizeDelta.Y;
        float plotX = LeftAxis, plotY = Legend, plotW = width - LeftAxis - RightAxis, plotH = height - Legend - BottomAxis;
        _plot!.SetFrame(plotX, plotY, plotW, plotH);

        var layout = Arrange(log, window, nowMinute);
        var cols = layout.Columns;
        var top = BigInteger.Zero;
        int minLevel = int.MaxValue, maxLevel = 0;
        int firstData = -1;
        for (int c = 0; c < cols.Length; c++)
        {
            if (!cols[c].HasData) continue;
            if (firstData < 0) firstData = c;
            if (cols[c].IncomePerMinute > top) top = cols[c].IncomePerMinute;
            minLevel = Math.Min(minLevel, cols[c].Level);
            maxLevel = Math.Max(maxLevel, cols[c].Level);
        }
        _empty!.GameObject.SetActive(log.Count == 0);
        // Empty columns after the first row in view are closed time; with rows from before the window,
        // so are those up to it.
        bool older = log.Count > 0 && log.Rows.First().StartMinute < layout.StartMinute;
        int gapsAfter = older ? -1 : firstData >= 0 ? firstData : cols.Length;
        if (minLevel == int.MaxValue) minLevel = 0;
        if (maxLevel <= minLevel) maxLevel = minLevel + 1;
        top = NiceTop(top);

        float colW = plotW / cols.Length;
        int bars = 0, gaps = 0, segments = 0;
        float? lastLevelY = null;
        for (int c = 0; c < cols.Length; c++)
        {
            float x = c * colW;
            var col = cols[c];
            if (!col.HasData)
            {
                lastLevelY = null;
                // Closed: between the first row in view and now, a column without rows is a gap.
                if (c > gapsAfter) Place(_gaps, gaps++, x, 0, colW, plotH, GapColour);
                continue;
            }
            float barH = (float)(plotH * Fraction(col.IncomePerMinute, top));
            if (barH > 0.5f) Place(_bars, bars++, x + colW * 0.12f, plotH - barH, Math.Max(1f, colW * 0.76f), barH, IncomeColour);
            float y = plotH - plotH * (col.Level - minLevel) / (float)(maxLevel - minLevel) * 0.96f;
            Place(_level, segments++, x, y - LevelLine / 2, colW, LevelLine, LevelColour);
            if (lastLevelY is { } prev && Math.Abs(prev - y) > 0.5f)
                Place(_level, segments++, x - LevelLine / 2, Math.Min(prev, y) - LevelLine / 2, LevelLine, Math.Abs(prev - y) + LevelLine, LevelColour);
            lastLevelY = y;
        }

        int marks = 0;
        long windowMinutes = layout.MinutesPerColumn * cols.Length;
        foreach (var pay in log.Offline)
        {
            long at = pay.Minute - layout.StartMinute;
            if (at < 0 || at > windowMinutes) continue;
            float x = plotW * at / windowMinutes;
            Place(_marks, marks, x - 1.5f, 0, 3, plotH, OfflineColour);
            var label = MarkText(marks);
            label.Value = "offline +" + Amount.Format(pay.Amount);
            // Labels keep inside the plot: to the left of a mark near the right edge.
            bool left = x > plotW - 190;
            label.Align = left ? TextAlign.Right : TextAlign.Left;
            label.GameObject.Rect().SetFrame(left ? x - 186 : x + 6, 4 + marks % 3 * 24, 180, 24);
            label.GameObject.SetActive(true);
            marks++;
        }
        Hide(_bars, bars);
        Hide(_gaps, gaps);
        Hide(_level, segments);
        Hide(_marks, marks);
        for (int i = marks; i < _markTexts.Count; i++) _markTexts[i].GameObject.SetActive(false);

        _left[0].Value = Amount.Format(top);
        _left[1].Value = Amount.Format(top / 2);
        _left[2].Value = "0";
        _right[0].Value = "Lv" + maxLevel.ToString(CultureInfo.InvariantCulture);
        _right[1].Value = "Lv" + minLevel.ToString(CultureInfo.InvariantCulture);
        var (from, middle) = TimeLabels(window, layout, nowMinute);
        _bottom[0].Value = from;
        _bottom[1].Value = middle;
        _bottom[2].Value = "now";
    }

    private static (string From, string Middle) TimeLabels(ChartWindow window, Layout layout, long nowMinute) => window switch
    {
        ChartWindow.Hour => ("-60m", "-30m"),
        ChartWindow.Day => ("-24h", "-12h"),
        _ => (ShortDate(layout.StartMinute), ShortDate(layout.StartMinute + (nowMinute - layout.StartMinute) / 2)),
    };

    private static string ShortDate(long minute)
    {
        var t = ProgressRecorder.TimeOf(minute);
        return t.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>A round top for the income axis: 1, 2 or 5 times a power of ten, at least the highest bar.</summary>
    public static BigInteger NiceTop(BigInteger max)
    {
        if (max <= 10) return 10;
        var step = BigInteger.Pow(10, max.ToString(CultureInfo.InvariantCulture).Length - 1);
        foreach (int m in new[] { 1, 2, 5, 10 })
            if (step * m >= max) return step * m;
        return step * 10;
    }

    private static double Fraction(BigInteger value, BigInteger top)
    {
        if (top.Sign <= 0) return 0;
        // Exact enough for a bar: scale both to at most 15 digits first.
        int shift = Math.Max(0, top.ToString(CultureInfo.InvariantCulture).Length - 15);
        var scale = BigInteger.Pow(10, shift);
        return Math.Clamp((double)(value / scale) / (double)(top / scale), 0, 1);
    }

    private void Place(List<Image> pool, int index, float x, float y, float w, float h, Color colour)
    {
        while (pool.Count <= index)
        {
            var img = Widgets.Image(_plot!.Transform, "chartPart", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, colour);
            img.RaycastTarget = false;
            pool.Add(img);
        }
        var part = pool[index];
        part.Color = colour;
        part.GameObject.Rect().SetFrame(x, y, w, h);
        part.GameObject.SetActive(true);
    }

    private static void Hide(List<Image> pool, int used)
    {
        for (int i = used; i < pool.Count; i++) pool[i].GameObject.SetActive(false);
    }

    private Text MarkText(int index)
    {
        while (_markTexts.Count <= index)
        {
            var t = Widgets.Text(_plot!.Transform, "offlineText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "", AxisText - 2, OfflineColour, TextAlign.Left);
            t.Bold = true;
            // Reads over the bars and the level line it may cross.
            t.Outline = Color.White;
            _markTexts.Add(t);
        }
        return _markTexts[index];
    }

    /// <summary>The fixed parts, made once: the plot area with its grid, the axis labels and the legend.</summary>
    private void Build()
    {
        if (_plot != null) return;
        var rect = GameObject.Rect();
        float width = rect.SizeDelta.X, height = rect.SizeDelta.Y;
        float plotW = width - LeftAxis - RightAxis, plotH = height - Legend - BottomAxis;
        var t = Transform;
        Frame(Widgets.Image(t, "plotBack", Anchors.TopLeft, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.55f)), LeftAxis, Legend, plotW, plotH)
            .RaycastTarget = false;
        for (int i = 0; i < 3; i++)
            Frame(Widgets.Image(t, "grid" + i, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, GridColour), LeftAxis, Legend + plotH * i / 2f - 1, plotW, 2)
                .RaycastTarget = false;
        _plot = Widgets.Rect(t, "plot", Anchors.TopLeft, Vector2.Zero, Vector2.Zero);
        _plot.SetFrame(LeftAxis, Legend, plotW, plotH);
        for (int i = 0; i < 3; i++)
            _left[i] = Frame(Widgets.Text(t, "incomeAxis" + i, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "", AxisText, IncomeColour.Scale(0.72f), TextAlign.Right),
                0, Legend + plotH * i / 2f - 14, LeftAxis - 8, 28);
        for (int i = 0; i < 2; i++)
            _right[i] = Frame(Widgets.Text(t, "levelAxis" + i, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "", AxisText, LevelColour, TextAlign.Left),
                width - RightAxis + 6, Legend + (i == 0 ? 0 : plotH - 28), RightAxis, 28);
        for (int i = 0; i < 3; i++)
        {
            var align = i == 0 ? TextAlign.Left : i == 1 ? TextAlign.Center : TextAlign.Right;
            float x = i == 0 ? LeftAxis : i == 1 ? LeftAxis + plotW / 2 - 110 : LeftAxis + plotW - 220;
            _bottom[i] = Frame(Widgets.Text(t, "timeAxis" + i, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, "", AxisText, Ink, align),
                x, height - BottomAxis + 4, 220, 30);
        }
        LegendItem(t, 0, IncomeColour, "gold per minute");
        LegendItem(t, 1, LevelColour, "level");
        LegendItem(t, 2, OfflineColour, "offline pay");
        _empty = Frame(Widgets.Text(t, "emptyText", Anchors.TopLeft, Vector2.Zero, Vector2.Zero,
            "A row is recorded for every minute of play", AxisText, Ink), LeftAxis, Legend + plotH / 2 - 20, plotW, 40);
    }

    private static void LegendItem(Transform t, int index, Color colour, string caption)
    {
        float x = index switch { 0 => 0, 1 => 250, _ => 370 };
        Frame(Widgets.Image(t, "legendSwatch" + index, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, colour, 4), x + LeftAxis * 0.2f, 10, 22, 22)
            .RaycastTarget = false;
        Frame(Widgets.Text(t, "legendText" + index, Anchors.TopLeft, Vector2.Zero, Vector2.Zero, caption, AxisText, Ink, TextAlign.Left),
            x + LeftAxis * 0.2f + 28, 6, 210, 30);
    }

    private static T Frame<T>(T widget, float x, float y, float width, float height) where T : Component
    {
        widget.GameObject.Rect().SetFrame(x, y, width, height);
        return widget;
    }
}
