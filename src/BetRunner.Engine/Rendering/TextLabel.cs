using System.Numerics;

namespace BetRunner.Engine.Rendering;

public enum TextAnchor
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum TextSpace
{
    /// <summary>Placed at its object's world position, facing the camera, sized in metres.</summary>
    World = 0,

    /// <summary>Placed on the play area in reference pixels of a 1080 x 1920 screen, origin top-left.</summary>
    Screen = 1,
}

/// <summary>
/// A line of text drawn over the 3D view. World labels follow their object and shrink with
/// distance; screen labels stay where they are put.
/// </summary>
public sealed class TextLabel : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private DeferredText _text;

    /// <summary>The line shown; a number set with <see cref="SetNumber"/> is formatted here, when first read.</summary>
    public string Text
    {
        get => _text.Read();
        set => _text.Set(value);
    }

    /// <summary>
    /// Shows <paramref name="format"/>'s text of <paramref name="value"/>, made only when the text
    /// is read (drawn): a number that changes every frame costs no string in a frame nobody draws.
    /// <paramref name="format"/> must give the same text for the same value whenever it is called.
    /// </summary>
    public void SetNumber(long value, Func<long, string> format) => _text.SetNumber(value, format);

    public TextSpace Space { get; set; } = TextSpace.World;

    /// <summary>Letter height: metres in the world, reference pixels on the screen.</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.Center;

    /// <summary>Screen labels: the anchor point in reference pixels.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Draws a dark copy offset below the text so it reads over any background.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>
    /// A rim of <see cref="OutlineColor"/> around each letter, as a share of the letter height
    /// (0 draws none). A big label on a busy background reads at a glance with one.
    /// </summary>
    public float Outline { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>
    /// World labels: the most their letters grow on the screen, in reference pixels (0: no
    /// limit), so a label near the camera never covers the view.
    /// </summary>
    public float MaxScreenSize { get; set; }

    /// <summary>Grows and shrinks the letters around <see cref="Size"/> without changing it (a pop).</summary>
    public float Scale { get; set; } = 1f;

    protected override void OnEnable() => Scene.GetFeature<RenderWorld>().Add(this);

    protected override void OnDisable() => Scene.GetFeature<RenderWorld>().Remove(this);
}
