/*
 * Builds JSON by appending to a StringBuilder made fresh for each call, so calls share no mutable
 * state. SerializeType enters at WriteObjectFields with a type's own fields, while Serialize
 * enters at WriteValue with any value. WriteValue picks a form from the value's runtime type, and
 * the object, sequence and dictionary writers call it again one level deeper for what they hold.
 * SaveSystemDeserializer reads these forms back, so a member name, member order or number form
 * changed here must still suit its reading code.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Writes values as the compact JSON text of the save store: no whitespace, members in
/// declaration order, null fields left out, enumerations as numbers, floats with at most 7 and
/// doubles with at most 15 significant digits in the invariant culture, dates as their 64-bit
/// binary form in quotes, and the engine's vectors, quaternions and colours with fixed member names.
/// </summary>
public static class SaveSystemSerializer
{
    /// <summary>
    /// The root has depth 0, so a value at depth 64 is still written and one at 65 throws. Without
    /// the limit, an object that reaches itself would recurse until the stack overflows, which a
    /// caller cannot catch.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>The text of a class's public static members and instance fields.</summary>
    public static string SerializeType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = SaveTypeInfo.Of(type);
        object? instance = null;
        // An instance is made only when there are instance fields to read and the type can be
        // built without arguments. Otherwise it stays null and WriteObjectFields passes over the
        // instance fields. As the instance is new, its fields show their initial values, while
        // static fields show their current ones.
        if (info.HasInstanceFields && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            instance = Activator.CreateInstance(type);

        var sb = new StringBuilder(128);
        WriteObjectFields(sb, info, instance, 0);
        return sb.ToString();
    }

    /// <summary>The text of a value: an object gives its public fields, other values their own form.</summary>
    public static string Serialize(object? obj)
    {
        var sb = new StringBuilder(128);
        // A null argument gives the bare text null, which Deserialize refuses as a root.
        WriteValue(sb, obj, 0);
        return sb.ToString();
    }

    /// <summary>A text in double quotes with quotes, backslashes and control characters escaped as in standard JSON.</summary>
    public static string QuoteText(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        SerializeString(sb, text);
        return sb.ToString();
    }

    /// <summary>
    /// Copies unescaped stretches in one piece: start marks the first character not yet written.
    /// For a"b the quote at index 1 flushes a, writes the escaped quote and moves start to 2, and
    /// the final append adds b.
    /// </summary>
    internal static void SerializeString(StringBuilder sb, string text)
    {
        sb.Append('"');
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= ' ' && c != '"' && c != '\\') continue;
            sb.Append(text, start, i - start);
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }

            start = i + 1;
        }

        // Flushes the stretch after the last escape; for an empty text it adds nothing but the
        // closing quote.
        sb.Append(text, start, text.Length - start).Append('"');
    }

    internal static void SerializeFloat(StringBuilder sb, float value)
    {
        // NaN and the infinities have no JSON number form; as texts they are valid JSON and read back.
        if (!float.IsFinite(value)) { SerializeString(sb, value.ToString(CultureInfo.InvariantCulture)); return; }
        // Whole numbers below 10^7 read the same in the general format; writing them as integers is much cheaper.
        if (value == MathF.Truncate(value) && MathF.Abs(value) < 1e7f && !(value == 0f && float.IsNegative(value)))
        {
            // The cast is exact because the value is whole and below 10^7 in size. Negative zero
            // is kept out of this branch, since as an integer it would lose its sign.
            sb.Append(CultureInfo.InvariantCulture, $"{(int)value}");
            return;
        }

        // Takes fractions, negative zero and large values: 10000000 becomes 1E+07 and 12345678
        // becomes 1.234568E+07, both valid JSON numbers.
        sb.Append(CultureInfo.InvariantCulture, $"{value:G7}");
    }

    internal static void SerializeDouble(StringBuilder sb, double value)
    {
        if (!double.IsFinite(value)) { SerializeString(sb, value.ToString(CultureInfo.InvariantCulture)); return; }
        // Fifteen digits hide binary rounding noise: the sum of 0.1 and 0.2 is written as 0.3.
        sb.Append(CultureInfo.InvariantCulture, $"{value:G15}");
    }

    /// <summary>
    /// The binary form carries the date's kind along with its ticks. The reader parses the digits
    /// as a 64-bit integer and passes them to DateTime.FromBinary, which turns a local time into
    /// the reading machine's zone.
    /// </summary>
    internal static void SerializeDateTime(StringBuilder sb, DateTime value) =>
        SerializeString(sb, value.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Member names and order both matter. A field's vector is read by name, but one inside a list
    /// or dictionary is read by position, so writing y first would swap the components there. The
    /// same holds for the other vectors, quaternions, colours and rectangles.
    /// </summary>
    internal static void SerializeVector2(StringBuilder sb, Vector2 v)
    {
        sb.Append("{\"x\":"); SerializeFloat(sb, v.X);
        sb.Append(",\"y\":"); SerializeFloat(sb, v.Y);
        sb.Append('}');
    }

    internal static void SerializeVector3(StringBuilder sb, Vector3 v)
    {
        sb.Append("{\"x\":"); SerializeFloat(sb, v.X);
        sb.Append(",\"y\":"); SerializeFloat(sb, v.Y);
        sb.Append(",\"z\":"); SerializeFloat(sb, v.Z);
        sb.Append('}');
    }

    internal static void SerializeVector4(StringBuilder sb, Vector4 v)
    {
        sb.Append("{\"x\":"); SerializeFloat(sb, v.X);
        sb.Append(",\"y\":"); SerializeFloat(sb, v.Y);
        sb.Append(",\"z\":"); SerializeFloat(sb, v.Z);
        sb.Append(",\"w\":"); SerializeFloat(sb, v.W);
        sb.Append('}');
    }

    internal static void SerializeQuaternion(StringBuilder sb, Quaternion q)
    {
        sb.Append("{\"x\":"); SerializeFloat(sb, q.X);
        sb.Append(",\"y\":"); SerializeFloat(sb, q.Y);
        sb.Append(",\"z\":"); SerializeFloat(sb, q.Z);
        sb.Append(",\"w\":"); SerializeFloat(sb, q.W);
        sb.Append('}');
    }

    internal static void SerializeColor(StringBuilder sb, Color c)
    {
        sb.Append("{\"r\":"); SerializeFloat(sb, c.R);
        sb.Append(",\"g\":"); SerializeFloat(sb, c.G);
        sb.Append(",\"b\":"); SerializeFloat(sb, c.B);
        sb.Append(",\"a\":"); SerializeFloat(sb, c.A);
        sb.Append('}');
    }

    /// <summary>
    /// Doubled braces stand for literal ones in the interpolated text, so (3, -1) gives
    /// {"x":3,"y":-1}.
    /// </summary>
    internal static void SerializeVector2Int(StringBuilder sb, Vector2Int v) =>
        sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y}}}");

    /// <summary>A rectangle by its minimum corner and its size.</summary>
    internal static void SerializeRect(StringBuilder sb, Rect r)
    {
        sb.Append("{\"x\":"); SerializeFloat(sb, r.X);
        sb.Append(",\"y\":"); SerializeFloat(sb, r.Y);
        sb.Append(",\"width\":"); SerializeFloat(sb, r.Width);
        sb.Append(",\"height\":"); SerializeFloat(sb, r.Height);
        sb.Append('}');
    }

    /// <summary>
    /// Unlike the flat engine values, a box is read by member name even inside a list, so these two
    /// names are what the reader depends on.
    /// </summary>
    internal static void SerializeBounds(StringBuilder sb, Bounds b)
    {
        sb.Append("{\"center\":"); SerializeVector3(sb, b.Center);
        sb.Append(",\"extents\":"); SerializeVector3(sb, b.Extents);
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        // Must come before the GetType calls below. Null list elements, dictionary values and
        // roots get here; null fields are dropped earlier by WriteObjectFields.
        if (value is null) { sb.Append("null"); return; }
        if (depth > MaxDepth) throw new InvalidOperationException($"a saved value is nested more than {MaxDepth} levels deep (a cycle?) at {value.GetType()}");
        // The runtime type decides, not the declared one, so a field declared as a base class is
        // written with its derived object's fields. A boxed nullable reports its underlying type
        // and needs no case of its own.
        var kind = SaveTypeInfo.KindOf(value.GetType());
        switch (kind)
        {
            case SaveValueKind.String: SerializeString(sb, (string)value); break;
            case SaveValueKind.Boolean: sb.Append((bool)value ? "true" : "false"); break;
            // The "D" format gives the underlying number, so renaming a constant does not affect
            // stored text, but renumbering it does.
            case SaveValueKind.Enum: sb.Append(((Enum)value).ToString("D")); break;
            case SaveValueKind.SByte: sb.Append(CultureInfo.InvariantCulture, $"{(sbyte)value}"); break;
            case SaveValueKind.Byte: sb.Append(CultureInfo.InvariantCulture, $"{(byte)value}"); break;
            case SaveValueKind.Int16: sb.Append(CultureInfo.InvariantCulture, $"{(short)value}"); break;
            case SaveValueKind.UInt16: sb.Append(CultureInfo.InvariantCulture, $"{(ushort)value}"); break;
            case SaveValueKind.Int32: sb.Append(CultureInfo.InvariantCulture, $"{(int)value}"); break;
            case SaveValueKind.UInt32: sb.Append(CultureInfo.InvariantCulture, $"{(uint)value}"); break;
            case SaveValueKind.Int64: sb.Append(CultureInfo.InvariantCulture, $"{(long)value}"); break;
            case SaveValueKind.UInt64: sb.Append(CultureInfo.InvariantCulture, $"{(ulong)value}"); break;
            case SaveValueKind.Single: SerializeFloat(sb, (float)value); break;
            case SaveValueKind.Double: SerializeDouble(sb, (double)value); break;
            case SaveValueKind.DateTime: SerializeDateTime(sb, (DateTime)value); break;
            case SaveValueKind.Vector2: SerializeVector2(sb, (Vector2)value); break;
            case SaveValueKind.Vector3: SerializeVector3(sb, (Vector3)value); break;
            case SaveValueKind.Vector4: SerializeVector4(sb, (Vector4)value); break;
            case SaveValueKind.Quaternion: SerializeQuaternion(sb, (Quaternion)value); break;
            case SaveValueKind.Color: SerializeColor(sb, (Color)value); break;
            case SaveValueKind.Vector2Int: SerializeVector2Int(sb, (Vector2Int)value); break;
            case SaveValueKind.Rect: SerializeRect(sb, (Rect)value); break;
            case SaveValueKind.Bounds: SerializeBounds(sb, (Bounds)value); break;
            case SaveValueKind.Unsupported: throw new NotSupportedException($"the save writer has no form for a value of kind {value.GetType()}");
            case SaveValueKind.Dictionary: SerializeDictionary(sb, value, depth); break;
            case SaveValueKind.Sequence: SerializeSequence(sb, (IEnumerable)value, depth); break;
            default: WriteObjectFields(sb, SaveTypeInfo.Of(value.GetType()), value, depth); break;
        }
    }

    private static void WriteObjectFields(StringBuilder sb, SaveTypeInfo info, object? target, int depth)
    {
        sb.Append('{');
        var first = true;
        foreach (var field in info.Fields)
        {
            if (!field.IsStatic && target is null) continue;
            var value = field.GetValue(target);
            // Leaving the member out means the reader keeps whatever the field already holds. The
            // test precedes the comma, so a skipped field leaves no stray separator.
            if (value is null) continue;
            if (!first) sb.Append(',');
            first = false;
            // The name is appended as it stands, so QuotedName must already include its quotes and
            // escapes.
            sb.Append(field.QuotedName).Append(':');
            try
            {
                // An unsupported value is reported with its path, as in Outer.Item: Inner.Data:
                // reason. Each enclosing field adds its prefix as the exception climbs, except
                // where the message already starts with the same declaring type's name.
                WriteValue(sb, value, depth + 1);
            }
            catch (NotSupportedException e) when (!e.Message.StartsWith(field.DeclaringType.Name + ".", StringComparison.Ordinal))
            {
                // Name the field that holds the value, outermost first.
                throw new NotSupportedException($"{field.DeclaringType.Name}.{field.Name}: {e.Message}", e);
            }
        }

        sb.Append('}');
    }

    private static void SerializeSequence(StringBuilder sb, IEnumerable sequence, int depth)
    {
        // The lists the game saves are written without boxing each element or looking up its kind.
        switch (sequence)
        {
            // These shortcuts must give the same text as the general loop below, so a change to
            // how WriteValue writes an int, float or Vector3 has to hold here too. Arrays such as
            // int[] do not match and take the general loop.
            case List<int> ints:
                sb.Append('[');
                for (var i = 0; i < ints.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(CultureInfo.InvariantCulture, $"{ints[i]}");
                }

                sb.Append(']');
                return;
            case List<float> floats:
                sb.Append('[');
                for (var i = 0; i < floats.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    SerializeFloat(sb, floats[i]);
                }

                sb.Append(']');
                return;
            case List<Vector3> vectors:
                sb.Append('[');
                for (var i = 0; i < vectors.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    SerializeVector3(sb, vectors[i]);
                }

                sb.Append(']');
                return;
        }

        sb.Append('[');
        var first = true;
        foreach (var item in sequence)
        {
            if (!first) sb.Append(',');
            first = false;
            // A null item is still written, as null, so later items keep their positions.
            WriteValue(sb, item, depth + 1);
        }

        sb.Append(']');
    }

    private static void SerializeDictionary(StringBuilder sb, object value, int depth)
    {
        // The loop below needs the untyped IDictionary interface; a type offering only the generic
        // read-only one stops here.
        if (value is not IDictionary dictionary)
            throw new NotSupportedException($"{value.GetType()} is a read-only dictionary that the save system cannot enumerate");
        sb.Append('{');
        var first = true;
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first) sb.Append(',');
            first = false;
            if (entry.Key is string text)
            {
                SerializeString(sb, text);
            }
            else
            {
                // Other keys are written by the value rules, and that form is then written as a text.
                var inner = new StringBuilder();
                // An int key 5 is first written as 5 and then quoted as "5", since JSON member
                // names must be texts. TryReadKey parses the number back out of the name.
                WriteValue(inner, entry.Key, depth + 1);
                SerializeString(sb, inner.ToString());
            }

            sb.Append(':');
            // A null value is written as null, so its key is kept, unlike a null field.
            WriteValue(sb, entry.Value, depth + 1);
        }

        sb.Append('}');
    }
}
