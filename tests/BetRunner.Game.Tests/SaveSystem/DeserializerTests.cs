/*
 * Specifies how saved JSON is read back into objects, mostly through one class, Everything, that
 * has a field for each supported kind. The round-trip tests write with SaveSystemSerializer, read
 * with SaveSystemDeserializer and compare. The others feed hand-written JSON to show what is
 * tolerated and what is raised. Values that do not fit generally leave a field alone, while
 * unknown enumeration names, null input and broken JSON throw. Deserialize returns a new object;
 * Populate fills an existing one, which matters for what happens to lists and nested objects
 * already there.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.SaveSystem;

/// <summary>
/// Members are separate bits, so Fast and Rich together are 1 | 2 = 3.
/// </summary>
[Flags]
public enum Perks
{
    None = 0,
    Fast = 1,
    Rich = 2,
}

/// <summary>
/// When a new kind becomes supported, add a field here and a value in the round-trip test. The
/// start values matter too, because several tests expect a field to keep them.
/// </summary>
public sealed class Everything
{
    public string? text;
    public bool flag;
    public int number;
    public long big;
    public byte small;
    public short shortNumber;
    public float ratio;
    public double precise;
    public Suit suit;
    public Perks perks;
    public DateTime when;
    public int? maybe;
    public List<int> ints = [];
    public int[] array = [];
    public List<string> texts = [];
    public Dictionary<int, string> byId = [];
    public Dictionary<string, float> byName = [];
    public List<Vector3> buildings = [];
    public Vector2 v2;
    public Quaternion rotation;
    public Color color;
    public Vector2Int cell;
    public Rect area;
    public Bounds box;
    public List<Vector2Int> cells = [];
    /// <summary>
    /// Starts as null, so the reader has to create the object; a separate test covers a child that
    /// already exists.
    /// </summary>
    public Holder<int>? child;
    public List<Holder<string>> children = [];
    public object? anything;
}

public class DeserializerTests
{
    [Fact]
    public void Every_kind_survives_a_round_trip()
    {
        // The values lean towards edges: a text with quotes, a backslash, control characters and
        // non-Latin letters, the lowest long, negative keys and a date with a fraction finer than
        // a millisecond.
        var original = new Everything
        {
            text = "a \"quoted\" back\\slash, line\nbreak, tab\t, bell\u0007 and 金币",
            flag = true,
            number = -123456,
            big = long.MinValue,
            small = 200,
            shortNumber = -300,
            ratio = 1f / 3f,
            precise = Math.PI,
            suit = Suit.Spades,
            perks = Perks.Fast | Perks.Rich,
            when = new DateTime(2031, 12, 31, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567),
            maybe = 7,
            ints = [10, 0, 999],
            array = [1, 2],
            texts = ["dice", "horse"],
            byId = new() { [5] = "five", [-2] = "minus two" },
            byName = new() { ["a b"] = 0.25f },
            buildings = [new(0, 1, 2), new(1, 0, 7.5f)],
            v2 = new(3, 4),
            rotation = new(0.1f, 0.2f, 0.3f, 0.9f),
            color = new Color(1, 0.5f, 0.25f, 1),
            cell = new(-3, 40000),
            area = new Rect(-1, 2, 0.5f, 8),
            box = new Bounds(new(1, 2, 3), new(4, 5, 0.5f)),
            cells = [new(1, 2), new(-5, 0)],
            child = new() { v = 9 },
            children = [new() { v = "c" }],
        };

        var text = SaveSystemSerializer.Serialize(original);
        var copy = Assert.IsType<Everything>(SaveSystemDeserializer.Deserialize(text, typeof(Everything)));

        // Writing the copy again and comparing the texts also covers the fields that have no
        // assertion of their own below.
        Assert.Equal(text, SaveSystemSerializer.Serialize(copy));
        Assert.Equal(original.text, copy.text);
        // Floats are stored with 7 significant digits, so one third comes back as 0.3333333.
        Assert.Equal(0.3333333f, copy.ratio);
        Assert.Equal(original.precise, copy.precise, 14);
        Assert.Equal(original.when, copy.when);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, copy.when.Kind);
        Assert.Equal(original.perks, copy.perks);
        Assert.Equal(original.byId, copy.byId);
        Assert.Equal(original.buildings, copy.buildings);
        Assert.Equal(original.rotation, copy.rotation);
        Assert.Equal(original.color, copy.color);
        Assert.Equal(original.cell, copy.cell);
        Assert.Equal(original.area, copy.area);
        Assert.Equal(original.box, copy.box);
        Assert.Equal(original.cells, copy.cells);
        Assert.Equal(9, copy.child!.v);
    }

    [Fact]
    public void Local_dates_round_trip_to_the_same_instant()
    {
        var local = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var text = SaveSystemSerializer.Serialize(new Holder<DateTime> { v = local });
        var copy = SaveSystemDeserializer.Deserialize<Holder<DateTime>>(text)!;
        // Both sides are turned into UTC, so the test does not depend on the time zone of the
        // machine.
        Assert.Equal(local.ToUniversalTime(), copy.v.ToUniversalTime());
        Assert.Equal(DateTimeKind.Local, copy.v.Kind);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_their_value()
    {
        // The unknown nested object comes before "on", so the reader must skip it whole and carry
        // on with the next member. The field a is absent and keeps its 1.
        var copy = SaveSystemDeserializer.Deserialize<Mixed>("{\"future\":{\"deep\":[1,2]},\"on\":false,\"extra\":\"x\"}")!;
        Assert.Equal(1, copy.a);
        Assert.False(copy.on);
    }

    /// <summary>
    /// Nothing is rounded, clamped or coerced: 1.5 is no int, 3000000000 is above the int limit of
    /// 2147483647, 256 is one above a byte, and 1e39 exceeds the float range of about 3.4e38. A
    /// bool takes neither 1 nor "true".
    /// </summary>
    [Theory]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"flag\":\"true\"}")]
    [InlineData("{\"flag\":null}")]
    [InlineData("{\"number\":\"abc\"}")]
    [InlineData("{\"number\":1.5}")]
    [InlineData("{\"number\":3000000000}")]
    [InlineData("{\"small\":256}")]
    [InlineData("{\"ratio\":1e39}")]
    [InlineData("{\"ratio\":true}")]
    [InlineData("{\"when\":\"not a date\"}")]
    public void A_value_that_does_not_convert_keeps_the_field_as_it_was(string json)
    {
        var before = new Everything();
        var copy = SaveSystemDeserializer.Deserialize<Everything>(json)!;
        // Compares whole objects as text, so a bad value that disturbed a different field would
        // show as well.
        Assert.Equal(SaveSystemSerializer.Serialize(before), SaveSystemSerializer.Serialize(copy));
    }

    /// <summary>
    /// The number's characters are taken from the JSON as they stand: 12.50 keeps its last zero,
    /// which a parsed number would lose.
    /// </summary>
    [Theory]
    [InlineData("{\"text\":12.50}", "12.50")]
    [InlineData("{\"text\":\"plain\"}", "plain")]
    public void A_text_field_takes_a_number_as_written(string json, string expected)
    {
        Assert.Equal(expected, SaveSystemDeserializer.Deserialize<Everything>(json)!.text);
    }

    [Theory]
    [InlineData("3", Suit.Spades)]
    [InlineData("\"3\"", Suit.Spades)]
    [InlineData("\"spades\"", Suit.Spades)]
    [InlineData("\"SPADES\"", Suit.Spades)]
    [InlineData("\"hEaRtS\"", Suit.Hearts)]
    public void An_enumeration_reads_its_number_or_its_name_in_any_case(string node, Suit expected)
    {
        // The node is pasted in unquoted, so the rows that mean a string bring their own quotes.
        Assert.Equal(expected, SaveSystemDeserializer.Deserialize<Everything>("{\"suit\":" + node + "}")!.suit);
    }

    [Fact]
    public void Flag_names_separated_by_commas_are_combined()
    {
        // Names are matched regardless of case and of the space after the comma, then combined to
        // 1 | 2.
        Assert.Equal(Perks.Fast | Perks.Rich, SaveSystemDeserializer.Deserialize<Everything>("{\"perks\":\"fast, RICH\"}")!.perks);
    }

    [Fact]
    public void An_enumeration_name_that_names_no_member_is_logged_and_raised()
    {
        // Capture has to begin before the call, or the error message would be missed. Unlike a
        // wrong number, an unknown name is not passed over silently.
        using var log = Log.Capture();
        Assert.Throws<DataFormatException>(() => SaveSystemDeserializer.Deserialize<Everything>("{\"suit\":\"clubs\"}"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"clubs\"") && m.Contains(nameof(Suit)));
    }

    [Fact]
    public void Lists_and_dictionaries_are_replaced_not_appended_to()
    {
        var target = new Everything { ints = [1, 2, 3], byId = new() { [1] = "old" } };
        // Holds on to the old list, to show that the reader puts a new list in the field and
        // leaves this one untouched.
        var keptList = target.ints;
        const string json = "{\"ints\":[7],\"byId\":{\"2\":\"new\"}}";
        SaveSystemDeserializer.Populate(json, target);
        // The second pass would give 7, 7 if entries were appended.
        SaveSystemDeserializer.Populate(json, target);
        Assert.Equal([7], target.ints);
        Assert.Equal([1, 2, 3], keptList);
        Assert.Equal(new Dictionary<int, string> { [2] = "new" }, target.byId);
    }

    [Fact]
    public void A_nested_object_with_a_current_value_is_filled_in_place()
    {
        var target = new Everything { child = new Holder<int> { v = 1 } };
        var existing = target.child;
        SaveSystemDeserializer.Populate("{\"child\":{\"v\":5}}", target);
        // The same instance must remain, so that references to the child held elsewhere see the
        // new values.
        Assert.Same(existing, target.child);
        Assert.Equal(5, existing.v);
    }

    [Fact]
    public void Engine_values_read_by_key_as_fields_and_in_member_order_inside_lists()
    {
        var copy = SaveSystemDeserializer.Deserialize<Everything>(
            "{\"v2\":{\"y\":2,\"x\":1},\"color\":{\"r\":1,\"g\":0.5},\"buildings\":[{\"x\":4,\"y\":5,\"z\":6},{\"a\":1,\"b\":\"bad\"}]}")!;
        // Matched by key, so y may come before x. In the colour below, the absent b and a become
        // 0.
        Assert.Equal(new Vector2(1, 2), copy.v2);
        Assert.Equal(new Color(1, 0.5f, 0, 0), copy.color);
        // In a list the members count by position, whatever their names: in the second entry "a"
        // fills X with 1, the unreadable "b" gives 0 for Y, and the missing third gives 0 for Z.
        Assert.Equal([new Vector3(4, 5, 6), new Vector3(1, 0, 0)], copy.buildings);
    }

    [Fact]
    public void Integer_vectors_truncate_towards_zero_and_boxes_read_their_two_vectors_by_name()
    {
        var copy = SaveSystemDeserializer.Deserialize<Everything>(
            "{\"cell\":{\"y\":-2.9,\"x\":3.7},\"box\":{\"extents\":{\"x\":1},\"center\":{\"z\":2}},\"area\":{\"height\":4,\"x\":1}}")!;
        // 3.7 becomes 3 and -2.9 becomes -2; rounding down would have given -3.
        Assert.Equal(new Vector2Int(3, -2), copy.cell);
        Assert.Equal(new Bounds(new(0, 0, 2), new(1, 0, 0)), copy.box);
        Assert.Equal(new Rect(1, 0, 0, 4), copy.area);
    }

    [Fact]
    public void An_array_field_is_built_with_exactly_the_entries()
    {
        Assert.Equal([3, 4, 5], SaveSystemDeserializer.Deserialize<Everything>("{\"array\":[3,4,5]}")!.array);
        // An empty object in place of an array counts as no entries, giving an empty array and not
        // null.
        Assert.Empty(SaveSystemDeserializer.Deserialize<Everything>("{\"array\":{}}")!.array);
    }

    [Fact]
    public void An_any_value_field_takes_the_natural_kinds()
    {
        // With no declared kind to go by, the JSON decides: objects become string-keyed
        // dictionaries, arrays become object arrays and numbers become doubles.
        var any = SaveSystemDeserializer.Deserialize<Everything>("{\"anything\":{\"n\":2,\"list\":[true,\"t\"]}}")!.anything;
        var dict = Assert.IsType<Dictionary<string, object?>>(any);
        Assert.Equal(2d, dict["n"]);
        Assert.Equal(new object?[] { true, "t" }, Assert.IsType<object?[]>(dict["list"]));
    }

    [Fact]
    public void Dictionaries_with_other_key_kinds_and_engine_values_round_trip()
    {
        var original = new Holder<Dictionary<Suit, Vector2>> { v = new() { [Suit.Spades] = new(1, 2), [Suit.Hearts] = new(-3, 0.5f) } };
        var text = SaveSystemSerializer.Serialize(original);
        // Enumeration keys are written as their numbers, in the order they were added. The exact
        // text is fixed here because stored data depends on it.
        Assert.Equal("{\"v\":{\"3\":{\"x\":1,\"y\":2},\"0\":{\"x\":-3,\"y\":0.5}}}", text);
        Assert.Equal(original.v, SaveSystemDeserializer.Deserialize<Holder<Dictionary<Suit, Vector2>>>(text)!.v);
    }

    [Fact]
    public void Integer_keys_that_do_not_parse_are_skipped()
    {
        // Only the entry with the bad key is dropped; the other one loads and nothing is raised.
        var copy = SaveSystemDeserializer.Deserialize<Everything>("{\"byId\":{\"7\":\"seven\",\"seven\":\"x\"}}")!;
        Assert.Equal(new Dictionary<int, string> { [7] = "seven" }, copy.byId);
    }

    [Fact]
    public void A_nullable_field_reads_its_underlying_kind()
    {
        Assert.Equal(12, SaveSystemDeserializer.Deserialize<Everything>("{\"maybe\":12}")!.maybe);
    }

    [Fact]
    public void Missing_text_and_a_null_document_are_argument_errors()
    {
        var missing = Assert.Throws<ArgumentNullException>(() => SaveSystemDeserializer.Deserialize(null!, typeof(Everything)));
        Assert.Equal("jsonString", missing.ParamName);
        // The text "null" is valid JSON but yields no root node, so the error names a different
        // parameter from the one for missing text.
        var nullRoot = Assert.Throws<ArgumentNullException>(() => SaveSystemDeserializer.Deserialize("null", typeof(Everything)));
        Assert.Equal("node", nullRoot.ParamName);
    }

    [Theory]
    [InlineData("{\"moneys\":[1,2")]
    [InlineData("not json")]
    [InlineData("")]
    public void Text_the_reader_rejects_is_a_data_error_naming_the_source(string json)
    {
        // The third argument is a label for the source. It is put at the front of the message as
        // given, quotes included, so a broken save can be traced to its key.
        var e = Assert.Throws<DataFormatException>(() => SaveSystemDeserializer.Deserialize(json, typeof(Everything), "\"MoneySave\""));
        Assert.StartsWith("\"MoneySave\": invalid JSON", e.Message);
    }
}
