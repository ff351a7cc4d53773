/*
 * Compares the texts of SaveSystemSerializer with exact expected strings, since stored saves
 * depend on that form. Most values are wrapped in Holder, whose single public field v makes the
 * expected text {"v":...} and leaves just the value's own form to check. Serialize takes an object
 * and writes its instance fields, while SerializeType takes a type and writes its static ones. The
 * tables feed the theories: forms that must be written, kinds that must be refused, and floats
 * checked against the .NET formatter.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.SaveSystem;

public enum Suit
{
    Hearts = 0,
    /// <summary>
    /// The gap makes the value differ from the member's position, which is 1, so a written 3 shows
    /// that the number is the enum's value.
    /// </summary>
    Spades = 3,
}

public sealed class Holder<T>
{
    /// <summary>
    /// Has to be a public field: the writer works from fields, and the name v is part of the
    /// expected texts.
    /// </summary>
    public T? v;
}

/// <summary>
/// A positional record struct exposes A and B as properties over private fields. The writer finds
/// no public field in it, which makes it a case for refusal.
/// </summary>
public readonly record struct FloatPair(float A, float B);

public sealed class Mixed
{
    /// <summary>
    /// The null fields stand in the middle and at the end, around two written ones. The result
    /// {"a":1,"on":true} shows that a skipped field leaves no doubled or trailing comma.
    /// </summary>
    public const int Version = 2;
    public int a = 1;
    public string? skipped;
    public bool on = true;
    public string? alsoSkipped;
}

public sealed class Nested
{
    public Holder<int>? inner = new() { v = 4 };
    public List<Holder<string>> items = [new() { v = "x" }];
}

/// <summary>A save class for the writer's own tests, holding only static fields.</summary>
[SaveDefinitionClass]
public class WriterSave
{
    /// <summary>
    /// A constant counts as a static field in reflection, so the writer has to leave it out on
    /// purpose.
    /// </summary>
    public const string Constant = "never written";
    public static int Level = 3;
    public static string? Name;
    public static List<float> Ratios = [0.5f, 100f];
    public static Suit Suit = Suit.Spades;
}

public class SerializerTests
{
    private static readonly DateTime UtcDate = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    /// <summary>
    /// Each row holds a label, a value and its exact text. Floats keep 7 significant digits and
    /// doubles 15, so 12345678f becomes 1.234568E+07 while 1234567f fits and stays plain. A
    /// dictionary key is the written form of the key put into quotes; a date is already quoted, so
    /// its quotes appear escaped inside the key.
    /// </summary>
    public static TheoryData<string, object, string> WriterRules => new()
    {
        { "text with a quote", new Holder<string> { v = "say \"hi\"" }, "{\"v\":\"say \\\"hi\\\"\"}" },
        { "backslash and control characters", new Holder<string> { v = "a\\b\n\t\u0001" }, "{\"v\":\"a\\\\b\\n\\t\\u0001\"}" },
        { "non-ASCII written as is", new Holder<string> { v = "金币 €" }, "{\"v\":\"金币 €\"}" },
        { "one third as a float", new Holder<float> { v = 1f / 3f }, "{\"v\":0.3333333}" },
        { "float 12345678", new Holder<float> { v = 12345678f }, "{\"v\":1.234568E+07}" },
        { "float 0.00001", new Holder<float> { v = 0.00001f }, "{\"v\":1E-05}" },
        { "float 0.5", new Holder<float> { v = 0.5f }, "{\"v\":0.5}" },
        { "float 100", new Holder<float> { v = 100f }, "{\"v\":100}" },
        { "float 1234567 stays plain", new Holder<float> { v = 1234567f }, "{\"v\":1234567}" },
        { "double one third", new Holder<double> { v = 1d / 3d }, "{\"v\":0.333333333333333}" },
        { "double 1E+15", new Holder<double> { v = 1e15 }, "{\"v\":1E+15}" },
        { "float NaN as a text", new Holder<float> { v = float.NaN }, "{\"v\":\"NaN\"}" },
        { "enum as its number", new Holder<Suit> { v = Suit.Spades }, "{\"v\":3}" },
        { "negative long", new Holder<long> { v = -9000000000L }, "{\"v\":-9000000000}" },
        { "byte", new Holder<byte> { v = 255 }, "{\"v\":255}" },
        { "empty list", new Holder<List<int>> { v = [] }, "{\"v\":[]}" },
        { "int list", new Holder<List<int>> { v = [10, 0, -3] }, "{\"v\":[10,0,-3]}" },
        { "array of texts", new Holder<string[]> { v = ["a", "b"] }, "{\"v\":[\"a\",\"b\"]}" },
        { "null fields omitted, constant skipped, no trailing comma", new Mixed(), "{\"a\":1,\"on\":true}" },
        { "dictionary with integer keys", new Holder<Dictionary<int, string>> { v = new() { [5] = "a", [-1] = "b" } }, "{\"v\":{\"5\":\"a\",\"-1\":\"b\"}}" },
        { "dictionary with text keys", new Holder<Dictionary<string, int>> { v = new() { ["k\"q"] = 1 } }, "{\"v\":{\"k\\\"q\":1}}" },
        { "dictionary key whose form is quoted", new Holder<Dictionary<DateTime, int>> { v = new() { [UtcDate] = 1 } }, "{\"v\":{\"\\\"" + UtcDate.ToBinary() + "\\\"\":1}}" },
        { "empty dictionary", new Holder<Dictionary<string, int>> { v = [] }, "{\"v\":{}}" },
        { "vector list", new Holder<List<Vector3>> { v = [new(0, 1, 2.5f), new(1, 0, 0)] }, "{\"v\":[{\"x\":0,\"y\":1,\"z\":2.5},{\"x\":1,\"y\":0,\"z\":0}]}" },
        { "2-component vector", new Holder<Vector2> { v = new(1, -2) }, "{\"v\":{\"x\":1,\"y\":-2}}" },
        { "4-component vector", new Holder<Vector4> { v = new(1, 2, 3, 4) }, "{\"v\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}}" },
        { "quaternion", new Holder<Quaternion> { v = Quaternion.Identity }, "{\"v\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}" },
        { "colour", new Holder<Color> { v = new Color(1, 0.5f, 0, 0.25f) }, "{\"v\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":0.25}}" },
        { "integer vector", new Holder<Vector2Int> { v = new(-7, 2147483647) }, "{\"v\":{\"x\":-7,\"y\":2147483647}}" },
        { "rectangle by minimum corner and size", new Holder<Rect> { v = new Rect(1, 2.5f, 30, 0.25f) }, "{\"v\":{\"x\":1,\"y\":2.5,\"width\":30,\"height\":0.25}}" },
        { "box by centre and extents", new Holder<Bounds> { v = new Bounds(new(1, 2, 3), new(0.5f, 0, 4)) }, "{\"v\":{\"center\":{\"x\":1,\"y\":2,\"z\":3},\"extents\":{\"x\":0.5,\"y\":0,\"z\":4}}}" },
        { "a list of rectangles", new Holder<List<Rect>> { v = [new Rect(0, 0, 1, 1)] }, "{\"v\":[{\"x\":0,\"y\":0,\"width\":1,\"height\":1}]}" },
        { "UTC date as its binary form in quotes", new Holder<DateTime> { v = UtcDate }, "{\"v\":\"" + UtcDate.ToBinary() + "\"}" },
        { "nested objects and lists of objects", new Nested(), "{\"inner\":{\"v\":4},\"items\":[{\"v\":\"x\"}]}" },
    };

    [Theory]
    [MemberData(nameof(WriterRules))]
    public void Writes_the_stored_form(string rule, object value, string expected)
    {
        // The label just identifies the row in the test output; the discard marks it as used.
        _ = rule;
        Assert.Equal(expected, SaveSystemSerializer.Serialize(value));
    }

    [Fact]
    public void A_date_keeps_its_kind_in_the_top_bits()
    {
        var utc = UtcDate.ToBinary();
        // ToBinary keeps the kind in the top two bits and the ticks in the lower 62. UTC gives 1
        // there, and the mask removes it to leave the plain ticks. An unspecified date has 0 in
        // those bits, so its stored number equals Ticks.
        Assert.Equal(1L, (long)((ulong)utc >> 62));
        Assert.Equal(UtcDate.Ticks, utc & 0x3FFFFFFFFFFFFFFF);
        var unspecified = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Unspecified);
        Assert.Equal("{\"v\":\"" + unspecified.Ticks + "\"}", SaveSystemSerializer.Serialize(new Holder<DateTime> { v = unspecified }));
    }

    [Fact]
    public void A_save_class_writes_its_static_fields_in_declaration_order()
    {
        // Constant is skipped as a constant and Name because it is null, which leaves three of the
        // five fields.
        Assert.Equal("{\"Level\":3,\"Ratios\":[0.5,100],\"Suit\":3}", SaveSystemSerializer.SerializeType(typeof(WriterSave)));
    }

    /// <summary>Values whose state is not in public fields: written by the object rule they would come out as {}.</summary>
    public static TheoryData<string, object> KindsTheWriterCannotWrite => new()
    {
        { "decimal", new Holder<decimal> { v = 12.5m } },
        { "character", new Holder<char> { v = 'x' } },
        { "guid", new Holder<Guid> { v = Guid.NewGuid() } },
        { "time span", new Holder<TimeSpan> { v = TimeSpan.FromSeconds(3) } },
        { "record with properties", new Holder<FloatPair> { v = new FloatPair(1, 2) } },
        { "delegate", new Holder<Action> { v = () => { } } },
        { "type", new Holder<Type> { v = typeof(int) } },
        { "two-dimensional array", new Holder<int[,]> { v = new int[2, 2] } },
        { "inside a list", new Holder<List<decimal>> { v = [1m] } },
        { "as a nested field", new Holder<Holder<decimal>> { v = new() { v = 2m } } },
    };

    /// <summary>
    /// Each value must fail with an error that names the field, also when the kind sits inside a
    /// list or a nested holder. An empty {} in its place would lose the value without a sign.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsTheWriterCannotWrite))]
    public void A_kind_without_a_written_form_is_refused_not_written_empty(string what, object value)
    {
        var e = Assert.Throws<NotSupportedException>(() => SaveSystemSerializer.Serialize(value));
        // Holder`1 is the reflection name of a generic type with one type parameter.
        Assert.Contains("Holder`1.v", e.Message);
        // None of the labels contains "no form", so adding the label does not weaken the check; it
        // puts the case into the failure text.
        Assert.Contains("no form", e.Message + what);
    }

    [Fact]
    public void A_self_referencing_object_is_an_error_not_a_hang()
    {
        // The list contains itself, so plain recursion would run until the stack overflows, which
        // ends the process and cannot be caught. The writer has to stop by itself and throw.
        var list = new List<object>();
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => SaveSystemSerializer.Serialize(new Holder<List<object>> { v = list }));
    }
}

/// <summary>
/// Holds the float writer to the result of .NET's own "G7" format, so a hand-made or faster form
/// must agree with it digit for digit.
/// </summary>
public class FloatFormTests
{
    /// <summary>
    /// The values sit where the form changes: 9999999 still fits seven digits while 10000000 turns
    /// to an exponent, 1234567.5 has to be rounded, and negative zero, the largest and the smallest
    /// positive float cover the ends.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, -1f, 2.5f, 100f, 9999999f, 10000000f, -9999999f, 1234567.5f, 0.1f, 1e-5f, 123456.7f, float.MaxValue, float.Epsilon, -3f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Every_float_is_written_in_the_general_form_with_7_digits(float value)
    {
        // The invariant culture keeps the decimal point a point on machines whose language uses a
        // comma.
        Assert.Equal("{\"v\":" + value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture) + "}", SaveSystemSerializer.Serialize(new Holder<float> { v = value }));
    }
}
