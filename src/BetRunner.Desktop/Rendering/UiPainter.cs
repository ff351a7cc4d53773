/*
 * Paints a scene's interface with raylib and measures its texts with the same font that draws
 * them. Prepare collects the elements and announces their characters; the text renderer's
 * ReloadIfNeeded has to run next, and Draw then paints the collected list in order. Interface
 * coordinates have y running up while raylib's run down, so positions are flipped against the
 * target height on the way out. Pictures are loaded at first use and kept until Dispose, which
 * leaves the shared text renderer alone.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using Raylib_cs;
using EngineColor = BetRunner.Engine.Rendering.Color;
using Image = BetRunner.Engine.UI.Image;
using Rect = BetRunner.Engine.UI.Rect;
using RlColor = Raylib_cs.Color;

namespace BetRunner.Desktop.Rendering;

/// <summary>Measures interface texts with the window's font.</summary>
internal sealed class RaylibTextMeasurer(TextRenderer text) : ITextMeasurer
{
    public float MeasureWidth(string line, float size) => line.Length == 0 ? 0f : text.Measure(line, size).X;
}

/// <summary>
/// Draws the scene's canvases over the 3D view, in the interface's drawing order: rectangles,
/// rounded rectangles and ellipses in colour, pictures from the content folder, linear fills
/// clipped to their filled part, radial fills as fans, and texts through the shared text
/// renderer. Canvas-group alpha multiplies every colour.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private const int RoundedSegments = 8;
    private const int EllipseSegments = 48;

    private readonly TextRenderer _text;
    private readonly RaylibTextMeasurer _measurer;
    private readonly List<UIElement> _elements = [];
    /// <summary>
    /// Scratch list shared by radial fills and ellipses: the centre first, then the rim points in
    /// order. It is refilled for each fan, so its content must not be kept.
    /// </summary>
    private readonly List<Vector2> _fan = [];
    /// <summary>
    /// A null value records a picture that failed to load, so the search and its warning are not
    /// repeated every frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = [];
    private string _contentRoot = "";

    public UiPainter(TextRenderer text)
    {
        _text = text;
        _measurer = new RaylibTextMeasurer(text);
    }

    public ITextMeasurer Measurer => _measurer;

    /// <summary>The opacity of the world's labels under the elements <see cref="Prepare"/> collected.</summary>
    public float WorldLabelOpacity { get; private set; } = 1f;

    /// <summary>Collects this frame's elements and announces their texts to the text renderer.</summary>
    public void Prepare(Scene scene)
    {
        _elements.Clear();
        // Reset before the early return, so a scene without an interface shows its world labels in
        // full and leaves Draw an empty list.
        WorldLabelOpacity = 1f;
        if (!scene.HasFeature<UISystem>()) return;
        _contentRoot = scene.Resources.ContentRoot;
        UISystem.Of(scene).CollectElements(_elements, withLeaving: true);
        WorldLabelOpacity = WorldCover.LabelOpacity(_elements);
        foreach (var e in _elements)
            if (e.Graphic is Text t) _text.Require(t.Value);
    }

    /// <summary>Draws what <see cref="Prepare"/> collected into a target <paramref name="height"/> pixels high.</summary>
    public void Draw(int height)
    {
        if (_elements.Count == 0) return;
        // With culling off, a fan's triangles show whichever way round their points run.
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var e in _elements)
            {
                if (e.Graphic is Image image) DrawImage(image, e, height);
                else if (e.Graphic is Text text) DrawText(text, e, height);
            }
        }
        finally
        {
            // Queued triangles are drawn with the state in force when the batch goes out, so it
            // must go before culling returns.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }

    private void DrawImage(Image image, UIElement e, int height)
    {
        var color = WithAlpha(image.DrawColor, e.Alpha);
        if (color.A == 0) return;
        // An empty fill draws nothing; without a fill method the amount is ignored.
        if (image.DrawnFillMethod != FillMethod.None && image.DrawnFillAmount <= 0f) return;
        var rect = e.ScreenRect;
        var pixelsPerUnit = MathF.Abs(e.ToScreen.Scale.X);

        if (image.FillMethod == FillMethod.Radial360)
        {
            image.RadialFillFan(rect, _fan);
            DrawFan(_fan, height, color);
            return;
        }

        var filled = image.FilledRect(rect);
        var clip = image.DrawnFillMethod != FillMethod.None && image.DrawnFillAmount < 1f;
        // A partly filled plain rectangle is just a smaller rectangle, so it needs no scissor and
        // stays in the batch. A picture or a rounded shape would be squashed that way, so those
        // are drawn whole and cut.
        if (clip && image.Shape == SpriteShape.Rectangle && image.Sprite?.TexturePath is null)
        {
            DrawShape(image, filled, pixelsPerUnit, height, color);
            return;
        }

        if (clip)
        {
            // Sends out what is queued, so that the scissor cuts only this image.
            Rlgl.DrawRenderBatchActive();
            var top = height - filled.YMax;
            Raylib.BeginScissorMode((int)MathF.Floor(filled.X), (int)MathF.Floor(top), (int)MathF.Ceiling(filled.Width), (int)MathF.Ceiling(filled.Height));
        }

        DrawShape(image, rect, pixelsPerUnit, height, color);
        if (clip) Raylib.EndScissorMode();
    }

    private void DrawShape(Image image, Rect rect, float pixelsPerUnit, int height, RlColor color)
    {
        // raylib wants the top-left corner: in a target 720 high, a rectangle with y from 100 to
        // 150 starts at 570.
        var target = new Rectangle(rect.X, height - rect.YMax, rect.Width, rect.Height);
        if (image.Sprite?.TexturePath is { } path && Texture(path) is { } texture)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0f, color);
            return;
        }

        switch (image.Shape)
        {
            case SpriteShape.RoundedRectangle:
                var shorter = MathF.Min(rect.Width, rect.Height);
                var radius = image.Sprite!.CornerRadius * pixelsPerUnit;
                // raylib takes roundness as the radius over half the shorter side: radius 12 on a
                // side of 40 gives 0.6. The clamp stops at fully round ends, and an empty
                // rectangle avoids the division.
                var roundness = shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
                Raylib.DrawRectangleRounded(target, roundness, RoundedSegments, color);
                break;
            case SpriteShape.Circle:
                _fan.Clear();
                _fan.Add(rect.Center);
                // The last step repeats the first rim point, which closes the ellipse.
                for (var i = 0; i <= EllipseSegments; i++)
                {
                    var a = MathF.Tau * i / EllipseSegments;
                    _fan.Add(rect.Center + new Vector2(MathF.Cos(a) * rect.Width / 2f, MathF.Sin(a) * rect.Height / 2f));
                }

                DrawFan(_fan, height, color);
                break;
            default:
                Raylib.DrawRectangleRec(target, color);
                break;
        }
    }

    private static void DrawFan(List<Vector2> points, int height, RlColor color)
    {
        if (points.Count < 3) return;
        var c = Flip(points[0], height);
        for (var i = 1; i < points.Count - 1; i++)
            Raylib.DrawTriangle(c, Flip(points[i], height), Flip(points[i + 1], height), color);
    }

    private void DrawText(Text text, UIElement e, int height)
    {
        if (text.Value.Length == 0) return;
        var color = WithAlpha(text.DrawColor, e.Alpha);
        if (color.A == 0) return;
        var rect = e.LocalRect;
        // Lines are laid out in the element's own units and scaled to pixels afterwards.
        var layout = text.Layout(_measurer, rect.Width, rect.Height);
        var pixelScale = MathF.Abs(e.ToScreen.Scale.Y);
        var sizePixels = layout.FontSize * pixelScale;
        if (sizePixels < 1f) return;

        // Height from the top of the first line to the bottom of the last, without the gap after
        // it: 3 lines of height 24 at font size 20 give 72 - 4 = 68.
        var block = layout.Lines.Count * layout.LineHeight - (layout.LineHeight - layout.FontSize);
        var top = text.VerticalAlign switch
        {
            VerticalAlign.Top => rect.YMax,
            VerticalAlign.Bottom => rect.Y + block,
            _ => rect.Center.Y + block / 2f,
        };
        var (x, anchor) = text.HorizontalAlign switch
        {
            HorizontalAlign.Left => (rect.X, 0f),
            HorizontalAlign.Right => (rect.XMax, 1f),
            _ => (rect.Center.X, 0.5f),
        };

        var outlinePixels = text.Outline * sizePixels;
        // The rim's alpha also takes the text's own alpha, so both fade together.
        var outline = outlinePixels > 0f ? WithAlpha(text.OutlineColor, e.Alpha * text.DrawColor.A) : default;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            // The text renderer centres a line vertically on its position, so this is the line's
            // middle. Empty lines are skipped but still take up their height through i.
            var centreY = top - i * layout.LineHeight - layout.FontSize / 2f;
            var p = e.ToScreen.Apply(new Vector2(x, centreY));
            _text.Draw(line, new Vector2(p.X, height - p.Y), sizePixels, anchor, color, text.Shadow, outlinePixels, outline);
        }
    }

    private Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? result = null;
        var full = Path.GetFullPath(Path.Combine(_contentRoot, path));
        // The full path has ".." resolved, so a path leading out of the content folder fails the
        // prefix test and counts as not found. The separator keeps a sibling folder whose name
        // merely begins like the root from matching; the root must therefore be a full path
        // without a trailing separator.
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            Log.Warning($"sprite picture {path} was not found under {_contentRoot}; drawing its shape instead");
        }
        else
        {
            var texture = Raylib.LoadTexture(full);
            if (texture.Id == 0) Log.Warning($"sprite picture {full} could not be loaded; drawing its shape instead");
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                result = texture;
            }
        }

        _textures[path] = result;
        return result;
    }

    private static Vector2 Flip(Vector2 p, int height) => new(p.X, height - p.Y);

    /// <summary>
    /// Alpha is multiplied in before rounding: 0.5 times 0.5 gives 64. The clamp keeps channels
    /// outside 0 to 1 from wrapping round in the byte cast.
    /// </summary>
    private static RlColor WithAlpha(EngineColor c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));
}
