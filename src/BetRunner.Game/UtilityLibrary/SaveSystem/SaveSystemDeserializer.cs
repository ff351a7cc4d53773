using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Reads texts of the save store back into values of declared kinds. Members are matched to
/// fields by name; unknown members are ignored and fields without a member keep their value, so
/// texts written before or after a change of a class still load. A scalar that does not convert
/// leaves its field as it was; lists and dictionaries are replaced, never appended to.
/// </summary>
public static class SaveSystemDeserializer
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses <paramref name="jsonString"/> and returns a value of <paramref name="targetType"/>.
    /// For a save class the result is a throw-away instance and the class's static fields are
    /// assigned as a side effect. Text the JSON reader rejects raises a <see cref="DataFormatException"/>.
    /// </summary>
    public static object? Deserialize(string jsonString, Type targetType, string source = "save text")
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        ArgumentNullException.ThrowIfNull(targetType);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(jsonString, NodeOptions, DocumentOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new DataFormatException($"{source}: invalid JSON{where}: {e.Message}", e);
        }

        if (node is null) throw new ArgumentNullException(nameof(node), $"{source}: the text is the JSON null");

        // A class whose state is all static (or that cannot be built) is filled without an instance.
        var info = SaveTypeInfo.Of(targetType);
        if (info.IsSaveClass && !CanConstruct(targetType))
        {
            if (node is JsonObject obj) FillObject(obj, info, null);
            return null;
        }

        return TryConvert(node, targetType, asElement: false, out var value) ? value : null;
    }

    public static T? Deserialize<T>(string jsonString) => (T?)Deserialize(jsonString, typeof(T));

    /// <summary>Fills the fields of <paramref name="target"/> (or the static fields of <paramref name="type"/>) from an object's members.</summary>
    internal static void FillObject(JsonObject obj, SaveTypeInfo info, object? target)
    {
        foreach (var (name, child) in obj)
        {
            if (!info.ByName.TryGetValue(name, out var fields)) continue;
            foreach (var field in fields)
            {
                if (!field.CanAssign || (!field.IsStatic && target is null)) continue;
                if (AssignField(field, target, child)) break;
            }
        }
    }

    private static bool AssignField(SaveField field, object? target, JsonNode? node)
    {
        var kind = SaveTypeInfo.KindOf(field.FieldType);
        if (node is JsonObject obj && kind != SaveValueKind.Dictionary)
        {
            if (SaveTypeInfo.IsEngineValue(kind))
            {
                field.SetValue(target, ReadEngineValueByKey(obj, kind));
                return true;
            }

            if (!field.FieldType.IsValueType)
            {
                var current = field.GetValue(target);
                if (current is not null)
                {
                    FillObject(obj, SaveTypeInfo.Of(current.GetType()), current);
                    return true;
                }
            }
        }

        if (!TryConvert(node, field.FieldType, asElement: false, out var value)) return false;
        field.SetValue(target, value);
        return true;
    }

    /// <summary>Converts a node to a kind; false (nothing) for a JSON null, an absent member or a scalar that does not parse.</summary>
    internal static bool TryConvert(JsonNode? node, Type type, bool asElement, out object? value)
    {
        value = null;
        if (node is null) return false;
        var kind = SaveTypeInfo.KindOf(type);
        switch (kind)
        {
            case SaveValueKind.AnyValue: return TryReadAnyValue(node, out value);
            case SaveValueKind.String:
            {
                var text = NodeText(node);
                value = text;
                return text is not null;
            }
            case SaveValueKind.Enum: return TryReadEnum(node, type, out value);
            case SaveValueKind.Boolean:
                if (node is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
                {
                    value = b.GetValueKind() == JsonValueKind.True;
                    return true;
                }

                return false;
            case SaveValueKind.SByte: return Parse<sbyte>(node, out value);
            case SaveValueKind.Byte: return Parse<byte>(node, out value);
            case SaveValueKind.Int16: return Parse<short>(node, out value);
            case SaveValueKind.UInt16: return Parse<ushort>(node, out value);
            case SaveValueKind.Int32: return Parse<int>(node, out value);
            case SaveValueKind.UInt32: return Parse<uint>(node, out value);
            case SaveValueKind.Int64: return Parse<long>(node, out value);
            case SaveValueKind.UInt64: return Parse<ulong>(node, out value);
            case SaveValueKind.Single:
                if (TryReadFloat(node, out var f)) { value = f; return true; }
                return false;
            case SaveValueKind.Double:
                if (TryReadDouble(node, out var d)) { value = d; return true; }
                return false;
            case SaveValueKind.DateTime: return TryReadDateTime(node, out value);
            case SaveValueKind.Nullable: return TryConvert(node, Nullable.GetUnderlyingType(type)!, asElement, out value);
            case SaveValueKind.Vector2:
            case SaveValueKind.Vector3:
            case SaveValueKind.Vector4:
            case SaveValueKind.Quaternion:
            case SaveValueKind.Color:
                value = asElement ? ReadEngineValueByPosition(node, kind) : node is JsonObject o ? ReadEngineValueByKey(o, kind) : ReadEngineValueByPosition(null, kind);
                return true;
            case SaveValueKind.Sequence: return TryReadSequence(node, type, out value);
            case SaveValueKind.Dictionary: return TryReadDictionary(node, type, out value);
            default: return TryReadObject(node, type, out value);
        }
    }

    /// <summary>The text of a value node: a text's content, a number as written, true or false; containers have none.</summary>
    private static string? NodeText(JsonNode node)
    {
        if (node is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Number:
                return v.TryGetValue(out JsonElement e) ? e.GetRawText() : v.ToJsonString();
            default: return null;
        }
    }

    private static bool Parse<T>(JsonNode node, out object? value) where T : struct, IBinaryInteger<T>
    {
        value = null;
        var text = NodeText(node);
        if (text is null || !T.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result)) return false;
        value = result;
        return true;
    }

    internal static bool TryReadFloat(JsonNode? node, out float value)
    {
        value = 0f;
        var text = node is null ? null : NodeText(node);
        if (text is null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        // The parser turns numbers beyond the range into infinities; those are out of range, not values.
        if (float.IsInfinity(value) && !IsInfinityText(text)) { value = 0f; return false; }
        return true;
    }

    private static bool TryReadDouble(JsonNode node, out double value)
    {
        value = 0d;
        var text = NodeText(node);
        if (text is null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        if (double.IsInfinity(value) && !IsInfinityText(text)) { value = 0d; return false; }
        return true;
    }

    private static bool IsInfinityText(string text) => text.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || text.Contains('∞');

    private static bool TryReadDateTime(JsonNode node, out object? value)
    {
        value = null;
        var text = NodeText(node);
        if (text is null || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)) return false;
        try
        {
            value = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool TryReadEnum(JsonNode node, Type type, out object? value)
    {
        value = null;
        var text = NodeText(node);
        if (text is null) return false;
        if (Enum.TryParse(type, text, ignoreCase: true, out value)) return true;
        var message = $"\"{text}\" is not a value of {type.FullName}";
        Log.Error(message);
        throw new DataFormatException(message);
    }

    private static bool TryReadAnyValue(JsonNode node, out object? value)
    {
        value = null;
        switch (node)
        {
            case JsonArray array:
            {
                var items = new object?[array.Count];
                for (var i = 0; i < items.Length; i++)
                    items[i] = array[i] is { } item && TryReadAnyValue(item, out var v) ? v : null;
                value = items;
                return true;
            }
            case JsonObject obj:
            {
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (name, child) in obj) dict[name] = child is not null && TryReadAnyValue(child, out var v) ? v : null;
                value = dict;
                return true;
            }
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.True: value = true; return true;
                    case JsonValueKind.False: value = false; return true;
                    case JsonValueKind.String: value = v.GetValue<string>(); return true;
                    case JsonValueKind.Number:
                        if (TryReadDouble(v, out var d)) { value = d; return true; }
                        return false;
                }

                return false;
        }

        return false;
    }

    private static bool TryReadSequence(JsonNode node, Type type, out object? value)
    {
        value = null;
        var elementType = SequenceElementType(type, out var makeArray);
        if (elementType is null) return false;
        IList list;
        if (makeArray || type.IsInterface || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        else if (typeof(IList).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            list = (IList)Activator.CreateInstance(type)!;
        else
            return false;

        if (node is JsonArray array)
        {
            foreach (var item in array)
                list.Add(TryConvert(item, elementType, asElement: true, out var v) ? v : DefaultOf(elementType));
        }

        if (makeArray)
        {
            var result = Array.CreateInstance(elementType, list.Count);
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

    private static bool TryReadDictionary(JsonNode node, Type type, out object? value)
    {
        value = null;
        Type keyType, valueType;
        IDictionary dict;
        if (type.IsGenericType && type.GetGenericArguments().Length == 2)
        {
            var args = type.GetGenericArguments();
            keyType = args[0];
            valueType = args[1];
            dict = type.IsInterface || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)
                ? (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!
                : type.GetConstructor(Type.EmptyTypes) is not null ? (IDictionary)Activator.CreateInstance(type)! : null!;
            if (dict is null) return false;
        }
        else
        {
            keyType = typeof(string);
            valueType = typeof(object);
            dict = type.IsInterface || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null
                ? new Dictionary<string, object?>(StringComparer.Ordinal)
                : (IDictionary)Activator.CreateInstance(type)!;
        }

        if (node is JsonObject obj)
        {
            foreach (var (name, child) in obj)
            {
                if (!TryReadKey(name, keyType, out var key)) continue;
                dict[key!] = TryConvert(child, valueType, asElement: true, out var v) ? v : DefaultOf(valueType);
            }
        }

        value = dict;
        return true;
    }

    private static bool TryReadKey(string name, Type keyType, out object? key)
    {
        if (keyType == typeof(string) || keyType == typeof(object)) { key = name; return true; }
        if (keyType == typeof(int))
        {
            var ok = int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
            key = i;
            return ok;
        }

        // Other key kinds take the member name converted like a text value; names that do not convert are skipped.
        return TryConvert(JsonValue.Create(name), keyType, asElement: true, out key) && key is not null;
    }

    private static bool TryReadObject(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (!CanConstruct(type)) return false;
        value = Activator.CreateInstance(type);
        if (node is JsonObject obj) FillObject(obj, SaveTypeInfo.Of(type), value);
        return true;
    }

    private static bool CanConstruct(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static object ReadEngineValueByKey(JsonObject obj, SaveValueKind kind)
    {
        float C(string key) => TryReadFloat(obj[key], out var f) ? f : 0f;
        return kind switch
        {
            SaveValueKind.Vector2 => new Vector2(C("x"), C("y")),
            SaveValueKind.Vector3 => new Vector3(C("x"), C("y"), C("z")),
            SaveValueKind.Vector4 => new Vector4(C("x"), C("y"), C("z"), C("w")),
            SaveValueKind.Quaternion => new Quaternion(C("x"), C("y"), C("z"), C("w")),
            _ => new Color(C("r"), C("g"), C("b"), C("a")),
        };
    }

    /// <summary>An engine value inside a list or dictionary: the components in member order (x, y, z, w; r, g, b, a).</summary>
    private static object ReadEngineValueByPosition(JsonNode? node, SaveValueKind kind)
    {
        Span<float> c = stackalloc float[4];
        var i = 0;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj)
                {
                    if (i == 4) break;
                    c[i++] = TryReadFloat(child, out var f) ? f : 0f;
                }

                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (i == 4) break;
                    c[i++] = TryReadFloat(child, out var f) ? f : 0f;
                }

                break;
        }

        return kind switch
        {
            SaveValueKind.Vector2 => new Vector2(c[0], c[1]),
            SaveValueKind.Vector3 => new Vector3(c[0], c[1], c[2]),
            SaveValueKind.Vector4 => new Vector4(c[0], c[1], c[2], c[3]),
            SaveValueKind.Quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
            _ => new Color(c[0], c[1], c[2], c[3]),
        };
    }
}
