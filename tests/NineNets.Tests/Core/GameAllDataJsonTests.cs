/*
 * Fixes the exact JSON text a game record is saved as, and checks that reading it back restores
 * the same record. A hand-written text pins names, order, indentation and number forms, and tests
 * that walk the members by reflection show one that is missed or mixed up. The output of Serialize
 * is also compared with that of SerializeEscaped, which serves as its reference. The remaining
 * tests cover reading: absent, unknown and differently cased members, and values that need special
 * forms.
 */
using System.Globalization;
using System.Reflection;
using NineNets.Core;

namespace NineNets.Tests.Core;

public class GameAllDataJsonTests : CoreTestState
{
    // A new game's saved text, written out by hand from the record's field list.
    private const string NewGameText = """
        {
          "level": 0,
          "exp": 0.0,
          "maxExp": 12.0,
          "upLevelGetGoldNum": "250",
          "gold": "0",
          "unlockNum": 1,
          "uplevelNeedGold": null,
          "upLevelGetGold": null,
          "unlockField": 0,
          "isNewField": false,
          "unLockNumGold": 0,
          "capacityLevel": 1,
          "capacity": 10,
          "capacity_add": 1,
          "capacity_levelup": "100",
          "ballgoldLevel": 1,
          "ballgold": 20,
          "ballgold_add": 10.0,
          "ballgold_levelup": "100",
          "stocklevel": 1,
          "stock": 200,
          "stock_add": 10,
          "stock_levelupGold": "100",
          "currentHouseBall": 200,
          "goldenaballLevel": 1,
          "goldenaball": 0.1,
          "goldenaball_add": 0.5,
          "goldenaball_levelupGold": "100",
          "shootLevel": 1,
          "shootrate": 10.0,
          "shootrate_add": 2.5,
          "shootrate_levelupGold": "100",
          "powerlevel": 1,
          "power": 10.0,
          "power_add": 3.0,
          "power_levelupGold": "100",
          "targetvaluelevel": 1,
          "targetvalue": "800",
          "targetvalue_add": 2.5,
          "targetvalue_levelupGold": "100",
          "targetAccuracyLevel": 1,
          "targetAccuracy": 10.0,
          "targetAccuracy_add": 0.5,
          "targetAccuracy_levelupGold": "100",
          "carCountLevel": 1,
          "carcount": 1,
          "carcount_add": 1,
          "carcount_levelupGold": "30000",
          "carCoutMaxNum": 4,
          "carspeedLevel": 1,
          "carspeed": 1.0,
          "carspeed_add": 1.2,
          "carspeed_levelupgold": "100",
          "carcapacityLevel": 1,
          "carcapacity": 10,
          "carcapacity_add": 1,
          "capacity_levelupGold": "100",
          "turboLevel": 1,
          "turbo": 2.0,
          "turbo_add": 2.0,
          "turbo_levelup": "100",
          "sizeLevel": 1,
          "size": 1,
          "size_levelup": "100000000",
          "maxSizeLevel": 0,
          "targetsLevel": 1,
          "targets": 0,
          "targets_levelup": "100",
          "accuracyLevel": 1,
          "accuracy": 0.0,
          "accuracyLevelUpGold": "200",
          "carAddSpeedRunTIme": 3.0,
          "minNewInitTime": 5.0,
          "maxNewInitTIme": 20.0,
          "rainBallRuntime": 10,
          "rainBallAppearTime": 15,
          "isGetManager": false,
          "IsOnManager": false
        }
        """;

    [Fact]
    public void A_new_games_saved_text_is_the_golden_text_byte_for_byte()
    {
        string text = GameAllDataJson.Serialize(GameDataStore.NewGame());

        // Checked on the writer's output alone, because the expected text is normalised below: a
        // raw string literal takes its line breaks from the source file, which may be checked out
        // with either kind.
        Assert.DoesNotContain('\r', text);
        Assert.Equal(NewGameText.Replace("\r\n", "\n"), text);
    }

    /// <summary>
    /// GetFields promises no order, so the fields are sorted by metadata token, which follows the
    /// order of declaration. The private _goldText stands in for the gold property and is renamed
    /// to it before the comparison.
    /// </summary>
    [Fact]
    public void The_saved_members_follow_the_declaration_order_of_the_record()
    {
        // The gold is a property (its amount may be kept as a number): it stands where its text's field is declared.
        var declared = typeof(GameAllData)
            .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(f => f.IsPublic || f.Name == "_goldText")
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.IsPublic ? f.Name : nameof(GameAllData.gold))
            .ToList();

        // The fixed count makes adding or removing a field a deliberate step: the hand-written
        // text above has to change with it.
        Assert.Equal(78, declared.Count);
        Assert.Equal(declared, GameAllDataJson.MemberNames);
    }

    [Fact]
    public void A_saved_new_game_reads_back_equal_member_for_member()
    {
        var original = GameDataStore.NewGame();

        Assert.True(GameAllDataJson.TryDeserialize(GameAllDataJson.Serialize(original), out var back, out _));

        foreach (var field in SavedMember.All)
            Assert.Equal(field.GetValue(original), field.GetValue(back));
        // The loop only compares the two records with each other. These lines pin that a JSON null
        // comes back as null and not as an empty text.
        Assert.Null(back.uplevelNeedGold);
        Assert.Null(back.upLevelGetGold);
    }

    [Fact]
    public void Every_field_survives_a_round_trip_with_values_that_differ_from_a_new_game()
    {
        // Give each field a value of its own so that a member written to the wrong field shows.
        var original = new GameAllData();
        // The running number makes ints, floats and texts unique: the fifth member would hold
        // 1005, 5.25 or the long digits followed by 5. A quarter is exact in binary, so the floats
        // lose nothing. Bools can only alternate, so they tell neighbours in the list apart but no
        // more.
        int n = 0;
        foreach (var f in SavedMember.All)
        {
            n++;
            if (f.FieldType == typeof(int)) f.SetValue(original, 1000 + n);
            else if (f.FieldType == typeof(float)) f.SetValue(original, n + 0.25f);
            else if (f.FieldType == typeof(bool)) f.SetValue(original, n % 2 == 0);
            else f.SetValue(original, "123456789012345678901234567890" + n.ToString(CultureInfo.InvariantCulture));
        }

        Assert.True(GameAllDataJson.TryDeserialize(GameAllDataJson.Serialize(original), out var back, out _));

        foreach (var f in SavedMember.All)
            Assert.Equal(f.GetValue(original), f.GetValue(back));
    }

    public static TheoryData<string> WriterCases => new() { "new game", "every field its own value", "floats that are not finite", "texts that need escaping" };

    [Theory]
    [MemberData(nameof(WriterCases))]
    public void The_saves_own_writer_gives_the_text_of_the_JSON_writer(string @case)
    {
        var d = GameDataStore.NewGame();
        int n = 0;
        // The new game and escaping cases pass through this loop unchanged. The other two
        // overwrite members here, with n choosing the kind of value.
        foreach (var f in SavedMember.All)
        {
            n++;
            if (@case == "every field its own value")
            {
                // The formulas mix signs, sizes and forms. As an int, member 3 gets -3000 and
                // member 2 gets 15838; as a float, member 2 gets 2/7 with a long fraction and
                // member 3 gets -3E+20 in exponent form. Texts are null at multiples of five, so
                // the writer's null branch can be reached as well.
                if (f.FieldType == typeof(int)) f.SetValue(d, n % 3 == 0 ? -n * 1000 : n * 7919);
                else if (f.FieldType == typeof(float)) f.SetValue(d, n % 2 == 0 ? n / 7f : -n * 1e20f);
                else if (f.FieldType == typeof(bool)) f.SetValue(d, n % 2 == 0);
                else f.SetValue(d, n % 5 == 0 ? null : "98765432109876543210" + n.ToString(CultureInfo.InvariantCulture));
            }
            else if (@case == "floats that are not finite" && f.FieldType == typeof(float))
                f.SetValue(d, (n % 3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => float.NegativeInfinity });
        }
        if (@case == "texts that need escaping")
        {
            // A quote, a backslash, a line feed, a control character and a line separator, then
            // text outside ASCII: the places where two writers could disagree about what to escape
            // and how.
            d.gold = "12\"3\\4\n5\u0001\u2028";
            d.capacity_levelup = "金币";
        }

        Assert.Equal(GameAllDataJson.SerializeEscaped(d), GameAllDataJson.Serialize(d));
    }

    /// <summary>
    /// Whole values in plain notation get a trailing .0 so that they still read as floats, while
    /// exponent forms such as 1E+20 stay without it. The last rows are the smallest normal, the
    /// smallest subnormal and the largest float, where too few digits would lose the value or
    /// overflow on the way back.
    /// </summary>
    public static TheoryData<float, string> FloatTexts => new()
    {
        { 0f, "0.0" },
        { 12f, "12.0" },
        { 25f, "25.0" },
        { 0.1f, "0.1" },
        { 1.2f, "1.2" },
        { -3.5f, "-3.5" },
        { 16777216f, "16777216.0" },
        { 0.3f, "0.3" },
        { 1e20f, "1E+20" },
        { 1.17549435E-38f, "1.1754944E-38" },
        { float.Epsilon, "1E-45" },
        { float.MaxValue, "3.4028235E+38" },
    };

    [Theory]
    [MemberData(nameof(FloatTexts))]
    public void Floats_are_written_in_their_shortest_form_and_read_back_exactly(float value, string expected)
    {
        var data = new GameAllData { maxExp = value };

        string text = GameAllDataJson.Serialize(data);

        // The line break, the indent and the closing comma are part of the search, so the whole
        // line must match and not just the start of a longer number.
        Assert.Contains("\n  \"maxExp\": " + expected + ",\n", text);
        Assert.True(GameAllDataJson.TryDeserialize(text, out var back, out _));
        // Bits are compared because equality would let a zero with the wrong sign through.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.maxExp));
    }

    [Fact]
    public void Floats_are_written_with_a_point_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With this sign a culture-bound writer would turn level into ~2, which is not JSON.
        comma.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = comma;
            CultureInfo.CurrentUICulture = comma;
            string text = GameAllDataJson.Serialize(new GameAllData { goldenaball = 0.1f, level = -2 });

            Assert.Contains("\"goldenaball\": 0.1,", text);
            Assert.Contains("\"level\": -2,", text);
            Assert.True(GameAllDataJson.TryDeserialize(text, out var back, out _));
            Assert.Equal(0.1f, back.goldenaball);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Fact]
    public void Floats_that_are_not_finite_are_kept_as_text()
    {
        var data = new GameAllData { exp = float.NaN, maxExp = float.PositiveInfinity, power = float.NegativeInfinity };

        string text = GameAllDataJson.Serialize(data);

        // JSON has no literal for NaN or infinity, so the value is written as a quoted text and
        // the reader has to accept that text for a float member.
        Assert.Contains("\"exp\": \"NaN\",", text);
        Assert.True(GameAllDataJson.TryDeserialize(text, out var back, out _));
        Assert.True(float.IsNaN(back.exp));
        Assert.Equal(float.PositiveInfinity, back.maxExp);
        Assert.Equal(float.NegativeInfinity, back.power);
    }

    [Fact]
    public void Missing_members_keep_the_constructors_values_and_unknown_members_are_skipped()
    {
        // The nested value must be skipped as a whole, with its array and inner object, or the
        // reader would lose its place before gold. maxExp is given without a fraction to show that
        // a float member takes a whole number.
        const string text = """
            {
              "level": 7,
              "futureField": { "nested": [1, 2, { "x": "y" }] },
              "gold": "12345",
              "anotherOne": "2026-12-23T10:02:30",
              "maxExp": 25
            }
            """;

        Assert.True(GameAllDataJson.TryDeserialize(text, out var data, out _));

        Assert.Equal(7, data.level);
        Assert.Equal("12345", data.gold);
        Assert.Equal(25f, data.maxExp);
        // These five values come from the constructor of GameAllData, so they are there even when
        // the text does not name them.
        Assert.Equal(15, data.rainBallAppearTime);
        Assert.Equal(3f, data.carAddSpeedRunTIme);
        Assert.Equal(5f, data.minNewInitTime);
        Assert.Equal(20f, data.maxNewInitTIme);
        Assert.Equal(10, data.rainBallRuntime);
        // By contrast these are filled in by NewGame, which gives 1, "250" and 200. A reader
        // starting from NewGame instead of a bare record would fail here.
        Assert.Equal(0, data.unlockNum);
        Assert.Null(data.upLevelGetGoldNum);
        Assert.Equal(0, data.stock);
    }

    [Fact]
    public void A_text_without_gold_leaves_gold_absent()
    {
        Assert.True(GameAllDataJson.TryDeserialize("""{ "level": 3 }""", out var data, out _));
        // The reader reports absence as null and does not put in "0". Turning it into "0" is left
        // to the restore step, which can then tell the player about it.
        Assert.Null(data.gold);
    }

    [Fact]
    public void Member_names_match_exactly_before_they_match_without_case()
    {
        // "isGetManager" and "IsOnManager" differ in the case of their first letter; a member spelled
        // in another case still reaches its field, as a general serialiser would read it.
        Assert.True(GameAllDataJson.TryDeserialize("""{ "IsOnManager": true, "GOLD": "9" }""", out var data, out _));

        Assert.True(data.IsOnManager);
        // A match that ignored more than letter case could set this member from the other's value.
        Assert.False(data.isGetManager);
        Assert.Equal("9", data.gold);
    }

    [Fact]
    public void An_amount_that_looks_like_a_date_stays_text()
    {
        // Some JSON readers turn such strings into dates and would write them back in another
        // form. The member must keep the characters as they stand.
        Assert.True(GameAllDataJson.TryDeserialize("""{ "gold": "2026-12-23T10:02:30" }""", out var data, out _));
        Assert.Equal("2026-12-23T10:02:30", data.gold);
    }
}
