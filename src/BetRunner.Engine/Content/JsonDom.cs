using System.Text.Json;
using System.Text.Json.Nodes;

namespace BetRunner.Engine.Content;

/// <summary>An error in designer data or a stored text, naming the source and the field.</summary>
public sealed class DataFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// The JSON DOM reader: text into object, array, text, number, boolean and null nodes, plus
/// field readers whose errors name the source and the field.
/// </summary>
public static class JsonDom
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses text; an error names <paramref name="source"/>, the line and the column.</summary>
    public static JsonNode Parse(string text, string source)
    {
        try
        {
            return JsonNode.Parse(text, NodeOptions, DocumentOptions)
                ?? throw new DataFormatException($"{source}: the document is null");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new DataFormatException($"{source}: invalid JSON{where}: {e.Message}", e);
        }
    }

    public static JsonObject AsObject(JsonNode? node, string source, string field) =>
        node as JsonObject ?? throw new DataFormatException($"{source}: \"{field}\" must be an object");

    public static JsonArray AsArray(JsonNode? node, string source, string field) =>
        node as JsonArray ?? throw new DataFormatException($"{source}: \"{field}\" must be an array");

    public static string RequireString(JsonObject obj, string name, string source) =>
        TryValue(obj, name, source, out string? v) && v is not null ? v : throw Missing(source, name, "a text");

    public static int RequireInt(JsonObject obj, string name, string source) =>
        TryValue(obj, name, source, out int v) ? v : throw Missing(source, name, "a whole number");

    public static float RequireFloat(JsonObject obj, string name, string source) =>
        TryValue(obj, name, source, out float v) ? v : throw Missing(source, name, "a number");

    public static bool RequireBool(JsonObject obj, string name, string source) =>
        TryValue(obj, name, source, out bool v) ? v : throw Missing(source, name, "true or false");

    public static string OptionalString(JsonObject obj, string name, string source, string fallback) =>
        TryValue(obj, name, source, out string? v) && v is not null ? v : fallback;

    public static int OptionalInt(JsonObject obj, string name, string source, int fallback) =>
        TryValue(obj, name, source, out int v) ? v : fallback;

    public static float OptionalFloat(JsonObject obj, string name, string source, float fallback) =>
        TryValue(obj, name, source, out float v) ? v : fallback;

    public static bool OptionalBool(JsonObject obj, string name, string source, bool fallback) =>
        TryValue(obj, name, source, out bool v) ? v : fallback;

    /// <summary>Reads a field of a given type: false when absent or null, an error when of another kind.</summary>
    public static bool TryValue<T>(JsonObject obj, string name, string source, out T value)
    {
        value = default!;
        if (!obj.TryGetPropertyValue(name, out var node) || node is null) return false;
        if (node is JsonValue v && v.TryGetValue(out T? typed) && typed is not null)
        {
            value = typed;
            return true;
        }

        // Whole numbers written as 3.0 and numbers read as floats from integers are both fine.
        if (node is JsonValue number && number.GetValueKind() == JsonValueKind.Number)
        {
            if (typeof(T) == typeof(float) && number.TryGetValue(out double d)) { value = (T)(object)(float)d; return true; }
            if (typeof(T) == typeof(int) && number.TryGetValue(out double w) && w == Math.Floor(w) && w is >= int.MinValue and <= int.MaxValue)
            {
                value = (T)(object)(int)w;
                return true;
            }
        }

        throw new DataFormatException($"{source}: \"{name}\" has the wrong kind of value ({node.GetValueKind()}, expected {typeof(T).Name})");
    }

    private static DataFormatException Missing(string source, string name, string kind) =>
        new($"{source}: \"{name}\" is missing (expected {kind})");
}
