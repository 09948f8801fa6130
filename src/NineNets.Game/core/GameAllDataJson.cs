using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;

namespace NineNets.Core;

/// <summary>
/// The saved form of <see cref="GameAllData"/>: one JSON object, one member per field in declaration
/// order, indented by two spaces, lines ending in a line feed; ints as JSON integers, floats as
/// <see cref="JsonFloat"/> writes them, bools as true/false, amounts as strings (absent text as null).
///
/// Reading is strict about types, so that a save that does not hold this record is noticed instead of
/// being half-read: an int member must be a whole JSON number within the int range (12 or 12.0), a
/// float member a number, a bool member true or false, an amount member a string, null or a number (read
/// as its decimal text, as a general reader reads it into a string). Members missing from the text keep
/// the constructor's values; members the record does not know are skipped. Names match exactly, or
/// else without regard to case (as a general JSON serialiser reads them).
/// </summary>
public static class GameAllDataJson
{
    /// <summary>The members in the order they are written: the declaration order of the record.</summary>
    internal static readonly Member[] Members =
    [
        Int("level", d => d.level, (d, v) => d.level = v),
        Float("exp", d => d.exp, (d, v) => d.exp = v),
        Float("maxExp", d => d.maxExp, (d, v) => d.maxExp = v),
        Amount("upLevelGetGoldNum", d => d.upLevelGetGoldNum, (d, v) => d.upLevelGetGoldNum = v),
        RequiredAmount("gold", d => d.gold, (d, v) => d.gold = v),
        Int("unlockNum", d => d.unlockNum, (d, v) => d.unlockNum = v, 1, 9),
        Amount("uplevelNeedGold", d => d.uplevelNeedGold, (d, v) => d.uplevelNeedGold = v),
        Amount("upLevelGetGold", d => d.upLevelGetGold, (d, v) => d.upLevelGetGold = v),
        Int("unlockField", d => d.unlockField, (d, v) => d.unlockField = v),
        Bool("isNewField", d => d.isNewField, (d, v) => d.isNewField = v),
        Int("unLockNumGold", d => d.unLockNumGold, (d, v) => d.unLockNumGold = v),
        Int("capacityLevel", d => d.capacityLevel, (d, v) => d.capacityLevel = v),
        Int("capacity", d => d.capacity, (d, v) => d.capacity = v),
        Int("capacity_add", d => d.capacity_add, (d, v) => d.capacity_add = v),
        Amount("capacity_levelup", d => d.capacity_levelup, (d, v) => d.capacity_levelup = v),
        Int("ballgoldLevel", d => d.ballgoldLevel, (d, v) => d.ballgoldLevel = v),
        Int("ballgold", d => d.ballgold, (d, v) => d.ballgold = v),
        Float("ballgold_add", d => d.ballgold_add, (d, v) => d.ballgold_add = v),
        Amount("ballgold_levelup", d => d.ballgold_levelup, (d, v) => d.ballgold_levelup = v),
        Int("stocklevel", d => d.stocklevel, (d, v) => d.stocklevel = v),
        Int("stock", d => d.stock, (d, v) => d.stock = v),
        Int("stock_add", d => d.stock_add, (d, v) => d.stock_add = v),
        Amount("stock_levelupGold", d => d.stock_levelupGold, (d, v) => d.stock_levelupGold = v),
        // Any value: every start fills the ball house to stock, whatever was saved.
        Int("currentHouseBall", d => d.currentHouseBall, (d, v) => d.currentHouseBall = v, int.MinValue),
        Int("goldenaballLevel", d => d.goldenaballLevel, (d, v) => d.goldenaballLevel = v),
        Float("goldenaball", d => d.goldenaball, (d, v) => d.goldenaball = v),
        Float("goldenaball_add", d => d.goldenaball_add, (d, v) => d.goldenaball_add = v),
        Amount("goldenaball_levelupGold", d => d.goldenaball_levelupGold, (d, v) => d.goldenaball_levelupGold = v),
        Int("shootLevel", d => d.shootLevel, (d, v) => d.shootLevel = v),
        Float("shootrate", d => d.shootrate, (d, v) => d.shootrate = v),
        Float("shootrate_add", d => d.shootrate_add, (d, v) => d.shootrate_add = v),
        Amount("shootrate_levelupGold", d => d.shootrate_levelupGold, (d, v) => d.shootrate_levelupGold = v),
        Int("powerlevel", d => d.powerlevel, (d, v) => d.powerlevel = v),
        Float("power", d => d.power, (d, v) => d.power = v),
        Float("power_add", d => d.power_add, (d, v) => d.power_add = v),
        Amount("power_levelupGold", d => d.power_levelupGold, (d, v) => d.power_levelupGold = v),
        Int("targetvaluelevel", d => d.targetvaluelevel, (d, v) => d.targetvaluelevel = v),
        Amount("targetvalue", d => d.targetvalue, (d, v) => d.targetvalue = v),
        Float("targetvalue_add", d => d.targetvalue_add, (d, v) => d.targetvalue_add = v),
        Amount("targetvalue_levelupGold", d => d.targetvalue_levelupGold, (d, v) => d.targetvalue_levelupGold = v),
        Int("targetAccuracyLevel", d => d.targetAccuracyLevel, (d, v) => d.targetAccuracyLevel = v),
        Float("targetAccuracy", d => d.targetAccuracy, (d, v) => d.targetAccuracy = v),
        Float("targetAccuracy_add", d => d.targetAccuracy_add, (d, v) => d.targetAccuracy_add = v),
        Amount("targetAccuracy_levelupGold", d => d.targetAccuracy_levelupGold, (d, v) => d.targetAccuracy_levelupGold = v),
        Int("carCountLevel", d => d.carCountLevel, (d, v) => d.carCountLevel = v, 1, 4),
        Int("carcount", d => d.carcount, (d, v) => d.carcount = v, 1, 4),
        Int("carcount_add", d => d.carcount_add, (d, v) => d.carcount_add = v),
        AmountOrFull("carcount_levelupGold", d => d.carcount_levelupGold, (d, v) => d.carcount_levelupGold = v),
        Int("carCoutMaxNum", d => d.carCoutMaxNum, (d, v) => d.carCoutMaxNum = v, 1, 4),
        Int("carspeedLevel", d => d.carspeedLevel, (d, v) => d.carspeedLevel = v),
        Float("carspeed", d => d.carspeed, (d, v) => d.carspeed = v),
        Float("carspeed_add", d => d.carspeed_add, (d, v) => d.carspeed_add = v),
        Amount("carspeed_levelupgold", d => d.carspeed_levelupgold, (d, v) => d.carspeed_levelupgold = v),
        Int("carcapacityLevel", d => d.carcapacityLevel, (d, v) => d.carcapacityLevel = v),
        Int("carcapacity", d => d.carcapacity, (d, v) => d.carcapacity = v),
        Int("carcapacity_add", d => d.carcapacity_add, (d, v) => d.carcapacity_add = v),
        Amount("capacity_levelupGold", d => d.capacity_levelupGold, (d, v) => d.capacity_levelupGold = v),
        Int("turboLevel", d => d.turboLevel, (d, v) => d.turboLevel = v),
        Float("turbo", d => d.turbo, (d, v) => d.turbo = v),
        Float("turbo_add", d => d.turbo_add, (d, v) => d.turbo_add = v),
        Amount("turbo_levelup", d => d.turbo_levelup, (d, v) => d.turbo_levelup = v),
        Int("sizeLevel", d => d.sizeLevel, (d, v) => d.sizeLevel = v),
        Int("size", d => d.size, (d, v) => d.size = v),
        AmountOrFull("size_levelup", d => d.size_levelup, (d, v) => d.size_levelup = v),
        Int("maxSizeLevel", d => d.maxSizeLevel, (d, v) => d.maxSizeLevel = v),
        Int("targetsLevel", d => d.targetsLevel, (d, v) => d.targetsLevel = v),
        Int("targets", d => d.targets, (d, v) => d.targets = v),
        Amount("targets_levelup", d => d.targets_levelup, (d, v) => d.targets_levelup = v),
        Int("accuracyLevel", d => d.accuracyLevel, (d, v) => d.accuracyLevel = v),
        Float("accuracy", d => d.accuracy, (d, v) => d.accuracy = v),
        Amount("accuracyLevelUpGold", d => d.accuracyLevelUpGold, (d, v) => d.accuracyLevelUpGold = v),
        Float("carAddSpeedRunTIme", d => d.carAddSpeedRunTIme, (d, v) => d.carAddSpeedRunTIme = v),
        Float("minNewInitTime", d => d.minNewInitTime, (d, v) => d.minNewInitTime = v),
        Float("maxNewInitTIme", d => d.maxNewInitTIme, (d, v) => d.maxNewInitTIme = v),
        Int("rainBallRuntime", d => d.rainBallRuntime, (d, v) => d.rainBallRuntime = v),
        Int("rainBallAppearTime", d => d.rainBallAppearTime, (d, v) => d.rainBallAppearTime = v),
        Bool("isGetManager", d => d.isGetManager, (d, v) => d.isGetManager = v),
        Bool("IsOnManager", d => d.IsOnManager, (d, v) => d.IsOnManager = v),
    ];

    private static readonly Dictionary<string, Member> ByName = Members.ToDictionary(m => m.Name, StringComparer.Ordinal);
    private static readonly Dictionary<string, Member> ByNameIgnoreCase = BuildIgnoreCase();

    /// <summary>The member names in saved order.</summary>
    public static IEnumerable<string> MemberNames => Members.Select(m => m.Name);

    /// <summary>
    /// The record as saved JSON text. Written into a buffer kept by the thread, so a save makes only the
    /// text itself; a record with a text that would need escaping (none that play makes) is written by
    /// the JSON writer instead, to the same form.
    /// </summary>
    public static string Serialize(GameAllData data)
    {
        var chars = SerializeToBuffer(data, out string? escaped);
        return escaped ?? chars.ToString();
    }

    /// <summary>
    /// The text of <see cref="Serialize"/> as characters in the thread's buffer, good until the thread's
    /// next save text (a save makes no string); a record that needs escapes gets the JSON writer's text,
    /// in <paramref name="escaped"/> too.
    /// </summary>
    internal static ReadOnlySpan<char> SerializeToBuffer(GameAllData data, out string? escaped)
    {
        escaped = null;
        var w = SaveText.Begin();
        foreach (var m in Members)
        {
            w.Name(m.Name);
            m.Write(w, data);
            if (!w.Fits) return escaped = SerializeEscaped(data);
        }
        return w.EndChars();
    }

    /// <summary>The record as saved JSON text, by the JSON writer (which escapes what needs it).</summary>
    public static string SerializeEscaped(GameAllData data)
    {
        var sb = new StringBuilder(3072);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture) { NewLine = "\n" })
        using (var writer = new JsonTextWriter(sw) { Formatting = Formatting.Indented, Indentation = 2, IndentChar = ' ' })
        {
            writer.WriteStartObject();
            foreach (var m in Members)
            {
                writer.WritePropertyName(m.Name);
                m.Write(writer, data);
            }
            writer.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a saved text into a new record. False, with the reason, when the text is not a JSON object
    /// of this record (malformed, truncated, another kind of value, a member of the wrong type).
    /// Amount texts are taken as they stand; see <see cref="FindImpossibleAmounts"/>.
    /// </summary>
    public static bool TryDeserialize(string text, [NotNullWhen(true)] out GameAllData? data, [NotNullWhen(false)] out string? error)
    {
        data = null;
        try
        {
            using var sr = new StringReader(text);
            using var reader = new JsonTextReader(sr)
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (!ReadContent(reader)) { error = "the text holds no JSON value"; return false; }
            if (reader.TokenType != JsonToken.StartObject)
            {
                error = "the text is " + Describe(reader) + ", not a JSON object";
                return false;
            }
            var record = new GameAllData();
            while (true)
            {
                if (!ReadContent(reader)) { error = "the text ends before the object is closed"; return false; }
                if (reader.TokenType == JsonToken.EndObject) break;
                string name = (string)reader.Value!;
                if (!ReadContent(reader)) { error = "the text ends after the member \"" + name + "\""; return false; }
                var member = Find(name);
                if (member == null) { reader.Skip(); continue; }
                if (member.Read(reader, record) is { } wrong)
                {
                    error = "the member \"" + name + "\" should be " + wrong + " but is " + Describe(reader);
                    return false;
                }
            }
            if (ReadContent(reader)) { error = "there is more text after the object"; return false; }
            data = record;
            error = null;
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The amount members of <paramref name="data"/> whose text is not an amount: not a non-negative
    /// decimal integer (digits only) of at most <see cref="Amount.MaxDigits"/> digits, or "Full" outside
    /// the two price fields that may hold it. Absent text (null) is allowed everywhere but in <c>gold</c>.
    /// </summary>
    public static List<string> FindImpossibleAmounts(GameAllData data)
    {
        var names = new List<string>();
        foreach (var m in Members)
            if (m is AmountMember a && !a.IsPossible(a.Get(data))) names.Add(m.Name);
        return names;
    }

    /// <summary>
    /// The members of <paramref name="data"/> that hold a value no play can produce: an impossible amount
    /// (see <see cref="FindImpossibleAmounts"/>), or a whole number outside what play gives it: 1 to 9
    /// stations (<c>unlockNum</c>), 1 to 4 carts (<c>carCountLevel</c>, <c>carcount</c>,
    /// <c>carCoutMaxNum</c>), and no negative count or value anywhere. In saved order.
    /// </summary>
    public static List<string> FindImpossibleValues(GameAllData data)
    {
        var names = new List<string>();
        foreach (var m in Members)
            if (!m.IsPossible(data)) names.Add(m.Name);
        return names;
    }

    /// <summary>A member's value as a log line shows it (amounts quoted, long ones cut, absent text as "absent").</summary>
    public static string DescribeValue(GameAllData data, string name) => ByName[name].Text(data);

    /// <summary>Sets the member <paramref name="name"/> of <paramref name="to"/> to its value in <paramref name="from"/>.</summary>
    public static void CopyMember(GameAllData from, GameAllData to, string name) => ByName[name].CopyValue(from, to);

    /// <summary>The text of an amount member (null if absent); throws for a name that is not an amount member.</summary>
    public static string? GetAmount(GameAllData data, string name) => ((AmountMember)ByName[name]).Get(data);

    /// <summary>Sets an amount member by name; throws for a name that is not an amount member.</summary>
    public static void SetAmount(GameAllData data, string name, string? value) => ((AmountMember)ByName[name]).Set(data, value);

    private static Member? Find(string name) =>
        ByName.TryGetValue(name, out var m) ? m : ByNameIgnoreCase.GetValueOrDefault(name);

    private static Dictionary<string, Member> BuildIgnoreCase()
    {
        var d = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
        foreach (var m in Members) d.TryAdd(m.Name, m);
        return d;
    }

    /// <summary>Reads the next token that is not a comment.</summary>
    private static bool ReadContent(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    private static string Describe(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.StartObject => "an object",
        JsonToken.StartArray => "an array",
        JsonToken.Null => "null",
        JsonToken.String => "the string \"" + reader.Value + "\"",
        JsonToken.Integer or JsonToken.Float => "the number " + Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
        JsonToken.Boolean => (bool)reader.Value! ? "true" : "false",
        _ => reader.TokenType.ToString(),
    };

    private static Member Int(string name, Func<GameAllData, int> get, Action<GameAllData, int> set, int min = 0, int max = int.MaxValue) =>
        new IntMember(name, get, set, min, max);
    private static Member Float(string name, Func<GameAllData, float> get, Action<GameAllData, float> set) => new FloatMember(name, get, set);
    private static Member Bool(string name, Func<GameAllData, bool> get, Action<GameAllData, bool> set) => new BoolMember(name, get, set);
    private static Member Amount(string name, Func<GameAllData, string?> get, Action<GameAllData, string?> set) => new AmountMember(name, get, set, allowFull: false);
    private static Member AmountOrFull(string name, Func<GameAllData, string?> get, Action<GameAllData, string?> set) => new AmountMember(name, get, set, allowFull: true);
    private static Member RequiredAmount(string name, Func<GameAllData, string?> get, Action<GameAllData, string?> set) =>
        // The gold, kept as a number between credits, is written from that number while no text of it is made.
        new AmountMember(name, get, set, allowFull: false, required: true) { Unprinted = static d => d.TryGoldUnprinted(out long n) ? n : -1 };

    internal abstract class Member(string name)
    {
        public string Name { get; } = name;
        /// <summary>False when the member holds a value no play can produce (see <see cref="FindImpossibleValues"/>).</summary>
        public virtual bool IsPossible(GameAllData data) => true;
        /// <summary>The value as it is shown in a log line or a reason.</summary>
        public virtual string Text(GameAllData data) => "";
        public virtual void CopyValue(GameAllData from, GameAllData to) { }
        public abstract void Write(JsonWriter writer, GameAllData data);
        public abstract void Write(SaveText writer, GameAllData data);
        /// <summary>Reads the current token into the record; null when it fits, else what was expected.</summary>
        public abstract string? Read(JsonReader reader, GameAllData data);
    }

    private sealed class IntMember(string name, Func<GameAllData, int> get, Action<GameAllData, int> set, int min, int max) : Member(name)
    {
        public override bool IsPossible(GameAllData data) => get(data) >= min && get(data) <= max;

        public override string Text(GameAllData data) => get(data).ToString(CultureInfo.InvariantCulture);

        public override void CopyValue(GameAllData from, GameAllData to) => set(to, get(from));

        public override void Write(JsonWriter writer, GameAllData data) => writer.WriteValue(get(data));
        public override void Write(SaveText writer, GameAllData data) => writer.Int(get(data));

        public override string? Read(JsonReader reader, GameAllData data)
        {
            if (reader.TokenType == JsonToken.Integer && reader.Value is long l && l >= int.MinValue && l <= int.MaxValue)
            {
                set(data, (int)l);
                return null;
            }
            // A whole number written with a fraction part (12.0), as a general reader takes it for an int.
            if (reader.TokenType == JsonToken.Float && reader.Value is double d && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
            {
                set(data, (int)d);
                return null;
            }
            return "an integer within the int range";
        }
    }

    private sealed class FloatMember(string name, Func<GameAllData, float> get, Action<GameAllData, float> set) : Member(name)
    {
        public override void Write(JsonWriter writer, GameAllData data)
        {
            float v = get(data);
            if (float.IsFinite(v)) writer.WriteRawValue(JsonFloat.Format(v));
            else writer.WriteValue(JsonFloat.Format(v));
        }

        public override void Write(SaveText writer, GameAllData data) => writer.Float(get(data));

        public override string? Read(JsonReader reader, GameAllData data)
        {
            const string expected = "a number within the float range";
            switch (reader.TokenType)
            {
                case JsonToken.Float when reader.Value is double d:
                    // Non-finite values are written as strings; a number that does not fit is not this record's.
                    float f = JsonFloat.FromDouble(d);
                    if (!float.IsFinite(f)) return expected;
                    set(data, f);
                    return null;
                case JsonToken.Integer:
                    float i = reader.Value switch
                    {
                        long l => l,
                        BigInteger b => (float)b,
                        _ => float.NaN,
                    };
                    if (!float.IsFinite(i)) return expected;
                    set(data, i);
                    return null;
                case JsonToken.String when JsonFloat.TryParseNonFinite(reader.Value as string, out float nonFinite):
                    set(data, nonFinite);
                    return null;
                default:
                    return expected;
            }
        }
    }

    private sealed class BoolMember(string name, Func<GameAllData, bool> get, Action<GameAllData, bool> set) : Member(name)
    {
        public override void Write(JsonWriter writer, GameAllData data) => writer.WriteValue(get(data));
        public override void Write(SaveText writer, GameAllData data) => writer.Bool(get(data));

        public override string? Read(JsonReader reader, GameAllData data)
        {
            if (reader.TokenType != JsonToken.Boolean) return "true or false";
            set(data, (bool)reader.Value!);
            return null;
        }
    }

    private sealed class AmountMember(string name, Func<GameAllData, string?> get, Action<GameAllData, string?> set, bool allowFull, bool required = false) : Member(name)
    {
        public string? Get(GameAllData data) => get(data);
        public void Set(GameAllData data, string? value) => set(data, value);

        public bool IsPossible(string? text) =>
            text == null ? !required
            : (NineNets.Core.Amount.IsAmountText(text) && text.Length <= NineNets.Core.Amount.MaxDigits) || (allowFull && text == NineNets.Core.Amount.Full);

        public override bool IsPossible(GameAllData data) => IsPossible(get(data));

        public override string Text(GameAllData data) => get(data) is { } text ? "\"" + Shorten(text) + "\"" : "absent";

        public override void CopyValue(GameAllData from, GameAllData to) => set(to, get(from));

        public override void Write(JsonWriter writer, GameAllData data) => writer.WriteValue(get(data));
        public override void Write(SaveText writer, GameAllData data)
        {
            if (Unprinted?.Invoke(data) is >= 0 and var number) writer.QuotedNumber(number);
            else writer.String(get(data));
        }

        /// <summary>The amount when it is kept as a number whose text is not made yet; below 0 otherwise.</summary>
        public Func<GameAllData, long>? Unprinted { get; init; }

        public override string? Read(JsonReader reader, GameAllData data)
        {
            switch (reader.TokenType)
            {
                case JsonToken.String: set(data, (string)reader.Value!); return null;
                case JsonToken.Null: set(data, null); return null;
                // A number where the text belongs, as a general reader takes it for a string: its decimal
                // text. One that is not a whole number of 0 or more is kept as its text, which is then no
                // amount and is repaired like any other.
                case JsonToken.Integer:
                    set(data, Convert.ToString(reader.Value, CultureInfo.InvariantCulture));
                    return null;
                case JsonToken.Float when reader.Value is double d:
                    set(data, Math.Floor(d) == d && d >= 0 && d <= MaxExactWhole
                        ? ((long)d).ToString(CultureInfo.InvariantCulture)
                        : d.ToString("R", CultureInfo.InvariantCulture));
                    return null;
                default: return "a string or null";
            }
        }

        // Above 2^53 a double no longer holds every whole number: its digits would not be the ones written.
        private const double MaxExactWhole = 9007199254740992d;
    }

    /// <summary>A long text cut for a log line or a reason.</summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..20] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
}
