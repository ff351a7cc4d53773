using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Reads texts of the save store back into values of declared kinds. Members are matched to
/// fields by name; unknown members are ignored and fields without a member keep their value, so
/// texts written before or after a change of a class still load. A scalar that does not convert
/// leaves its field as it was; lists and dictionaries are replaced, never appended to.
/// The text is parsed into the read-only JSON document tree, which reads numbers and members in
/// place without building a node object for each of them.
/// </summary>
public static class SaveSystemDeserializer
{
    private static readonly ConcurrentDictionary<Type, SequencePlan?> SequencePlans = new();
    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses <paramref name="jsonString"/> and returns a value of <paramref name="targetType"/>.
    /// For a save class the result is a throw-away instance and the class's static members are
    /// assigned as a side effect. Text the JSON reader rejects raises a <see cref="DataFormatException"/>
    /// naming <paramref name="source"/>.
    /// </summary>
    public static object? Deserialize(string jsonString, Type targetType, string source = "save text") =>
        Deserialize(jsonString, targetType, source, strict: false);

    /// <summary>
    /// Reads a save class's stored text, refusing any text the writer could not have written: a
    /// root that is not an object, or a member whose value does not convert to its field's kind
    /// (a text for a number, a number for a list, a list element that is not a number...). The
    /// <see cref="DataFormatException"/> names <paramref name="source"/> and the member's path.
    /// Fields may already hold values read before the fault; the caller restores them.
    /// </summary>
    internal static void DeserializeSaveClass(string jsonString, Type saveClassType, string source) =>
        Deserialize(jsonString, saveClassType, source, strict: true);

    private static object? Deserialize(string jsonString, Type targetType, string source, bool strict)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        ArgumentNullException.ThrowIfNull(targetType);
        using var document = Parse(jsonString, source);
        var node = document.RootElement;
        if (node.ValueKind == JsonValueKind.Null) throw new ArgumentNullException(nameof(node), $"{source}: the text is the JSON null");

        try
        {
            var info = SaveTypeInfo.Of(targetType);
            if (strict && node.ValueKind != JsonValueKind.Object) throw ShapeException.Expected("an object", node);

            // A class whose state is all static (or that cannot be built) is filled without an instance.
            if (info.IsSaveClass && !CanConstruct(targetType))
            {
                if (node.ValueKind == JsonValueKind.Object) FillObject(node, info, null, strict);
                return null;
            }

            return TryConvert(node, targetType, asElement: false, strict, out var value) ? value : null;
        }
        catch (ShapeException e)
        {
            throw new DataFormatException($"{source}: {e.Where}{e.Message}", e);
        }
    }

    public static T? Deserialize<T>(string jsonString) => (T?)Deserialize(jsonString, typeof(T));

    /// <summary>Fills an existing object's fields from the members of a JSON object text.</summary>
    public static void Populate(string jsonString, object target, string source = "save text")
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        ArgumentNullException.ThrowIfNull(target);
        using var document = Parse(jsonString, source);
        if (document.RootElement.ValueKind == JsonValueKind.Object)
            FillObject(document.RootElement, SaveTypeInfo.Of(target.GetType()), target, strict: false);
    }

    private static JsonDocument Parse(string text, string source)
    {
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new DataFormatException($"{source}: invalid JSON{where}: {e.Message}", e);
        }
    }

    /// <summary>Fills the fields of <paramref name="target"/> (or the static fields of the type) from an object's members, in text order.</summary>
    private static void FillObject(JsonElement obj, SaveTypeInfo info, object? target, bool strict)
    {
        foreach (var member in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(member.Name, out var fields)) continue;
            try
            {
                var assigned = false;
                foreach (var field in fields)
                {
                    if (!field.CanAssign || (!field.IsStatic && target is null)) continue;
                    if (AssignField(field, target, member.Value, strict)) { assigned = true; break; }
                }

                if (strict && !assigned && fields.Any(f => f.CanAssign))
                    throw ShapeException.Expected(KindName(fields[0].FieldType), member.Value);
            }
            catch (ShapeException e)
            {
                throw e.Within(member.Name);
            }
        }
    }

    private static bool AssignField(SaveField field, object? target, JsonElement node, bool strict)
    {
        var kind = SaveTypeInfo.KindOf(field.FieldType);
        if (node.ValueKind == JsonValueKind.Object && kind != SaveValueKind.Dictionary)
        {
            if (SaveTypeInfo.IsEngineValue(kind))
            {
                field.SetValue(target, ReadEngineValueByKey(node, kind, strict));
                return true;
            }

            if (!field.FieldType.IsValueType)
            {
                var current = field.GetValue(target);
                if (current is not null && SaveTypeInfo.KindOf(current.GetType()) == SaveValueKind.Object)
                {
                    FillObject(node, SaveTypeInfo.Of(current.GetType()), current, strict);
                    return true;
                }
            }
        }

        if (!TryConvert(node, field.FieldType, asElement: false, strict, out var value)) return false;
        field.SetValue(target, value);
        return true;
    }

    /// <summary>
    /// Converts a node to a kind; false (nothing) for a JSON null or a scalar that does not convert.
    /// In strict reading those, and containers of the wrong shape, are a <see cref="ShapeException"/>.
    /// </summary>
    private static bool TryConvert(JsonElement node, Type type, bool asElement, bool strict, out object? value) =>
        TryConvert(node, type, SaveTypeInfo.KindOf(type), asElement, strict, out value);

    private static bool TryConvert(JsonElement node, Type type, SaveValueKind kind, bool asElement, bool strict, out object? value)
    {
        if (TryConvertNode(node, type, kind, asElement, strict, out value)) return true;
        if (strict) throw ShapeException.Expected(KindName(type), node);
        return false;
    }

    private static bool TryConvertNode(JsonElement node, Type type, SaveValueKind kind, bool asElement, bool strict, out object? value)
    {
        value = null;
        if (node.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return false;
        switch (kind)
        {
            case SaveValueKind.AnyValue: return TryReadAnyValue(node, out value);
            case SaveValueKind.Boolean:
                if (node.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = node.ValueKind == JsonValueKind.True;
                return true;
            case SaveValueKind.Int32 when node.ValueKind == JsonValueKind.Number:
                if (!node.TryGetInt32(out var i)) return false;
                value = i;
                return true;
            case SaveValueKind.Single when node.ValueKind == JsonValueKind.Number:
                if (!TryReadFloat(node, out var f)) return false;
                value = f;
                return true;
            case SaveValueKind.Nullable: return TryConvert(node, Nullable.GetUnderlyingType(type)!, asElement, strict, out value);
            case SaveValueKind.Vector2:
            case SaveValueKind.Vector3:
            case SaveValueKind.Vector4:
            case SaveValueKind.Quaternion:
            case SaveValueKind.Color:
            case SaveValueKind.Vector2Int:
            case SaveValueKind.Rect:
                if (strict && node.ValueKind != JsonValueKind.Object) return false;
                value = asElement || node.ValueKind != JsonValueKind.Object ? ReadEngineValueByPosition(node, kind, strict) : ReadEngineValueByKey(node, kind, strict);
                return true;
            case SaveValueKind.Bounds:
                // A box has two vectors, not four numbers: it is read by its member names wherever it stands.
                if (node.ValueKind != JsonValueKind.Object) return false;
                value = ReadEngineValueByKey(node, kind, strict);
                return true;
            case SaveValueKind.Unsupported: return false;
            case SaveValueKind.Sequence: return TryReadSequence(node, type, strict, out value);
            case SaveValueKind.Dictionary: return TryReadDictionary(node, type, strict, out value);
            case SaveValueKind.Object: return TryReadObject(node, type, strict, out value);
            default:
                var text = NodeText(node);
                return text is not null && TryConvertText(text, kind, type, out value);
        }
    }

    /// <summary>The scalar kinds read from a node's text (or a dictionary member's name).</summary>
    private static bool TryConvertText(string text, SaveValueKind kind, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case SaveValueKind.String:
            case SaveValueKind.AnyValue:
                value = text;
                return true;
            case SaveValueKind.Enum:
                if (Enum.TryParse(type, text, ignoreCase: true, out value)) return true;
                var message = $"\"{text}\" is not a value of {type.FullName}";
                Log.Error(message);
                throw new DataFormatException(message);
            case SaveValueKind.SByte: return Box(sbyte.TryParse(text, NumberStyles.Integer, inv, out var sb), sb, out value);
            case SaveValueKind.Byte: return Box(byte.TryParse(text, NumberStyles.Integer, inv, out var b), b, out value);
            case SaveValueKind.Int16: return Box(short.TryParse(text, NumberStyles.Integer, inv, out var s), s, out value);
            case SaveValueKind.UInt16: return Box(ushort.TryParse(text, NumberStyles.Integer, inv, out var us), us, out value);
            case SaveValueKind.Int32: return Box(int.TryParse(text, NumberStyles.Integer, inv, out var i), i, out value);
            case SaveValueKind.UInt32: return Box(uint.TryParse(text, NumberStyles.Integer, inv, out var ui), ui, out value);
            case SaveValueKind.Int64: return Box(long.TryParse(text, NumberStyles.Integer, inv, out var l), l, out value);
            case SaveValueKind.UInt64: return Box(ulong.TryParse(text, NumberStyles.Integer, inv, out var ul), ul, out value);
            case SaveValueKind.Single:
            {
                // The parser turns numbers beyond the range into infinities; those are out of range, not values.
                var ok = float.TryParse(text, NumberStyles.Float, inv, out var f) && (float.IsFinite(f) || IsInfinityText(text));
                return Box(ok, f, out value);
            }
            case SaveValueKind.Double:
            {
                var ok = double.TryParse(text, NumberStyles.Float, inv, out var d) && (double.IsFinite(d) || IsInfinityText(text));
                return Box(ok, d, out value);
            }
            case SaveValueKind.DateTime:
                if (!long.TryParse(text, NumberStyles.Integer, inv, out var binary)) return false;
                try
                {
                    value = DateTime.FromBinary(binary);
                    return true;
                }
                catch (ArgumentException)
                {
                    return false;
                }
            case SaveValueKind.Nullable:
            {
                var underlying = Nullable.GetUnderlyingType(type)!;
                return TryConvertText(text, SaveTypeInfo.KindOf(underlying), underlying, out value);
            }
            default:
                return false;
        }
    }

    private static bool Box<T>(bool ok, T parsed, out object? value)
    {
        value = ok ? parsed : null;
        return ok;
    }

    /// <summary>The text of a value node: a text's content, a number as written, true or false; containers have none.</summary>
    private static string? NodeText(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.String => node.GetString(),
        JsonValueKind.Number => node.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    private static bool TryReadFloat(JsonElement node, out float value)
    {
        value = 0f;
        if (node.ValueKind == JsonValueKind.Number) return node.TryGetSingle(out value) && float.IsFinite(value);
        var text = NodeText(node);
        if (text is null || !TryConvertText(text, SaveValueKind.Single, typeof(float), out var boxed)) return false;
        value = (float)boxed!;
        return true;
    }

    private static bool IsInfinityText(string text) => text.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || text.Contains('∞');

    private static bool TryReadAnyValue(JsonElement node, out object? value)
    {
        value = null;
        switch (node.ValueKind)
        {
            case JsonValueKind.Array:
            {
                var items = new object?[node.GetArrayLength()];
                var i = 0;
                foreach (var item in node.EnumerateArray()) items[i++] = TryReadAnyValue(item, out var v) ? v : null;
                value = items;
                return true;
            }
            case JsonValueKind.Object:
            {
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var member in node.EnumerateObject()) dict[member.Name] = TryReadAnyValue(member.Value, out var v) ? v : null;
                value = dict;
                return true;
            }
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.String: value = node.GetString(); return true;
            case JsonValueKind.Number: return TryConvertText(node.GetRawText(), SaveValueKind.Double, typeof(double), out value);
            default: return false;
        }
    }

    private static bool TryReadSequence(JsonElement node, Type type, bool strict, out object? value)
    {
        value = null;
        var plan = SequencePlans.GetOrAdd(type, SequencePlan.For);
        if (plan is null) return false;
        if (strict && node.ValueKind != JsonValueKind.Array) return false;
        var list = SaveCollections.NewList(plan.ListType);
        if (node.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var item in node.EnumerateArray())
            {
                try
                {
                    list.Add(TryConvert(item, plan.ElementType, plan.ElementKind, asElement: true, strict, out var v) ? v : DefaultOf(plan.ElementType));
                }
                catch (ShapeException e)
                {
                    throw e.Within(index);
                }

                index++;
            }
        }

        if (plan.MakeArray)
        {
            var result = Array.CreateInstance(plan.ElementType, list.Count);
            list.CopyTo(result, 0);
            value = result;
        }
        else
        {
            value = list;
        }

        return true;
    }

    private static Type? SequenceElementType(Type type, out bool makeArray)
    {
        makeArray = type.IsArray;
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
                return type.GetGenericArguments()[0];
        }

        // The untyped list interfaces and untyped list classes hold any values.
        if (type == typeof(IList) || type == typeof(ICollection) || type == typeof(IEnumerable)) return typeof(object);
        if (typeof(IList).IsAssignableFrom(type) && !type.IsGenericType) return typeof(object);
        return null;
    }

    /// <summary>The list class a member of <paramref name="type"/> is read into, or null when it is not a list kind.</summary>
    internal static Type? ListMadeFor(Type type) => SequencePlans.GetOrAdd(type, SequencePlan.For)?.ListType;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A save class's lists and tables are of kinds the game itself makes (lists of ints, texts and vectors), whose native code the compiled executable carries.")]
    private static bool TryReadDictionary(JsonElement node, Type type, bool strict, out object? value)
    {
        value = null;
        if (strict && node.ValueKind != JsonValueKind.Object) return false;
        Type keyType, valueType;
        IDictionary? dict;
        if (type.IsGenericType && type.GetGenericArguments().Length == 2)
        {
            var args = type.GetGenericArguments();
            keyType = args[0];
            valueType = args[1];
            if (type.IsInterface || type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
                dict = SaveCollections.NewDictionary(typeof(Dictionary<,>).MakeGenericType(keyType, valueType));
            else
                dict = type.GetConstructor(Type.EmptyTypes) is not null ? SaveCollections.NewDictionary(type) : null;
            if (dict is null) return false;
        }
        else
        {
            keyType = typeof(string);
            valueType = typeof(object);
            dict = type.IsInterface || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null
                ? new Dictionary<string, object?>(StringComparer.Ordinal)
                : SaveCollections.NewDictionary(type);
        }

        if (node.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in node.EnumerateObject())
            {
                try
                {
                    if (!TryReadKey(member.Name, keyType, out var key))
                    {
                        if (strict) throw new ShapeException($"the key is not {KindName(keyType)}");
                        continue;
                    }

                    dict[key!] = TryConvert(member.Value, valueType, asElement: true, strict, out var v) ? v : DefaultOf(valueType);
                }
                catch (ShapeException e)
                {
                    throw e.Within(member.Name);
                }
            }
        }

        value = dict;
        return true;
    }

    /// <summary>
    /// A member name as a dictionary key: the integer it spells for integer keys, the name itself
    /// for text keys, and for other key kinds the name converted like a text value. Names that do
    /// not convert are skipped.
    /// </summary>
    private static bool TryReadKey(string name, Type keyType, out object? key)
    {
        if (keyType == typeof(string) || keyType == typeof(object)) { key = name; return true; }
        return TryConvertText(name, SaveTypeInfo.KindOf(keyType), keyType, out key) && key is not null;
    }

    private static bool TryReadObject(JsonElement node, Type type, bool strict, out object? value)
    {
        value = null;
        if (!CanConstruct(type) || (strict && node.ValueKind != JsonValueKind.Object)) return false;
        value = Activator.CreateInstance(type);
        if (node.ValueKind == JsonValueKind.Object) FillObject(node, SaveTypeInfo.Of(type), value, strict);
        return true;
    }

    private static bool CanConstruct(Type type) => Constructible.GetOrAdd(type, static t => IsConstructible(t));

    private static bool IsConstructible(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static object ReadEngineValueByKey(JsonElement obj, SaveValueKind kind, bool strict)
    {
        float C(string key)
        {
            if (!obj.TryGetProperty(key, out var c)) return 0f;
            if (TryReadFloat(c, out var f)) return f;
            if (strict) throw ShapeException.Expected("a number", c).Within(key);
            return 0f;
        }

        Vector3 V(string key)
        {
            if (!obj.TryGetProperty(key, out var v)) return Vector3.Zero;
            if (v.ValueKind == JsonValueKind.Object)
            {
                try
                {
                    return (Vector3)ReadEngineValueByKey(v, SaveValueKind.Vector3, strict);
                }
                catch (ShapeException e)
                {
                    throw e.Within(key);
                }
            }

            if (strict) throw ShapeException.Expected("a 3-component vector", v).Within(key);
            return Vector3.Zero;
        }

        return kind switch
        {
            SaveValueKind.Vector2 => new Vector2(C("x"), C("y")),
            SaveValueKind.Vector3 => new Vector3(C("x"), C("y"), C("z")),
            SaveValueKind.Vector4 => new Vector4(C("x"), C("y"), C("z"), C("w")),
            SaveValueKind.Quaternion => new Quaternion(C("x"), C("y"), C("z"), C("w")),
            SaveValueKind.Vector2Int => new Vector2Int(Truncate(C("x")), Truncate(C("y"))),
            SaveValueKind.Rect => new Rect(C("x"), C("y"), C("width"), C("height")),
            SaveValueKind.Bounds => new Bounds(V("center"), V("extents")),
            _ => new Color(C("r"), C("g"), C("b"), C("a")),
        };
    }

    /// <summary>An engine value inside a list or dictionary: the components in member order (x, y, z, w; r, g, b, a; x, y, width, height).</summary>
    private static object ReadEngineValueByPosition(JsonElement node, SaveValueKind kind, bool strict)
    {
        Span<float> c = stackalloc float[4];
        var i = 0;
        if (node.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in node.EnumerateObject())
            {
                if (i == 4) break;
                if (TryReadFloat(member.Value, out var f)) c[i] = f;
                else if (strict) throw ShapeException.Expected("a number", member.Value).Within(member.Name);
                i++;
            }
        }
        else if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in node.EnumerateArray())
            {
                if (i == 4) break;
                c[i++] = TryReadFloat(item, out var f) ? f : 0f;
            }
        }

        return kind switch
        {
            SaveValueKind.Vector2 => new Vector2(c[0], c[1]),
            SaveValueKind.Vector3 => new Vector3(c[0], c[1], c[2]),
            SaveValueKind.Vector4 => new Vector4(c[0], c[1], c[2], c[3]),
            SaveValueKind.Quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
            SaveValueKind.Vector2Int => new Vector2Int(Truncate(c[0]), Truncate(c[1])),
            SaveValueKind.Rect => new Rect(c[0], c[1], c[2], c[3]),
            _ => new Color(c[0], c[1], c[2], c[3]),
        };
    }

    /// <summary>An integer component read as a float, truncated towards zero and kept within the integer range.</summary>
    private static int Truncate(float value) => value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    /// <summary>How a kind is named in a reading error.</summary>
    private static string KindName(Type type) => SaveTypeInfo.KindOf(type) switch
    {
        SaveValueKind.String => "a text",
        SaveValueKind.Boolean => "true or false",
        SaveValueKind.Enum => "a value of " + type.Name,
        SaveValueKind.Int32 => "a 32-bit integer",
        SaveValueKind.Int64 => "a 64-bit integer",
        SaveValueKind.Single => "a 32-bit float",
        SaveValueKind.Double => "a 64-bit float",
        SaveValueKind.DateTime => "a date in its binary form",
        SaveValueKind.Sequence => "a list",
        SaveValueKind.Dictionary or SaveValueKind.Object => "an object",
        SaveValueKind.Unsupported => "a kind the save system can read (" + type.Name + " is not one)",
        SaveValueKind.Nullable => KindName(Nullable.GetUnderlyingType(type)!),
        var k when SaveTypeInfo.IsEngineValue(k) => "an object of " + type.Name + " components",
        var k => "a " + k.ToString().ToLowerInvariant(),
    };

    /// <summary>A value of the wrong shape met while reading strictly; carries the member path from the root.</summary>
    private sealed class ShapeException(string message) : Exception(message)
    {
        private readonly List<string> _path = [];

        /// <summary>The path of the member, outermost first, followed by ": "; empty at the root.</summary>
        public string Where
        {
            get
            {
                if (_path.Count == 0) return "";
                var sb = new System.Text.StringBuilder();
                for (var i = _path.Count - 1; i >= 0; i--)
                {
                    var part = _path[i];
                    if (sb.Length > 0 && part[0] != '[') sb.Append('.');
                    sb.Append(part);
                }

                return sb.Append(": ").ToString();
            }
        }

        public static ShapeException Expected(string expected, JsonElement found) => new($"expected {expected}, found {Describe(found)}");

        public ShapeException Within(string member)
        {
            _path.Add(member);
            return this;
        }

        public ShapeException Within(int index)
        {
            _path.Add("[" + index.ToString(CultureInfo.InvariantCulture) + "]");
            return this;
        }

        private static string Describe(JsonElement node)
        {
            var text = node.ValueKind switch
            {
                JsonValueKind.Object => "an object",
                JsonValueKind.Array => "a list",
                JsonValueKind.Null => "null",
                _ => node.GetRawText(),
            };
            return text.Length > 40 ? text[..40] + "…" : text;
        }
    }

    /// <summary>How a list kind is built, worked out once per kind.</summary>
    private sealed record SequencePlan(Type ListType, Type ElementType, SaveValueKind ElementKind, bool MakeArray)
    {
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A save class's lists and tables are of kinds the game itself makes (lists of ints, texts and vectors), whose native code the compiled executable carries.")]
        public static SequencePlan? For(Type type)
        {
            var elementType = SequenceElementType(type, out var makeArray);
            if (elementType is null) return null;
            Type listType;
            if (makeArray || type.IsInterface || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                listType = typeof(List<>).MakeGenericType(elementType);
            else if (typeof(IList).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                listType = type;
            else
                return null;
            return new SequencePlan(listType, elementType, SaveTypeInfo.KindOf(elementType), makeArray);
        }
    }
}
