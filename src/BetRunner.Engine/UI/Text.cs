using System.Globalization;
using System.Text;

namespace BetRunner.Engine.UI;

/// <summary>Measures single lines of text for layout and wrapping; the window supplies its font's.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line drawn at letter height <paramref name="size"/>, in the same units.</summary>
    float MeasureWidth(string line, float size);
}

/// <summary>
/// A font-free measurer for headless runs and tests: wide (Chinese, Japanese, Korean and
/// full-width) characters are one letter height wide, spaces a quarter, other characters 0.55.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string line, float size)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes()) width += CharacterWidth(rune);
        return width * size;
    }

    private static float CharacterWidth(Rune rune) =>
        rune.Value == ' ' ? 0.25f : TextLayout.IsWide(rune) ? 1f : 0.55f;
}

public enum HorizontalAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum VerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>The lines of a text fitted into its rectangle, and the letter height used.</summary>
public sealed record TextLayoutResult(IReadOnlyList<string> Lines, float FontSize, float LineHeight);

/// <summary>
/// Text on a canvas. Sizes are canvas units (letter height). With <see cref="Wrap"/> lines break
/// at spaces, and between any two wide characters (Chinese has no spaces); a word longer than a
/// line is broken between characters. With <see cref="BestFit"/> the size shrinks, not below
/// <see cref="MinFontSize"/>, until the text fits the rectangle. Texts do not catch presses
/// unless <see cref="Graphic.RaycastTarget"/> is switched on.
/// </summary>
public sealed class Text : Graphic
{
    private DeferredText _value;
    private float _fontSize = 48f;
    private LayoutKey _lastKey;
    private TextLayoutResult? _lastLayout;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown; a number set with <see cref="SetNumber"/> is formatted here, when first read.</summary>
    public string Value
    {
        get => _value.Read();
        set => _value.Set(value);
    }

    /// <summary>
    /// Shows <paramref name="format"/>'s text of <paramref name="value"/>, made only when the text
    /// is read (laid out or drawn): a count that changes every frame costs no string in frames
    /// nobody lays it out. <paramref name="format"/> must give the same text for the same value
    /// whenever it is called.
    /// </summary>
    public void SetNumber(long value, Func<long, string> format) => _value.SetNumber(value, format);

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"font size of \"{GameObjectOrNull?.Name}\" must be above 0");
    }

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Draws a dark copy offset below the text so it reads over any background.</summary>
    public bool Shadow { get; set; }

    private float _outline;

    /// <summary>
    /// The width of the rim drawn around every letter, as a share of the letter height (0 draws
    /// none, at most 0.25). Titles and big labels carry one so they read over the busy 3D scene.
    /// </summary>
    public float Outline
    {
        get => _outline;
        set => _outline = float.IsFinite(value) && value is >= 0f and <= 0.25f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"outline of \"{GameObjectOrNull?.Name}\" must be 0 to 0.25 of the letter height");
    }

    /// <summary>The colour of the rim (multiplied by canvas-group alpha and the text's own alpha).</summary>
    public Rendering.Color OutlineColor { get; set; } = new(0.04f, 0.05f, 0.1f, 0.9f);

    /// <summary>Fits the text into a rectangle of <paramref name="width"/> x <paramref name="height"/> canvas units.</summary>
    public TextLayoutResult Layout(ITextMeasurer measurer, float width, float height)
    {
        // Texts are laid out every frame they are drawn; most frames nothing changed.
        var key = new LayoutKey(measurer, Value, width, height, _fontSize, Wrap, BestFit, MinFontSize, LineSpacing);
        if (_lastLayout is not null && key == _lastKey) return _lastLayout;
        _lastLayout = ComputeLayout(measurer, width, height);
        _lastKey = key;
        return _lastLayout;
    }

    private TextLayoutResult ComputeLayout(ITextMeasurer measurer, float width, float height)
    {
        var size = _fontSize;
        var lines = TextLayout.BreakLines(_value.Read(), measurer, size, Wrap ? width : float.PositiveInfinity);
        if (BestFit && !Fits(lines, measurer, size, width, height))
        {
            // Largest size that fits, by bisection between the minimum and the set size.
            float lo = MathF.Min(MinFontSize, size), hi = size;
            for (var i = 0; i < 12; i++)
            {
                var mid = (lo + hi) / 2f;
                var trial = TextLayout.BreakLines(_value.Read(), measurer, mid, Wrap ? width : float.PositiveInfinity);
                if (Fits(trial, measurer, mid, width, height)) lo = mid;
                else hi = mid;
            }

            size = lo;
            lines = TextLayout.BreakLines(_value.Read(), measurer, size, Wrap ? width : float.PositiveInfinity);
        }

        return new TextLayoutResult(lines, size, size * LineSpacing);
    }

    private readonly record struct LayoutKey(ITextMeasurer? Measurer, string Value, float Width, float Height, float FontSize, bool Wrap, bool BestFit, float MinFontSize, float LineSpacing);

    private bool Fits(List<string> lines, ITextMeasurer measurer, float size, float width, float height)
    {
        if (lines.Count * size * LineSpacing - size * (LineSpacing - 1f) > height + 0.01f) return false;
        foreach (var line in lines)
            if (measurer.MeasureWidth(line, size) > width + 0.01f) return false;
        return true;
    }
}

/// <summary>Line breaking shared by the layout and the drawing of texts.</summary>
public static class TextLayout
{
    /// <summary>Characters drawn as wide as they are high, between which a line may break.</summary>
    public static bool IsWide(Rune rune)
    {
        var v = rune.Value;
        return v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
    }

    /// <summary>Splits at newlines, then greedily fills lines no wider than <paramref name="maxWidth"/>.</summary>
    public static List<string> BreakLines(string text, ITextMeasurer measurer, float size, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measurer.MeasureWidth(paragraph, size) <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }

            BreakParagraph(paragraph, measurer, size, maxWidth, result);
        }

        return result;
    }

    private static void BreakParagraph(string paragraph, ITextMeasurer measurer, float size, float maxWidth, List<string> result)
    {
        var line = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            var candidate = line.ToString() + token;
            if (line.Length == 0 || measurer.MeasureWidth(candidate.TrimEnd(), size) <= maxWidth)
            {
                if (line.Length == 0 && token.Trim().Length == 0) continue; // no leading spaces on a wrapped line
                if (line.Length == 0 && measurer.MeasureWidth(token.TrimEnd(), size) > maxWidth)
                {
                    BreakLongToken(token, measurer, size, maxWidth, result, line);
                    continue;
                }

                line.Append(token);
                continue;
            }

            result.Add(line.ToString().TrimEnd());
            line.Clear();
            if (token.Trim().Length == 0) continue;
            if (measurer.MeasureWidth(token.TrimEnd(), size) > maxWidth) BreakLongToken(token, measurer, size, maxWidth, result, line);
            else line.Append(token);
        }

        if (line.Length > 0) result.Add(line.ToString().TrimEnd());
    }

    /// <summary>
    /// Puts a word wider than a line on as many lines as it needs; its end and its trailing spaces
    /// stay in <paramref name="line"/>.
    /// </summary>
    private static void BreakLongToken(string token, ITextMeasurer measurer, float size, float maxWidth, List<string> result, StringBuilder line)
    {
        var word = token.TrimEnd();
        foreach (var element in TextElements(word))
        {
            if (line.Length > 0 && measurer.MeasureWidth(line.ToString() + element, size) > maxWidth)
            {
                result.Add(line.ToString());
                line.Clear();
            }

            line.Append(element);
        }

        line.Append(token, word.Length, token.Length - word.Length);
    }

    /// <summary>Words with their trailing spaces, and every wide character on its own.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var current = new StringBuilder();
        var inSpaces = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                current.Append(' ');
                inSpaces = true;
                continue;
            }

            if (inSpaces || IsWide(rune))
            {
                if (current.Length > 0) yield return current.ToString();
                current.Clear();
                inSpaces = false;
            }

            current.Append(rune.ToString());
            if (IsWide(rune))
            {
                yield return current.ToString();
                current.Clear();
            }
        }

        if (current.Length > 0) yield return current.ToString();
    }

    private static IEnumerable<string> TextElements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}
