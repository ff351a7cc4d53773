/*
 * Stores lists and dictionaries as JSON objects made of plain arrays, through two separate
 * mechanisms. The wrapper classes rely on the serializer's own member handling, with the two-list
 * wrapper copying between dictionary and lists in the serializer's before-write and after-read
 * callbacks. The dictionary subclass instead names a converter factory, which builds a converter
 * for the concrete type; that converter calls the subclass's copy methods itself. In both pairs
 * the dictionary is the source when writing and the lists are the source when reading, so edits to
 * one side don't show in the other until the next copy.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BetRunner.Game.Publishing;

/// <summary>A list wrapped so that the JSON serializer writes it as {"target": [...]}.</summary>
public sealed class Serialization<T>
{
    /// <summary>
    /// The serializer skips public fields by default, so without this attribute the list would be
    /// missing from the JSON.
    /// </summary>
    [JsonInclude]
    public List<T> target = [];

    public Serialization()
    {
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to it are written too.
    /// </summary>
    public Serialization(List<T> target) => this.target = target;

    public List<T> ToList() => target;
}

/// <summary>
/// A dictionary wrapped so that the JSON serializer writes it as {"keys": [...], "values": [...]}.
/// Reading back pairs the two lists up to the shorter one.
/// </summary>
public sealed class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonInclude]
    public List<TKey> keys = [];

    [JsonInclude]
    public List<TValue> values = [];

    /// <summary>
    /// Ignored even when the options include fields, because the entries travel as the two lists.
    /// </summary>
    [JsonIgnore]
    public Dictionary<TKey, TValue> target = [];

    public Serialization()
    {
    }

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    public Dictionary<TKey, TValue> ToDictionary() => target;

    /// <summary>
    /// Replaces both lists on every write. Keys and Values enumerate in the same order, which keeps
    /// each key and its value at one index.
    /// </summary>
    public void OnSerializing()
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    /// <summary>
    /// Runs once the lists are filled. Keys [a, b, a] with values [1, 2, 3] give a=3, b=2, since
    /// the indexer overwrites where Add would throw; with values [1, 2] the third key is dropped.
    /// </summary>
    public void OnDeserialized()
    {
        var count = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (var i = 0; i < count; i++) target[keys[i]] = values[i];
    }
}

/// <summary>
/// A dictionary stored as the two parallel lists "keyData" and "valueData" (designer tables).
/// Before writing, both lists are refilled from the dictionary in its order; after reading, the
/// dictionary is rebuilt from the pairs at equal indices up to the shorter list, a later equal key
/// replacing an earlier one.
/// </summary>
[JsonConverter(typeof(SerializedDictionaryConverterFactory))]
public class SerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keyData { get; private set; } = [];

    public List<TValue> valueData { get; private set; } = [];

    public void OnBeforeSerialize()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var (key, value) in this)
        {
            keyData.Add(key);
            valueData.Add(value);
        }
    }

    public void OnAfterDeserialize()
    {
        // Removes entries from before the read, which would otherwise survive beside the new
        // pairs.
        Clear();
        var count = Math.Min(keyData.Count, valueData.Count);
        for (var i = 0; i < count; i++) this[keyData[i]] = valueData[i];
    }

    /// <summary>
    /// Takes over the given lists without touching the dictionary's entries, so OnAfterDeserialize
    /// must follow.
    /// </summary>
    internal void SetLists(List<TKey> keys, List<TValue> values)
    {
        keyData = keys;
        valueData = values;
    }
}

internal sealed class SerializedDictionaryConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert)
    {
        // Climbs the base types, so a subclass is accepted as well as the dictionary type itself.
        for (var t = typeToConvert; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializedDictionary<,>)) return true;
        return false;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeCode.Note)]
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var baseType = typeToConvert;
        while (baseType!.GetGenericTypeDefinition() != typeof(SerializedDictionary<,>)) baseType = baseType.BaseType;
        var args = baseType.GetGenericArguments();
        // The concrete type goes first so that Read can create exactly that type:
        // SerializedDictionary<string, int> is followed by string and int.
        var converter = typeof(SerializedDictionaryConverter<,,>).MakeGenericType(typeToConvert, args[0], args[1]);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }
}

internal sealed class SerializedDictionaryConverter<TDictionary, TKey, TValue> : JsonConverter<TDictionary>
    where TDictionary : SerializedDictionary<TKey, TValue>, new()
    where TKey : notnull
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeCode.Note)]
    public override TDictionary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"{typeToConvert.Name} must be an object with \"keyData\" and \"valueData\"");
        var keys = new List<TKey>();
        var values = new List<TValue>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            // Steps from the property name to its value, where the nested deserialize call or Skip
            // expects the reader.
            reader.Read();
            switch (name)
            {
                // A JSON null becomes an empty list, the same result as a missing property.
                case "keyData": keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options) ?? []; break;
                case "valueData": values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options) ?? []; break;
                // Passes over the whole unknown value, nested content included, so its inner
                // tokens are not taken for property names.
                default: reader.Skip(); break;
            }
        }

        var result = new TDictionary();
        result.SetLists(keys, values);
        result.OnAfterDeserialize();
        return result;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeCode.Note)]
    public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
    {
        // Must precede the writing below, or entries changed since the last copy would be left
        // out.
        value.OnBeforeSerialize();
        writer.WriteStartObject();
        writer.WritePropertyName("keyData");
        JsonSerializer.Serialize(writer, value.keyData, options);
        writer.WritePropertyName("valueData");
        JsonSerializer.Serialize(writer, value.valueData, options);
        writer.WriteEndObject();
    }
}

/// <summary>Why the natively compiled executable may make these converters at run time.</summary>
file static class NativeCode
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time.
    /// </summary>
    public const string Note = "The game writes and reads no such table through the JSON serialiser: only its tests and tools on the JIT runtime do, where the converter's code is made on demand.";
}
