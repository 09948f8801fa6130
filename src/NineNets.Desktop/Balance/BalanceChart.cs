/*
 * Turns the rows of a balance run into one self-contained SVG string, without touching files or
 * keeping state between calls. Svg first derives the ranges and tick steps from the largest
 * minute, gold and level, then maps values to pixels through three local functions that the grid,
 * labels and curves share. Elements are appended back to front, so the curves lie over the grid
 * and the legend over the curves. The remaining helpers pick steps, format numbers and labels, and
 * escape the title.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace NineNets.Desktop.Balance;

/// <summary>
/// The chart of a balance run as an SVG picture: gold on a logarithmic scale (left axis, a line per
/// power of ten) and player level on a linear scale (right axis), both against game time.
/// </summary>
public static class BalanceChart
{
    public const int Width = 960, Height = 540;
    /// <summary>
    /// Margins around the plot, which leave 810 by 420 pixels for it; the axis labels and captions
    /// are drawn inside them.
    /// </summary>
    private const int Left = 86, Right = 64, Top = 56, Bottom = 64;
    private const string GoldColour = "#d99a00", LevelColour = "#2e6fd1", GridColour = "#e4e0d8", InkColour = "#3e2c1c";

    private static readonly string[] Units = { "", "K", "M", "b", "t", "aa" };
    /// <summary>
    /// Must stay ascending, because the first step that fits is taken.
    /// </summary>
    private static readonly int[] MinuteSteps = { 1, 2, 5, 10, 15, 30, 60, 120, 180, 240, 360, 600, 720, 1440 };

    /// <summary>
    /// Rows are joined in the order given, so they should come sorted by minute. An empty list
    /// still gives a full frame, with axes running to minute 1, one decade and level 1.
    /// </summary>
    public static string Svg(IReadOnlyList<BalanceRow> rows, string title)
    {
        int plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // At least 1, as are decades and maxLevel below, since the mapping functions divide by
        // them.
        int lastMinute = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Minute));
        var maxGold = rows.Count == 0 ? BigInteger.One : rows.Max(r => r.Gold);
        // The smallest power of ten that reaches the maximum: 1500 has four digits and gives 4
        // decades, while exactly 1000 gives 3 because it may sit on the top line.
        int decades = Math.Max(1, Digits(maxGold) - (IsPowerOfTen(maxGold) ? 1 : 0));
        int maxLevel = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Level));
        int levelStep = NiceStep(maxLevel, 8);
        // Rounded up to a whole step so the top label meets the frame: level 17 has step 2 and a
        // top of 18.
        int levelTop = (maxLevel + levelStep - 1) / levelStep * levelStep;
        // Integer division: 95 minutes skips step 5 (19) and takes 10 (9). Very long runs fall
        // back to the last step and get more ticks.
        int minuteStep = MinuteSteps.FirstOrDefault(s => lastMinute / s <= 10, MinuteSteps[^1]);

        double X(int minute) => Left + (double)minute / lastMinute * plotW;
        // SVG's y grows downwards, hence the subtraction. With 4 decades, 1500 gold lands at 476 -
        // 3.176 / 4 * 420, about 142.5; amounts of 1 or less rest on the bottom line.
        double YGold(BigInteger g) => Top + plotH - Log10(g) / decades * plotH;
        double YLevel(int level) => Top + plotH - (double)level / levelTop * plotH;

        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"DejaVu Sans, Verdana, sans-serif\" font-size=\"13\">\n");
        sb.Append($"<rect width=\"{Width}\" height=\"{Height}\" fill=\"#fffaf0\"/>\n");
        sb.Append($"<text x=\"{Width / 2}\" y=\"30\" text-anchor=\"middle\" font-size=\"18\" font-weight=\"bold\" fill=\"{InkColour}\">{Escape(title)}</text>\n");

        // Grid: a line per power of ten of gold, a tick per step of time.
        for (int k = 0; k <= decades; k++)
        {
            double y = Top + plotH - (double)k / decades * plotH;
            sb.Append($"<line x1=\"{Left}\" y1=\"{F(y)}\" x2=\"{Left + plotW}\" y2=\"{F(y)}\" stroke=\"{GridColour}\"/>\n");
            sb.Append($"<text x=\"{Left - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\" fill=\"{GoldColour}\">{PowerOfTen(k)}</text>\n");
        }
        for (int level = 0; level <= levelTop; level += levelStep)
            sb.Append($"<text x=\"{Left + plotW + 8}\" y=\"{F(YLevel(level) + 4)}\" fill=\"{LevelColour}\">{level}</text>\n");
        for (int m = 0; m <= lastMinute; m += minuteStep)
        {
            double x = X(m);
            sb.Append($"<line x1=\"{F(x)}\" y1=\"{Top}\" x2=\"{F(x)}\" y2=\"{Top + plotH}\" stroke=\"{GridColour}\"/>\n");
            sb.Append($"<text x=\"{F(x)}\" y=\"{Top + plotH + 20}\" text-anchor=\"middle\" fill=\"{InkColour}\">{TimeLabel(m, minuteStep)}</text>\n");
        }
        sb.Append($"<rect x=\"{Left}\" y=\"{Top}\" width=\"{plotW}\" height=\"{plotH}\" fill=\"none\" stroke=\"{InkColour}\"/>\n");

        sb.Append($"<text x=\"{Left + plotW / 2}\" y=\"{Height - 16}\" text-anchor=\"middle\" fill=\"{InkColour}\">game time</text>\n");
        sb.Append($"<text transform=\"translate(22 {Top + plotH / 2}) rotate(-90)\" text-anchor=\"middle\" fill=\"{GoldColour}\">gold (log scale)</text>\n");
        sb.Append($"<text transform=\"translate({Width - 14} {Top + plotH / 2}) rotate(90)\" text-anchor=\"middle\" fill=\"{LevelColour}\">player level</text>\n");

        if (rows.Count > 0)
        {
            sb.Append($"<polyline fill=\"none\" stroke=\"{GoldColour}\" stroke-width=\"2\" points=\"");
            foreach (var r in rows) sb.Append(F(X(r.Minute))).Append(',').Append(F(YGold(r.Gold))).Append(' ');
            sb.Append("\"/>\n");
            sb.Append($"<polyline fill=\"none\" stroke=\"{LevelColour}\" stroke-width=\"2\" points=\"");
            foreach (var r in rows) sb.Append(F(X(r.Minute))).Append(',').Append(F(YLevel(r.Level))).Append(' ');
            sb.Append("\"/>\n");
        }

        // Legend.
        sb.Append($"<line x1=\"{Left + 14}\" y1=\"{Top + 18}\" x2=\"{Left + 40}\" y2=\"{Top + 18}\" stroke=\"{GoldColour}\" stroke-width=\"3\"/>\n");
        sb.Append($"<text x=\"{Left + 46}\" y=\"{Top + 22}\" fill=\"{InkColour}\">gold</text>\n");
        sb.Append($"<line x1=\"{Left + 94}\" y1=\"{Top + 18}\" x2=\"{Left + 120}\" y2=\"{Top + 18}\" stroke=\"{LevelColour}\" stroke-width=\"3\"/>\n");
        sb.Append($"<text x=\"{Left + 126}\" y=\"{Top + 22}\" fill=\"{InkColour}\">level</text>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>log10 of an amount, 0 for amounts below 1; exact enough for amounts of any size.</summary>
    public static double Log10(BigInteger value) => value.Sign <= 0 ? 0 : BigInteger.Log10(value);

    /// <summary>10^k as the chart labels it: "1", "10", "100", "1K", "10K", … beyond the units "1e21".</summary>
    public static string PowerOfTen(int k)
    {
        // Six units of three decades each cover k up to 17 ("100aa"); from 18 on the exponent form
        // is used.
        if (k / 3 >= Units.Length) return "1e" + k.ToString(CultureInfo.InvariantCulture);
        string digits = (k % 3) switch { 0 => "1", 1 => "10", _ => "100" };
        return digits + Units[k / 3];
    }

    /// <summary>
    /// With step 60 or more, 120 reads "2h"; with a finer step, 90 reads "1h30", 60 reads "1h00"
    /// and 45 reads "45m".
    /// </summary>
    private static string TimeLabel(int minute, int step) =>
        step >= 60 && minute % 60 == 0
            ? (minute / 60).ToString(CultureInfo.InvariantCulture) + "h"
            : minute >= 60
                ? (minute / 60).ToString(CultureInfo.InvariantCulture) + "h" + (minute % 60).ToString("00", CultureInfo.InvariantCulture)
                : minute.ToString(CultureInfo.InvariantCulture) + "m";

    /// <summary>
    /// Returns the first step that fits max into the given number of whole steps; a max too large
    /// for the table gets 1000 and more ticks.
    /// </summary>
    private static int NiceStep(int max, int ticks)
    {
        foreach (int s in new[] { 1, 2, 5, 10, 20, 25, 50, 100, 200, 250, 500, 1000 })
            if (max / s <= ticks) return s;
        return 1000;
    }

    private static int Digits(BigInteger v) => v.Sign <= 0 ? 1 : v.ToString(CultureInfo.InvariantCulture).Length;

    private static bool IsPowerOfTen(BigInteger v)
    {
        if (v.Sign <= 0) return false;
        string s = v.ToString(CultureInfo.InvariantCulture);
        // For "1" the rest is empty and nothing is found, so 1 counts as a power of ten.
        return s[0] == '1' && s.AsSpan(1).IndexOfAnyExcept('0') < 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would break the coordinate
    /// pairs.
    /// </summary>
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ampersand goes first, or those of the later entities would be escaped again.
    /// </summary>
    private static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
