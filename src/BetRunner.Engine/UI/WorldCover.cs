namespace BetRunner.Engine.UI;

/// <summary>
/// How much of the 3D world's text still shows under the interface drawn this frame. A backdrop
/// marked <see cref="Image.CoversWorld"/> at opacity a sinks the world's shapes to 1 - a of their
/// contrast. Letters are drawn to stand out: sunk by that share alone, a sign's outlined letters
/// still read behind a panel's own texts. So the labels are faded by the square of that share
/// besides (a dim of 0.74 leaves them about 2% of their contrast, where the shapes keep a quarter).
/// The fade follows the backdrop's own colour and its canvas groups, so it comes and goes with a
/// panel's entrance and exit.
/// </summary>
public static class WorldCover
{
    /// <summary>
    /// The opacity, 0 to 1, to draw the world's labels at under <paramref name="drawn"/>, the
    /// frame's interface elements as collected for drawing: (1 - the strongest covering backdrop)
    /// squared.
    /// </summary>
    public static float LabelOpacity(IReadOnlyList<UIElement> drawn)
    {
        var cover = 0f;
        for (var i = 0; i < drawn.Count; i++)
        {
            var e = drawn[i];
            if (e.Graphic is not Image { CoversWorld: true } image) continue;
            cover = MathF.Max(cover, image.DrawColor.A * e.Alpha);
        }

        var left = 1f - Math.Clamp(cover, 0f, 1f);
        return left * left;
    }
}
