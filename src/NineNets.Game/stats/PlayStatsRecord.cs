using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NineNets.Stats;

/// <summary>
/// The player's lifetime statistics and their stored form: a small JSON object under its own store key,
/// apart from the saved game. Counts are whole numbers, gold amounts decimal text (they grow without
/// bound), time played seconds. Reading is strict: a text that is not such an object, or holds a
/// member of the wrong type or a negative value, is refused as a whole; members it does not know are
/// skipped and missing ones count as zero.
/// </summary>
public sealed class PlayStatsRecord
{
    public double SecondsPlayed;
    public long BallsFired;
    public long BallsHitOut;
    public long GoldenBalls;
    public BigInteger GoldEarned;
    public BigInteger GoldSpent;
    public long CartsUnloaded;
    public BigInteger BestOfflineEarning;

    public PlayStatsRecord Clone() => (PlayStatsRecord)MemberwiseClone();

    /// <summary>The stored form: one compact JSON object (written into a reused buffer; the text is its one object).</summary>
    public string ToJson() => Write().End();

    /// <summary>The text of <see cref="ToJson"/> in the thread's writer buffer (a save makes no string).</summary>
    internal ReadOnlySpan<char> ToJsonChars() => Write().EndChars();

    private CompactJson Write() =>
        CompactJson.Begin().StartObject()
            .Name("secondsPlayed").Number(Math.Round(SecondsPlayed, 3))
            .Name("ballsFired").Number(BallsFired)
            .Name("ballsHitOut").Number(BallsHitOut)
            .Name("goldenBalls").Number(GoldenBalls)
            .Name("goldEarned").Amount(GoldEarned)
            .Name("goldSpent").Amount(GoldSpent)
            .Name("cartsUnloaded").Number(CartsUnloaded)
            .Name("bestOfflineEarning").Amount(BestOfflineEarning)
            .EndObject();

    public static bool TryParse(string? text, [NotNullWhen(true)] out PlayStatsRecord? stats, [NotNullWhen(false)] out string? reason)
    {
        stats = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "empty";
            return false;
        }
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            token = JToken.ReadFrom(reader);
            if (reader.Read()) throw new JsonReaderException("text after the object");
        }
        catch (JsonException ex)
        {
            reason = "not JSON: " + ex.Message;
            return false;
        }
        if (token is not JObject o)
        {
            reason = "not a JSON object";
            return false;
        }

        var s = new PlayStatsRecord();
        reason = null;
        if (!Seconds(o, "secondsPlayed", ref s.SecondsPlayed, ref reason)
            || !Count(o, "ballsFired", ref s.BallsFired, ref reason)
            || !Count(o, "ballsHitOut", ref s.BallsHitOut, ref reason)
            || !Count(o, "goldenBalls", ref s.GoldenBalls, ref reason)
            || !Gold(o, "goldEarned", ref s.GoldEarned, ref reason)
            || !Gold(o, "goldSpent", ref s.GoldSpent, ref reason)
            || !Count(o, "cartsUnloaded", ref s.CartsUnloaded, ref reason)
            || !Gold(o, "bestOfflineEarning", ref s.BestOfflineEarning, ref reason))
            return false;
        stats = s;
        return true;
    }

    private static string Print(BigInteger v) => v.ToString(CultureInfo.InvariantCulture);

    private static bool Seconds(JObject o, string name, ref double value, [NotNullWhen(false)] ref string? reason)
    {
        if (!o.TryGetValue(name, StringComparison.Ordinal, out var t)) return true;
        if (t.Type is JTokenType.Integer or JTokenType.Float && t.Value<double>() is var d && double.IsFinite(d) && d >= 0)
        {
            value = d;
            return true;
        }
        reason = name + " is not a number of seconds";
        return false;
    }

    private static bool Count(JObject o, string name, ref long value, [NotNullWhen(false)] ref string? reason)
    {
        if (!o.TryGetValue(name, StringComparison.Ordinal, out var t)) return true;
        if (t.Type == JTokenType.Integer && t is JValue { Value: long n } && n >= 0)
        {
            value = n;
            return true;
        }
        reason = name + " is not a count";
        return false;
    }

    private static bool Gold(JObject o, string name, ref BigInteger value, [NotNullWhen(false)] ref string? reason)
    {
        if (!o.TryGetValue(name, StringComparison.Ordinal, out var t)) return true;
        if (t.Type == JTokenType.String && t.Value<string>() is { } s && Core.Amount.IsAmountText(s))
        {
            value = BigInteger.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
            return true;
        }
        reason = name + " is not an amount";
        return false;
    }
}
