using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NineNets.Stats;

/// <summary>
/// A row of the progress record: the minute of the wall clock it ends at, the minutes of play it covers
/// (1 for a row of one minute; up to 60 for a row that merges an hour), the gold and level at its end and
/// the gold earned in it. The two amounts are kept as 128-bit integers while both fit (a big integer past
/// the int range is an array of its own), else as big integers.
/// </summary>
public readonly record struct ProgressRow
{
    private readonly Int128 _gold, _income;
    private readonly BigAmounts? _big;

    public ProgressRow(long EndMinute, int Minutes, BigInteger Gold, BigInteger Income, int Level, bool Hourly = false)
    {
        this.EndMinute = EndMinute;
        this.Minutes = Minutes;
        this.Level = Level;
        this.Hourly = Hourly;
        if (Fits(Gold) && Fits(Income)) (_gold, _income) = ((Int128)Gold, (Int128)Income);
        else _big = new BigAmounts(Gold, Income);
    }

    private ProgressRow(long endMinute, int minutes, Int128 gold, Int128 income, int level, bool hourly)
    {
        EndMinute = endMinute;
        Minutes = minutes;
        Level = level;
        Hourly = hourly;
        (_gold, _income) = (gold, income);
    }

    /// <summary>A row of 128-bit amounts (nothing is allocated for it).</summary>
    internal static ProgressRow Of(long endMinute, int minutes, Int128 gold, Int128 income, int level, bool hourly = false) =>
        new(endMinute, minutes, gold, income, level, hourly);

    public long EndMinute { get; init; }
    public int Minutes { get; init; }
    public int Level { get; init; }
    public bool Hourly { get; init; }

    public BigInteger Gold => _big?.Gold ?? (BigInteger)_gold;
    public BigInteger Income => _big?.Income ?? (BigInteger)_income;

    /// <summary>Both amounts as 128-bit integers, when they are kept as such.</summary>
    internal bool TryNumbers(out Int128 gold, out Int128 income)
    {
        (gold, income) = (_gold, _income);
        return _big == null;
    }

    /// <summary>Where the row begins on the time line: a minute before its end, or the start of its hour.</summary>
    public long StartMinute => Hourly ? ProgressLog.HourOf(EndMinute) * 60 : EndMinute - 1;

    private static readonly BigInteger MinNumber = (BigInteger)Int128.MinValue, MaxNumber = (BigInteger)Int128.MaxValue;

    private static bool Fits(BigInteger v) => v >= MinNumber && v <= MaxNumber;

    private sealed record BigAmounts(BigInteger Gold, BigInteger Income);
}

/// <summary>Offline earnings paid at a start of the game: when, and how much in all.</summary>
public readonly record struct OfflinePay(long Minute, BigInteger Amount);

/// <summary>
/// The player's progress, one row for each minute of play, kept under its own store key apart from the
/// saved game. Times are whole minutes of the wall clock (local time); minutes the game was closed have
/// no rows, so they show as gaps, and each offline payment is kept as a mark of its own.
///
/// Bounded: the newest <see cref="MinuteRows"/> rows (a week of play) stay at minute resolution; older
/// ones are merged into one row per hour of the clock (the gold earned added up, gold and level as at the
/// last minute merged), of which the newest <see cref="HourRows"/> are kept; at most
/// <see cref="OfflineMarks"/> marks. The rows are kept in chunks of an hour's rows or so, made ahead by
/// <see cref="ReserveAhead"/> and kept once made (a record at its bounds reuses the places of the rows
/// it lets go), so adding a row allocates nothing while the chunks made ahead last.
///
/// Stored form: <c>{"hours":[[endMinute,minutes,"gold","income",level],...],
/// "minutes":[[endMinute,"gold","income",level],...],"offline":[[minute,"amount"],...]}</c>, each list
/// oldest first. Reading is strict: a text that is not of that form, or whose rows are out of time
/// order, is refused as a whole.
/// </summary>
public sealed class ProgressLog
{
    public const int MinuteRows = 7 * 24 * 60;
    public const int HourRows = 365 * 24;
    public const int OfflineMarks = 500;

    /// <summary>The fewest minute rows <see cref="ReserveAhead"/> makes room for: four hours of play.</summary>
    public const int MinutesAhead = 4 * 60;

    private readonly ChunkRing<ProgressRow> _hours = new(HourRows);
    private readonly ChunkRing<ProgressRow> _minutes = new(MinuteRows);
    private readonly List<OfflinePay> _offline = new();

    /// <summary>The hour rows, oldest first (all older than every minute row).</summary>
    public IReadOnlyList<ProgressRow> Hours => _hours;

    /// <summary>The minute rows, oldest first.</summary>
    public IReadOnlyList<ProgressRow> Minutes => _minutes;

    /// <summary>Offline payments, oldest first.</summary>
    public IReadOnlyList<OfflinePay> Offline => _offline;

    /// <summary>Every row, hours then minutes: oldest first.</summary>
    public IEnumerable<ProgressRow> Rows => _hours.Concat(_minutes);

    public int Count => _hours.Count + _minutes.Count;

    /// <summary>The newest row, if any.</summary>
    public ProgressRow? Last => _minutes.Count > 0 ? _minutes[^1] : _hours.Count > 0 ? _hours[^1] : null;

    /// <summary>The hour of the clock a row ending at <paramref name="endMinute"/> falls in.</summary>
    public static long HourOf(long endMinute) => FloorDiv(endMinute - 1, 60);

    /// <summary>
    /// Adds a minute of play ending at <paramref name="endMinute"/>; a minute that does not end after the
    /// last row (the clock was set back) is left out. Then keeps the record within its bounds.
    /// </summary>
    public bool Add(long endMinute, BigInteger gold, BigInteger income, int level) =>
        Add(new ProgressRow(endMinute, 1, gold, income, level));

    /// <summary>As <see cref="Add(long, BigInteger, BigInteger, int)"/>, with 128-bit amounts (no big integer made).</summary>
    internal bool AddNumbers(long endMinute, Int128 gold, Int128 income, int level) =>
        Add(ProgressRow.Of(endMinute, 1, gold, income, level));

    private bool Add(ProgressRow row)
    {
        if (Last is { } last && row.EndMinute <= last.EndMinute) return false;
        if (_minutes.Count == MinuteRows)
        {
            var m = _minutes[0];
            _minutes.RemoveFirst(1);
            if (_hours.Count > 0 && HourOf(_hours[^1].EndMinute) == HourOf(m.EndMinute)) _hours[^1] = Merge(_hours[^1], m);
            else _hours.Add(m with { Hourly = true }); // a full ring of hours lets its oldest go
        }
        _minutes.Add(row);
        return true;
    }

    /// <summary>An hour row with a minute after it merged in: the minute's end, gold and level, the income of both.</summary>
    private static ProgressRow Merge(ProgressRow hour, ProgressRow minute)
    {
        if (hour.TryNumbers(out _, out var hourIncome) && minute.TryNumbers(out var gold, out var income)
            && !(income > 0 && hourIncome > Int128.MaxValue - income) && !(income < 0 && hourIncome < Int128.MinValue - income))
            return ProgressRow.Of(minute.EndMinute, hour.Minutes + 1, gold, hourIncome + income, minute.Level, true);
        return new ProgressRow(minute.EndMinute, hour.Minutes + 1, minute.Gold, hour.Income + minute.Income, minute.Level, true);
    }

    /// <summary>
    /// Makes the chunks for the rows of the next stretch of play ahead: as many minutes as the record
    /// holds, at least <see cref="MinutesAhead"/> (so a record made ahead at each start grows as a list
    /// would, doubling, but between sessions rather than in play), and the hour rows those minutes will
    /// push out of the week. Returns how many minutes that is.
    /// </summary>
    public int ReserveAhead()
    {
        int ahead = Math.Max(MinutesAhead, _minutes.Count);
        _minutes.Reserve(ahead);
        int merged = _minutes.Count + ahead - MinuteRows;
        if (merged > 0) _hours.Reserve(merged / 60 + 2);
        return ahead;
    }

    /// <summary>
    /// About how long the stored text will be after <paramref name="rows"/> more minute rows like the last
    /// one (each with room for a few more digits): what the save's buffers are made ready for. At the
    /// week's bound a new minute takes the place of one merged away, so only the hours it makes add.
    /// </summary>
    internal int TextLengthAhead(int rows)
    {
        int now = Write().EndChars().Length;
        int row = 40;
        if (Last is { } last)
        {
            var w = CompactJson.Begin();
            row = Amounts(w.StartArray().Number(last.EndMinute), last).Number(last.Level).EndArray().EndChars().Length + 9;
        }
        int added = Math.Min(rows, MinuteRows - _minutes.Count);
        int hours = Math.Max(0, _minutes.Count + rows - MinuteRows) / 60 + 1;
        return now + added * row + hours * (row + 3);
    }

    /// <summary>How many minute rows can be added before a chunk must be made for them.</summary>
    internal int MinutesRoom => _minutes.Room;

    /// <summary>
    /// Marks offline earnings at <paramref name="minute"/>. With <paramref name="raiseLast"/>, or when the
    /// last mark is at the same minute, the last mark takes the new total instead (a payment doubled by a
    /// video is one payment); otherwise a new mark.
    /// </summary>
    public void MarkOffline(long minute, BigInteger amount, bool raiseLast = false)
    {
        if (_offline.Count > 0 && (raiseLast || _offline[^1].Minute == minute)) _offline[^1] = _offline[^1] with { Amount = amount };
        else _offline.Add(new OfflinePay(minute, amount));
        if (_offline.Count > OfflineMarks) _offline.RemoveRange(0, _offline.Count - OfflineMarks);
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>The stored form: one compact JSON object of three arrays of rows (written into a reused buffer; the text is its one object).</summary>
    public string ToJson() => Write().End();

    /// <summary>The text of <see cref="ToJson"/> in the thread's writer buffer (a save makes no string).</summary>
    internal ReadOnlySpan<char> ToJsonChars() => Write().EndChars();

    private CompactJson Write()
    {
        var w = CompactJson.Begin().StartObject().Name("hours").StartArray();
        foreach (var r in _hours) Amounts(w.StartArray().Number(r.EndMinute).Number(r.Minutes), r).Number(r.Level).EndArray();
        w.EndArray().Name("minutes").StartArray();
        foreach (var r in _minutes) Amounts(w.StartArray().Number(r.EndMinute), r).Number(r.Level).EndArray();
        w.EndArray().Name("offline").StartArray();
        foreach (var m in _offline) w.StartArray().Number(m.Minute).Amount(m.Amount).EndArray();
        return w.EndArray().EndObject();
    }

    // A row's gold and income, written from its 128-bit numbers when it keeps them so.
    private static CompactJson Amounts(CompactJson w, in ProgressRow r) =>
        r.TryNumbers(out var gold, out var income) ? w.Amount(gold).Amount(income) : w.Amount(r.Gold).Amount(r.Income);

    public static bool TryParse(string? text, [NotNullWhen(true)] out ProgressLog? log, [NotNullWhen(false)] out string? reason)
    {
        log = null;
        if (string.IsNullOrWhiteSpace(text)) { reason = "empty"; return false; }
        JObject o;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject obj) { reason = "not a JSON object"; return false; }
            if (reader.Read()) { reason = "text after the object"; return false; }
            o = obj;
        }
        catch (JsonException ex)
        {
            reason = "not JSON: " + ex.Message;
            return false;
        }
        var result = new ProgressLog();
        long previous = long.MinValue;
        if (o["hours"] is not JArray hours || o["minutes"] is not JArray minutes) { reason = "no hours or minutes"; return false; }
        if (hours.Count > HourRows || minutes.Count > MinuteRows) { reason = "more rows than are kept"; return false; }
        foreach (var item in hours)
        {
            if (item is not JArray a || a.Count != 5 || !Whole(a[0], out long end) || !Whole(a[1], out long n) || n is < 1 or > 60
                || !Gold(a[2], out var gold) || !Gold(a[3], out var income) || !Whole(a[4], out long level) || level is < 0 or > int.MaxValue
                || end <= previous)
            {
                reason = "an hour row is not [endMinute, minutes, gold, income, level] in time order: " + item.ToString(Formatting.None);
                return false;
            }
            previous = end;
            result._hours.Add(new ProgressRow(end, (int)n, gold, income, (int)level, true));
        }
        foreach (var item in minutes)
        {
            if (item is not JArray a || a.Count != 4 || !Whole(a[0], out long end) || !Gold(a[1], out var gold)
                || !Gold(a[2], out var income) || !Whole(a[3], out long level) || level is < 0 or > int.MaxValue || end <= previous)
            {
                reason = "a minute row is not [endMinute, gold, income, level] in time order: " + item.ToString(Formatting.None);
                return false;
            }
            previous = end;
            result._minutes.Add(new ProgressRow(end, 1, gold, income, (int)level));
        }
        if (o["offline"] is JArray marks)
        {
            foreach (var item in marks)
            {
                if (item is not JArray a || a.Count != 2 || !Whole(a[0], out long minute) || !Gold(a[1], out var amount))
                {
                    reason = "an offline mark is not [minute, amount]: " + item.ToString(Formatting.None);
                    return false;
                }
                result._offline.Add(new OfflinePay(minute, amount));
            }
        }
        log = result;
        reason = null;
        return true;
    }

    private static string Print(BigInteger v) => v.ToString(CultureInfo.InvariantCulture);

    private static bool Whole(JToken t, out long value)
    {
        value = 0;
        if (t.Type != JTokenType.Integer || t is not JValue { Value: long n }) return false;
        value = n;
        return true;
    }

    private static bool Gold(JToken t, out BigInteger value)
    {
        value = BigInteger.Zero;
        if (t.Type != JTokenType.String || t.Value<string>() is not { } s || !Core.Amount.IsAmountText(s)) return false;
        value = BigInteger.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }
}
