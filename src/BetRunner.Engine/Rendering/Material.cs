namespace BetRunner.Engine.Rendering;

/// <summary>
/// The look of a surface. A material may be shared by many renderers; changing it changes them
/// all, so a renderer that needs its own colour gets its own material.
/// </summary>
public sealed class Material
{
    public Material(Color color, string name = "")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Drawn with its colour only, unaffected by the light (sky, glows, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Left out of the distance fog: far scenery (hills, clouds) standing beyond where the fog ends.</summary>
    public bool Fogless { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    private Dictionary<string, float>? _floats;
    private Dictionary<string, System.Numerics.Vector4>? _vectors;

    public Material Clone()
    {
        var copy = new Material(Color, Name) { Unlit = Unlit, Fogless = Fogless };
        if (_floats is not null) copy._floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        if (_vectors is not null) copy._vectors = new Dictionary<string, System.Numerics.Vector4>(_vectors, StringComparer.Ordinal);
        return copy;
    }

    /// <summary>A named number of this material (what a shader would read), e.g. an interface fill's "_Progress".</summary>
    public void SetFloat(string name, float value) => (_floats ??= new(StringComparer.Ordinal))[name] = value;

    public bool TryGetFloat(string name, out float value)
    {
        value = 0f;
        return _floats is not null && _floats.TryGetValue(name, out value);
    }

    public float GetFloat(string name) => TryGetFloat(name, out var v) ? v : 0f;

    /// <summary>A named four-number value of this material, e.g. a sprite's rectangle in its texture.</summary>
    public void SetVector(string name, System.Numerics.Vector4 value) => (_vectors ??= new(StringComparer.Ordinal))[name] = value;

    public System.Numerics.Vector4 GetVector(string name) => _vectors is not null && _vectors.TryGetValue(name, out var v) ? v : default;
}
