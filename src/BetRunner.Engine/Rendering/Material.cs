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

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new(Color, Name) { Unlit = Unlit };
}
