using System.Numerics;

namespace BetRunner.Engine.Rendering;

/// <summary>
/// Per-renderer values laid over a shared material, so objects sharing one material can differ
/// and still be drawn in one instanced batch. The renderer honours the colour names
/// <see cref="ColorNames"/>; the other values are kept for whoever reads them.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public static readonly string[] ColorNames = ["_Color", "_BaseColor"];

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public void SetColor(string name, Color value) => _values[name] = value;

    public void SetFloat(string name, float value) => _values[name] = value;

    public void SetInt(string name, int value) => _values[name] = value;

    public void SetVector(string name, Vector4 value) => _values[name] = value;

    public void SetTexture(string name, string? texturePath) => _values[name] = texturePath ?? "";

    public bool TryGet<T>(string name, out T value)
    {
        if (_values.TryGetValue(name, out var v) && v is T typed)
        {
            value = typed;
            return true;
        }

        value = default!;
        return false;
    }

    public bool IsEmpty => _values.Count == 0;

    public void Clear() => _values.Clear();

    /// <summary>The colour this block lays over the material, if it sets one.</summary>
    public Color? ColorOverride
    {
        get
        {
            foreach (var name in ColorNames)
                if (TryGet<Color>(name, out var c)) return c;
            return null;
        }
    }
}
