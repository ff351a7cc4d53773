using System.Numerics;
using BetRunner.Engine.Diagnostics;
using Raylib_cs;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Draws text with the Chinese-capable font when one was found, else with the built-in Latin
/// font (after one warning). Glyphs are rasterised on demand: texts announce their characters
/// through <see cref="Require"/>, and the atlas is rebuilt once before drawing when new ones came.
/// raylib draws its shapes (the interface's panels, the sky) with a white patch of a texture and
/// puts one in the bottom-right corner of every font atlas it builds; the shapes are pointed at
/// the patch of the atlas in use, so panels and their texts share one texture and go out in one
/// batch instead of a call at every switch between a panel and a text.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const int AtlasSize = 64;
    private const float Spacing = 0f;

    private readonly byte[]? _fontData;
    private readonly HashSet<int> _codepoints = [];
    private readonly Texture2D _defaultShapes;
    private readonly Rectangle _defaultShapesPatch;
    private Font _font;
    private bool _ownsFont;
    private bool _pendingReload;

    public TextRenderer(string? settingPath)
        : this(ChooseFont(settingPath))
    {
    }

    private TextRenderer((string Path, byte[] Data)? font)
    {
        if (font is { } chosen)
        {
            _fontData = chosen.Data;
            FontPath = chosen.Path;
            Log.Info($"text font: {chosen.Path}");
        }

        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        _font = Raylib.GetFontDefault();
        _defaultShapes = Raylib.GetShapesTexture();
        _defaultShapesPatch = Raylib.GetShapesTextureRectangle();
        _pendingReload = _fontData is not null;
        ReloadIfNeeded();
    }

    /// <summary>
    /// The font the texts use: <paramref name="settingPath"/> (--font), else BETRUNNER_FONT, else the
    /// system's Chinese font; needs no window, so a window run looks it up while the window opens.
    /// </summary>
    public static (string Path, byte[] Data)? ChooseFont(string? settingPath)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("BETRUNNER_FONT");
        return FontLocator.Choose(settingPath ?? (string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment));
    }

    /// <summary>A renderer with the font <see cref="ChooseFont"/> gave (null: the built-in Latin font).</summary>
    public static TextRenderer WithFont((string Path, byte[] Data)? font) => new(font);

    public string? FontPath { get; }

    public bool HasChineseFont => _fontData is not null;

    /// <summary>Notes the characters a text needs; call before <see cref="ReloadIfNeeded"/>.</summary>
    public void Require(string text)
    {
        if (_fontData is null) return;
        foreach (var rune in text.EnumerateRunes())
            if (_codepoints.Add(rune.Value)) _pendingReload = true;
    }

    public void ReloadIfNeeded()
    {
        if (!_pendingReload || _fontData is null) return;
        _pendingReload = false;
        var codepoints = _codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", _fontData, AtlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Warning($"font {FontPath} could not be loaded; texts are drawn in Latin letters only");
            return;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // What is batched so far was drawn with the old atlas: out with it before the atlas goes.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShapesTexture(font.Texture, WhitePatch(font.Texture.Width, font.Texture.Height));
        if (_ownsFont) Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = true;
    }

    /// <summary>
    /// The middle texel of the 3 x 3 white patch raylib leaves in a font atlas's bottom-right
    /// corner: filtered, its neighbours are the patch's own white texels, so shapes stay pure white.
    /// </summary>
    internal static Rectangle WhitePatch(int atlasWidth, int atlasHeight) => new(atlasWidth - 2, atlasHeight - 2, 1, 1);

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing);

    /// <summary>Draws text with its anchor point at <paramref name="position"/> (pixels, top-left origin).</summary>
    public void Draw(string text, Vector2 position, float size, float anchorX, Raylib_cs.Color color, bool shadow) =>
        Draw(text, position, size, anchorX, color, shadow, 0f, default);

    /// <summary>
    /// As <see cref="Draw(string, Vector2, float, float, Raylib_cs.Color, bool)"/>, with a rim of
    /// <paramref name="outlinePixels"/> around every letter: copies in the rim's colour under the
    /// text, four on the diagonals for a thin rim (it reads as whole, and a software renderer fills
    /// every copy in full) and eight round the compass for a wide one. All copies use the font's
    /// atlas, so they join the same batch and cost no extra draw call. <paramref name="opacity"/>
    /// fades the whole: text, shadow and rim, the rim as a whole (its copies overlap, so each is
    /// faded deeper than the share, or the overlaps would keep a dark silhouette).
    /// </summary>
    public void Draw(string text, Vector2 position, float size, float anchorX, Raylib_cs.Color color, bool shadow, float outlinePixels, Raylib_cs.Color outline, float opacity = 1f)
    {
        if (opacity < 1f)
        {
            opacity = Math.Clamp(opacity, 0f, 1f);
            color.A = (byte)MathF.Round(color.A * opacity);
        }

        var measured = Measure(text, size);
        var topLeft = new Vector2(position.X - measured.X * anchorX, position.Y - measured.Y / 2f);
        if (shadow)
        {
            var offset = MathF.Max(1f, size / 18f) + outlinePixels;
            Raylib.DrawTextEx(_font, text, topLeft + new Vector2(offset, offset), size, Spacing, new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.55f)));
        }

        if (outlinePixels >= 0.5f && outline.A > 0)
        {
            var steps = outlinePixels > 3f ? 8 : 4;
            var start = steps == 4 ? MathF.PI / 4f : 0f;
            if (opacity < 1f) outline.A = (byte)MathF.Round(255f * FadedCopyAlpha(outline.A / 255f, steps, opacity));
            for (var i = 0; i < steps; i++)
            {
                var a = start + MathF.Tau * i / steps;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePixels;
                Raylib.DrawTextEx(_font, text, topLeft + offset, size, Spacing, outline);
            }
        }

        Raylib.DrawTextEx(_font, text, topLeft, size, Spacing, color);
    }

    /// <summary>
    /// The alpha for each of <paramref name="copies"/> overlapping copies so that together they
    /// cover <paramref name="opacity"/> of what copies at <paramref name="alpha"/> cover.
    /// </summary>
    internal static float FadedCopyAlpha(float alpha, int copies, float opacity)
    {
        // In doubles: a strong rim's copies leave (1 - alpha)^copies near float's precision.
        var together = 1.0 - Math.Pow(1.0 - alpha, copies);
        return (float)(1.0 - Math.Pow(1.0 - opacity * together, 1.0 / copies));
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShapesTexture(_defaultShapes, _defaultShapesPatch);
            Raylib.UnloadFont(_font);
        }

        _ownsFont = false;
    }
}
