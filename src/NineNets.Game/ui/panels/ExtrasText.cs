using System.Globalization;
using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>How the extra panels write times, counts and saved games.</summary>
public static class ExtrasText
{
    /// <summary>Characters per line on the tip card.</summary>
    public const int TipWidth = 36;

    /// <summary>Tells the player something on the tip panel, broken into lines that fit its card.</summary>
    public static void Tell(World world, string text) => TipPanel.Show(world, Wrap(text, TipWidth));

    /// <summary>A local time as "1 May 2026 12:05".</summary>
    public static string DateTime(DateTime time) => time.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A saved game in a few words: "level 12, 3.40M gold".</summary>
    public static string Describe(GameAllData data) =>
        "level " + data.level.ToString(CultureInfo.InvariantCulture) + ", " + Gold(data.gold) + " gold";

    /// <summary>An amount text as the screen shows amounts ("3.40M"); text that is no amount is shown as "?".</summary>
    public static string Gold(string? amount) => Amount.TryParse(amount, out var value) && value.Sign >= 0 ? Amount.Format(value) : "?";

    public static string Gold(BigInteger amount) => Amount.Format(amount);

    /// <summary>A count with thousands separated: "12,345".</summary>
    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Seconds of play as "3h 20m", "12m 5s" or "45s".</summary>
    public static string Duration(double seconds)
    {
        long total = seconds > 0 && double.IsFinite(seconds) ? (long)seconds : 0;
        long h = total / 3600, m = total % 3600 / 60, s = total % 60;
        if (h > 0) return h.ToString(CultureInfo.InvariantCulture) + "h " + m.ToString(CultureInfo.InvariantCulture) + "m";
        if (m > 0) return m.ToString(CultureInfo.InvariantCulture) + "m " + s.ToString(CultureInfo.InvariantCulture) + "s";
        return s.ToString(CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Breaks a text into lines of at most <paramref name="width"/> characters at blanks (a longer word,
    /// such as a folder path, is cut), keeping the line breaks it has. Labels are drawn line by line as given.
    /// </summary>
    public static string Wrap(string text, int width = 38)
    {
        var sb = new System.Text.StringBuilder(text.Length + 16);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            var paragraph = paragraphs[p];
            if (p > 0) sb.Append('\n');
            int lineLength = 0;
            foreach (var word0 in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string word = word0;
                while (word.Length > width)
                {
                    if (lineLength > 0) { sb.Append('\n'); lineLength = 0; }
                    sb.Append(word, 0, width).Append('\n');
                    word = word[width..];
                }
                if (lineLength > 0 && lineLength + 1 + word.Length > width) { sb.Append('\n'); lineLength = 0; }
                else if (lineLength > 0) { sb.Append(' '); lineLength++; }
                sb.Append(word);
                lineLength += word.Length;
            }
        }
        return sb.ToString();
    }
}
