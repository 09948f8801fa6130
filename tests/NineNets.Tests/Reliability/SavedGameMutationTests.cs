using System.Globalization;
using System.Reflection;
using CsCheck;
using NineNets.Core;
using NineNets.Engine;
using Xunit.Abstractions;

namespace NineNets.Tests.Reliability;

/// <summary>
/// Saved games damaged at random: cut, characters flipped, values swapped between members or replaced by
/// values of other kinds, members duplicated, removed or renamed, huge numbers, deep nesting. Restoring
/// never fails: it restores the text as it stands, repairs it, or starts a new game, and in the last two
/// cases keeps the original text, byte for byte, in the data folder. Whatever it gives can be saved and
/// restored again. A separate property changes a save only in ways that keep it a save and checks that it
/// is restored member for member, never thrown away.
/// </summary>
public sealed class SavedGameMutationTests : IDisposable
{
    /// <summary>How many damaged texts each run tries; printed with the outcome counts.</summary>
    public const long DamagedIterations = 5000;
    public const long KeptValidIterations = 2000;
    private const string Seed = "0N0a_SR0n4v0";

    private static readonly DateTime Now = new(2026, 3, 1, 9, 30, 0);
    private readonly ReliabilityTempDir _dir = new();
    private readonly ITestOutputHelper _output;

    public SavedGameMutationTests(ITestOutputHelper output)
    {
        _output = output;
        Log.Reset();
    }

    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
    }

    // ----- the saved games the mutations start from -----

    /// <summary>A new game, or one further on: levels, a long gold amount, more stations, complete lines, the manager.</summary>
    private static readonly Gen<string> SavedText =
        Gen.Select(Gen.Int[0, 400], Gen.Char["0123456789"].Array[1, 60], Gen.Int[1, 9], Gen.Bool, Gen.Bool, Gen.Float[0f, 500f],
            (level, gold, stations, full, manager, exp) =>
            {
                var d = GameDataStore.NewGame();
                d.level = level;
                d.exp = exp;
                d.gold = new string(gold).TrimStart('0') is { Length: > 0 } g ? g : "0";
                d.unlockNum = stations;
                d.carcount_levelupGold = full ? Amount.Full : d.carcount_levelupGold;
                d.size_levelup = full ? Amount.Full : d.size_levelup;
                d.isGetManager = manager;
                d.IsOnManager = manager;
                d.uplevelNeedGold = null;
                return GameAllDataJson.Serialize(d);
            });

    /// <summary>The members of a saved text as written: the quoted name and the value text of each line.</summary>
    private static List<(string Name, string Value)> MembersOf(string text)
    {
        var members = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("  \"", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf("\": ", StringComparison.Ordinal);
            members.Add((line[2..(colon + 1)], line[(colon + 3)..].TrimEnd(',')));
        }
        return members;
    }

    private static string Render(IEnumerable<(string Name, string Value)> members, string style) => style switch
    {
        "compact" => "{" + string.Join(",", members.Select(m => m.Name + ":" + m.Value)) + "}",
        "crlf" => "{\r\n" + string.Join(",\r\n", members.Select(m => "    " + m.Name + " : " + m.Value)) + "\r\n}\r\n",
        _ => "{\n" + string.Join(",\n", members.Select(m => "  " + m.Name + ": " + m.Value)) + "\n}",
    };

    // ----- damage -----

    private static string Nested(int depth, bool asObject) => asObject
        ? string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth)
        : new string('[', depth) + new string(']', depth);

    /// <summary>JSON values of every kind, including ones no member of the record takes.</summary>
    private static readonly Gen<string> AnyValue = Gen.Frequency<string>(
        (4, Gen.OneOf("null", "true", "false", "\"\"", "\"Full\"", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"text\"", "\"12\"", "\"-12\"",
            "\"1.5\"", "\" 12\"", "\"12 \"", "\"0x1F\"", "\"\u0661\u0662\"", "\"1e5\"", "\"\\u0000\"", "0", "-0", "-1", "1.5", "-1.5e-7", "12.0",
            "[]", "{}", "[1,2]", "{\"a\":1}", "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775808",
            "3.4028235E+38", "3.4028236e38", "1e39", "-1e39", "1e400", "-1e400", "4.9e-46", "1E-400", "0.0000000000000000000000000000000000000000000001")),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e400")),
        (4, Gen.String.Select(text => Newtonsoft.Json.JsonConvert.ToString(text))),
        (1, Gen.Int[1, 6000].Select(n => new string('9', n))),
        (1, Gen.Int[1, 6000].Select(n => "\"" + new string('7', n) + "\"")),
        (1, Gen.Int[1, 6000].Select(n => "-" + new string('8', n) + ".5e3")),
        (1, Gen.Int[1, 5000].Select(d => Nested(d, false))),
        (1, Gen.Int[1, 5000].Select(d => Nested(d, true))));

    /// <summary>A change to the members of the text.</summary>
    private abstract record MemberDamage
    {
        public abstract void Apply(List<(string Name, string Value)> m);
    }

    private sealed record SwapValues(int I, int J) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            if (m.Count == 0) return;
            int i = I % m.Count, j = J % m.Count;
            (m[i], m[j]) = ((m[i].Name, m[j].Value), (m[j].Name, m[i].Value));
        }
    }

    private sealed record SetValue(int I, string Value) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            if (m.Count > 0) m[I % m.Count] = (m[I % m.Count].Name, Value);
        }
    }

    /// <summary>Another text in a member that holds a text: an amount that may not be one any more.</summary>
    private sealed record SetText(int I, string Value) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            var texts = Enumerable.Range(0, m.Count).Where(i => m[i].Value.StartsWith('"') || m[i].Value == "null").ToList();
            if (texts.Count > 0) m[texts[I % texts.Count]] = (m[texts[I % texts.Count]].Name, Value);
        }
    }

    private sealed record Duplicate(int I, int At, string? Value) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            if (m.Count == 0) return;
            var (name, value) = m[I % m.Count];
            m.Insert(At % (m.Count + 1), (name, Value ?? value));
        }
    }

    private sealed record Remove(int I) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            if (m.Count > 0) m.RemoveAt(I % m.Count);
        }
    }

    private sealed record Rename(int I, string How) : MemberDamage
    {
        public override void Apply(List<(string Name, string Value)> m)
        {
            if (m.Count == 0) return;
            int i = I % m.Count;
            var bare = m[i].Name.Trim('"');
            m[i] = (How switch
            {
                "upper" => "\"" + bare.ToUpperInvariant() + "\"",
                "lower" => "\"" + bare.ToLowerInvariant() + "\"",
                "spaced" => "\" " + bare + "\"",
                "empty" => "\"\"",
                "unquoted" => bare,
                _ => "\"" + bare + "Extra\"",
            }, m[i].Value);
        }
    }

    /// <summary>A change to the characters of the text.</summary>
    private abstract record TextDamage
    {
        public abstract string Apply(string t);
    }

    private sealed record Cut(int At) : TextDamage
    {
        public override string Apply(string t) => t[..(At % (t.Length + 1))];
    }

    private sealed record DeleteRange(int At, int Length) : TextDamage
    {
        public override string Apply(string t)
        {
            int at = At % (t.Length + 1);
            return t.Remove(at, Math.Min(Length, t.Length - at));
        }
    }

    private sealed record Flip(int At, char To) : TextDamage
    {
        public override string Apply(string t)
        {
            if (t.Length == 0) return t;
            int at = At % t.Length;
            return t[..at] + To + t[(at + 1)..];
        }
    }

    private sealed record Insert(int At, string Text) : TextDamage
    {
        public override string Apply(string t) => t.Insert(At % (t.Length + 1), Text);
    }

    private sealed record Wrap(int Depth, bool AsObject) : TextDamage
    {
        public override string Apply(string t) => AsObject
            ? string.Concat(Enumerable.Repeat("{\"gameData\":", Depth)) + t + new string('}', Depth)
            : new string('[', Depth) + t + new string(']', Depth);
    }

    private sealed record ReplaceAll(string Text) : TextDamage
    {
        public override string Apply(string t) => Text switch
        {
            "twice" => t + t,
            "bom" => "\uFEFF" + t,
            _ => Text,
        };
    }

    private static readonly Gen<int> Index = Gen.Int[0, 1_000_000];

    private static readonly Gen<MemberDamage> AnyMemberDamage = Gen.OneOf<MemberDamage>(
        Gen.Select(Index, Index, (i, j) => (MemberDamage)new SwapValues(i, j)),
        Gen.Select(Index, AnyValue, (i, v) => (MemberDamage)new SetValue(i, v)),
        Gen.Select(Index, Gen.String.Select(text => Newtonsoft.Json.JsonConvert.ToString(text)), (i, v) => (MemberDamage)new SetText(i, v)),
        Gen.Select(Index, Index, Gen.Frequency((1, Gen.Const((string?)null)), (2, AnyValue.Select(v => (string?)v))), (i, at, v) => (MemberDamage)new Duplicate(i, at, v)),
        Index.Select(i => (MemberDamage)new Remove(i)),
        Gen.Select(Index, Gen.OneOf("upper", "lower", "spaced", "empty", "unquoted", "extra"), (i, how) => (MemberDamage)new Rename(i, how)));

    private static readonly Gen<TextDamage> AnyTextDamage = Gen.OneOf<TextDamage>(
        Index.Select(at => (TextDamage)new Cut(at)),
        Gen.Select(Index, Gen.Int[1, 200], (at, n) => (TextDamage)new DeleteRange(at, n)),
        Gen.Select(Index, Gen.Char["\"{}[],:\\0123456789-.eE+ \n\t\0/*x\u00e9\u4e2d\uFEFF\u2028"], (at, c) => (TextDamage)new Flip(at, c)),
        Gen.Select(Index, Gen.OneOf("//c\n", "/*", "*/", "/* a comment */", ",", "}", "{", "\"", "\\", "\\u00", "\0", "\uFEFF", "null", ", \"gold\": 1",
            ", \"gold\": \"5\"", ", \"level\": 1.5", ", \"unknown\": " + Nested(100, false)), (at, s) => (TextDamage)new Insert(at, s)),
        Gen.Select(Gen.Int[1, 3000], Gen.Bool, (d, o) => (TextDamage)new Wrap(d, o)),
        Gen.OneOf("", " ", "\n", "null", "[]", "{}", "42", "\"gameData\"", "true", "{", "}", "twice", "bom", "\0\0\0\0")
            .Select(s => (TextDamage)new ReplaceAll(s)));

    /// <summary>A saved text with one to four pieces of damage: to its members first, then to its characters.</summary>
    private static readonly Gen<(string Original, MemberDamage[] Members, TextDamage[] Text)> Damaged =
        Gen.Select(SavedText, AnyMemberDamage.Array[0, 3], AnyTextDamage.Array[0, 1])
            .Where((_, m, t) => m.Length + t.Length > 0);

    private static string ApplyDamage(string original, MemberDamage[] memberDamage, TextDamage[] textDamage)
    {
        var members = MembersOf(original);
        foreach (var d in memberDamage) d.Apply(members);
        var text = memberDamage.Length == 0 ? original : Render(members, "indented");
        foreach (var d in textDamage) text = d.Apply(text);
        return text;
    }

    // ----- the start-up check -----

    private enum Outcome { Restored, Repaired, NewGame }

    /// <summary>
    /// Restores <paramref name="text"/> as the game does at start-up and checks that the game can go on
    /// from what it got; returns what happened.
    /// </summary>
    private Outcome StartFrom(string text)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(GameDataStore.GameDataKey, text);
        var result = GameDataStore.Restore(store, _dir.Path, Now, new GameAllData());

        // The record the game goes on with is one it can save and restore at the next start.
        Assert.Equal(result.Data.stock, result.Data.currentHouseBall);
        var resaved = GameAllDataJson.Serialize(result.Data);
        Assert.True(GameDataStore.TryReadSave(resaved, out var again, out var why), "the restored game cannot be saved and read back: " + why);
        Assert.Equal(resaved, GameAllDataJson.Serialize(again));

        if (result.KeptAt == null)
        {
            // Nothing was kept, so nothing may have been thrown away: the text is restored as it stands.
            Assert.False(result.IsNewGame, "a new game started but the old save was not kept");
            Assert.Null(result.Notice);
            Assert.True(GameDataStore.TryReadSave(text, out var read, out why), "a save that does not read was restored without keeping it: " + why);
            read.currentHouseBall = read.stock;
            Assert.Equal(GameAllDataJson.Serialize(read), resaved);
            return Outcome.Restored;
        }

        // The original text is kept, byte for byte, in a file of the data folder, and the player is told where.
        Assert.Equal(_dir.Path, Path.GetDirectoryName(result.KeptAt));
        Assert.Equal(Utf8.GetBytes(text), File.ReadAllBytes(result.KeptAt));
        Assert.Contains(result.KeptAt, result.Notice);
        File.Delete(result.KeptAt);
        Assert.False(GameDataStore.TryReadSave(text, out _, out _), "a save that reads as it stands was not restored");

        if (result.IsNewGame)
        {
            Assert.Equal(GameAllDataJson.Serialize(GameDataStore.NewGame()), resaved);
            return Outcome.NewGame;
        }

        // Repaired: only amounts that were impossible changed, each to its new-game value; everything else is as saved.
        Assert.True(GameAllDataJson.TryDeserialize(text, out var asSaved, out _));
        var newGame = GameDataStore.NewGame();
        foreach (var field in Fields)
        {
            var now = field.GetValue(result.Data);
            var saved = field.GetValue(asSaved);
            if (field.Name == nameof(GameAllData.currentHouseBall) || Equals(now, saved)) continue;
            Assert.True(field.FieldType == typeof(string) || field.FieldType == typeof(int), $"the repair changed {field.Name}, which is neither an amount nor a whole number");
            Assert.False(PossibleInPlay(field, saved), $"the repair changed {field.Name}, which held {saved ?? "null"}, a value play can give it");
            Assert.Equal(field.GetValue(newGame), now);
        }
        return Outcome.Repaired;
    }

    /// <summary>The members play keeps in a narrower range than "0 or more", and that range.</summary>
    private static readonly Dictionary<string, (int Min, int Max)> Ranges = new()
    {
        [nameof(GameAllData.unlockNum)] = (1, 9),
        [nameof(GameAllData.carCountLevel)] = (1, 4),
        [nameof(GameAllData.carcount)] = (1, 4),
        [nameof(GameAllData.carCoutMaxNum)] = (1, 4),
        // Filled to stock at every start, whatever was saved.
        [nameof(GameAllData.currentHouseBall)] = (int.MinValue, int.MaxValue),
    };

    /// <summary>
    /// Whether play can put <paramref name="value"/> in the field: an amount of digits only, at most a
    /// thousand of them ("Full" in the two lines that complete; absent anywhere but in gold); a whole
    /// number of 0 or more (within its range for stations and carts). Floats and bools: anything.
    /// </summary>
    private static bool PossibleInPlay(SavedMember field, object? value)
    {
        if (field.FieldType == typeof(string))
        {
            if (value is not string text) return field.Name != nameof(GameAllData.gold);
            if (text == Amount.Full) return field.Name is nameof(GameAllData.carcount_levelupGold) or nameof(GameAllData.size_levelup);
            return text.Length is > 0 and <= 1000 && text.All(char.IsAsciiDigit);
        }
        if (field.FieldType == typeof(int))
        {
            var (min, max) = Ranges.GetValueOrDefault(field.Name, (0, int.MaxValue));
            return (int)value! >= min && (int)value! <= max;
        }
        return true;
    }

    private static readonly System.Text.UTF8Encoding Utf8 = new(false);
    private static readonly SavedMember[] Fields = SavedMember.All;

    [Fact]
    public void A_damaged_save_never_stops_the_game_from_starting_and_is_kept_when_it_is_not_restored()
    {
        var counts = new int[3];
        Damaged.Sample((original, members, text) =>
        {
            var damaged = ApplyDamage(original, members, text);
            if (damaged.Length == 0) return; // an empty text is no save at all: covered by the first-start tests
            counts[(int)StartFrom(damaged)]++;
        }, iter: DamagedIterations, threads: 1, seed: Seed,
           print: t => $"damage {string.Join(", ", t.Item2.Select(m => m.ToString()).Concat(t.Item3.Select(x => x.ToString())))} of {t.Item1}");

        _output.WriteLine($"{DamagedIterations} damaged saves: {counts[0]} restored as they stood, {counts[1]} repaired, {counts[2]} new games");
        // The damage must reach all three outcomes, or the property proves less than it says.
        Assert.All(counts, c => Assert.True(c > DamagedIterations / 20, $"outcomes {string.Join("/", counts)}"));
    }

    // ----- changes that keep the text a save -----

    /// <summary>A member's value written in one of the forms the JSON reader takes for its type, and the value it stands for.</summary>
    private static Gen<(string Json, object? Value)> ValidValue(SavedMember field)
    {
        if (field.FieldType == typeof(int))
        {
            // Within what play gives the member, written as an integer or, as a general writer may, with ".0".
            var (min, max) = Ranges.GetValueOrDefault(field.Name, (0, int.MaxValue));
            return Gen.Select(Gen.Int[min, max], Gen.Bool, (i, point) =>
                (i.ToString(CultureInfo.InvariantCulture) + (point ? ".0" : ""), (object?)i));
        }
        if (field.FieldType == typeof(bool))
            return Gen.Bool.Select(b => (b ? "true" : "false", (object?)b));
        if (field.FieldType == typeof(float))
        {
            return Gen.Select(Gen.Float, Gen.Int[0, 3], (f, form) =>
            {
                string json = !float.IsFinite(f) ? "\"" + JsonFloat.Format(f) + "\"" : form switch
                {
                    0 => JsonFloat.Format(f),
                    1 => f.ToString("E8", CultureInfo.InvariantCulture),
                    2 => ((double)f).ToString("R", CultureInfo.InvariantCulture),
                    _ => MathF.Truncate(f) == f && MathF.Abs(f) < 1e15f && !float.IsNegative(f) ? ((long)f).ToString(CultureInfo.InvariantCulture) : JsonFloat.Format(f),
                };
                return (json, (object?)f);
            });
        }
        bool mayBeFull = field.Name is nameof(GameAllData.carcount_levelupGold) or nameof(GameAllData.size_levelup);
        var forms = new List<(int, IGen<(string, object?)>)>
        {
            (6, Gen.Char["0123456789"].Array[1, 40].Select(a => ("\"" + new string(a) + "\"", (object?)new string(a)))),
            (1, Gen.Int[900, 1000].Select(n => ("\"" + new string('9', n) + "\"", (object?)new string('9', n)))),
            // A whole number of 0 or more written as a JSON number is read as its decimal text.
            (2, Gen.Char["0123456789"].Array[1, 60].Select(a => new string(a).TrimStart('0') is { Length: > 0 } n ? n : "0")
                .Select(n => (n, (object?)n))),
            (1, Gen.Long[0, 9007199254740992].Select(n => (n.ToString(CultureInfo.InvariantCulture) + ".0", (object?)n.ToString(CultureInfo.InvariantCulture)))),
        };
        if (field.Name != nameof(GameAllData.gold)) forms.Add((1, Gen.Const(("null", (object?)null))));
        if (mayBeFull) forms.Add((2, Gen.Const(("\"Full\"", (object?)Amount.Full))));
        return Gen.Frequency(forms.ToArray());
    }

    /// <summary>A member as the test knows it: its name as written, its value text, and the field and value it stands for (none for unknown members).</summary>
    private sealed record Entry(string Name, string Json, SavedMember? Field, object? Value);

    private static readonly Gen<int> FieldIndex = Gen.Int[0, Fields.Length - 1];

    private static readonly Gen<string> ShallowJson = Gen.OneOf<string>(
        Gen.OneOf("null", "1", "\"x\"", "[1,[2,[3]]]", "{\"a\":{\"b\":[true,false]}}", "-1e400", "\"Full\""),
        Gen.Int[1, 40].Select(d => Nested(d, false)), Gen.Int[1, 40].Select(d => Nested(d, true)));

    /// <summary>Edits that keep a text a save: reorder, drop, rename by case, set, repeat a member (the last one counts), add unknown members.</summary>
    private static readonly Gen<Func<List<Entry>, List<Entry>>> KeepsItASave = Gen.OneOf<Func<List<Entry>, List<Entry>>>(
        Gen.Select(Index, Index, (i, j) => (Func<List<Entry>, List<Entry>>)(m =>
        {
            if (m.Count > 0) (m[i % m.Count], m[j % m.Count]) = (m[j % m.Count], m[i % m.Count]);
            return m;
        })),
        Index.Select(i => (Func<List<Entry>, List<Entry>>)(m =>
        {
            // Gold and the station and cart counts are needed: without them the save is repaired.
            var removable = Enumerable.Range(0, m.Count)
                .Where(k => m[k].Field is not { } f || (f.Name != nameof(GameAllData.gold) && Ranges.GetValueOrDefault(f.Name).Min <= 0)).ToList();
            if (removable.Count > 0) m.RemoveAt(removable[i % removable.Count]);
            return m;
        })),
        Gen.Select(Index, Gen.Bool, (i, upper) => (Func<List<Entry>, List<Entry>>)(m =>
        {
            if (m.Count == 0) return m;
            var e = m[i % m.Count];
            m[i % m.Count] = e with { Name = upper ? e.Name.ToUpperInvariant() : e.Name.ToLowerInvariant() };
            return m;
        })),
        FieldIndex.SelectMany(f => Gen.Select(ValidValue(Fields[f]), Index, Gen.Bool, (v, at, repeat) => (Func<List<Entry>, List<Entry>>)(m =>
        {
            var entry = new Entry("\"" + Fields[f].Name + "\"", v.Json, Fields[f], v.Value);
            int existing = m.FindIndex(e => e.Field == Fields[f]);
            if (repeat || existing < 0) m.Add(entry);
            else m[existing] = entry;
            return m;
        }))),
        Gen.Select(Gen.Char["abcdefghijklmnopqrstuvwxyz_"].Array[1, 12], ShallowJson, Index, (name, json, at) => (Func<List<Entry>, List<Entry>>)(m =>
        {
            var n = "zz_" + new string(name);
            m.Insert(at % (m.Count + 1), new Entry("\"" + n + "\"", json, null, null));
            return m;
        })));

    [Fact]
    public void A_save_changed_in_ways_that_keep_it_a_save_is_restored_member_for_member()
    {
        var gen = Gen.Select(SavedText, KeepsItASave.Array[1, 8], Gen.OneOf("indented", "compact", "crlf"));
        gen.Sample((original, edits, style) =>
        {
            var entries = MembersOf(original)
                .Select(m => new Entry(m.Name, m.Value, Fields.First(f => "\"" + f.Name + "\"" == m.Name), null))
                .ToList();
            // The values the original text holds, read back field by field.
            Assert.True(GameAllDataJson.TryDeserialize(original, out var originalData, out _));
            entries = entries.Select(e => e with { Value = e.Field!.GetValue(originalData) }).ToList();
            foreach (var edit in edits) entries = edit(entries);
            var text = Render(entries.Select(e => (e.Name, e.Json)), style);

            // What the record must hold: the constructor's values, then each known member's last value.
            var expected = new GameAllData();
            foreach (var e in entries)
                if (e.Field != null) e.Field.SetValue(expected, e.Value);
            expected.currentHouseBall = expected.stock;

            var store = new MemoryKeyValueStore();
            store.SetString(GameDataStore.GameDataKey, text);
            var result = GameDataStore.Restore(store, _dir.Path, Now, new GameAllData());

            Assert.Null(result.KeptAt);
            Assert.False(result.IsNewGame);
            Assert.Equal(GameAllDataJson.Serialize(expected), GameAllDataJson.Serialize(result.Data));
        }, iter: KeptValidIterations, threads: 1, seed: Seed);
        Assert.Empty(_dir.Entries());
    }
}
