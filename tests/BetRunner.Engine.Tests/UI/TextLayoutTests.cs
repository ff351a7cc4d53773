/*
 * Checks line breaking, best-fit sizing and the approximate measurer. The first two use a measurer
 * that makes each character as wide as the font size, so expected lines and sizes can be worked
 * out by counting characters. The best-fit test keeps changing one text, so each step builds on
 * the settings left by those before.
 */
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character one unit per unit of size wide: widths are easy to reason about.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Counts runes, not UTF-16 units, so a surrogate pair is one character wide.
        /// </summary>
        public float MeasureWidth(string line, float size) => line.EnumerateRunes().Count() * size;
    }

    /// <summary>
    /// At size 1 the width is a number of characters. "play again" is exactly 10 and still fits in
    /// 10, but not in 9. The 12-letter word is cut into 5, 5 and 2, and the remaining "rd" shares
    /// its line with "b".
    /// </summary>
    [Theory]
    [InlineData("play again now", 10f, "play again|now")]
    [InlineData("play again now", 9f, "play|again now")]
    [InlineData("play again now", 8f, "play|again|now")]
    [InlineData("play again now", 14f, "play again now")]
    [InlineData("a verylongword b", 5f, "a|veryl|ongwo|rd b")]
    [InlineData("开始游戏啦", 2f, "开始|游戏|啦")]
    [InlineData("等级 12", 4f, "等级|12")]
    [InlineData("one\ntwo three", 20f, "one|two three")]
    [InlineData("", 5f, "")]
    public void Lines_break_at_spaces_between_wide_characters_and_inside_overlong_words(string text, float width, string expected)
    {
        var lines = TextLayout.BreakLines(text, new MonoMeasurer(), 1f, width);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Best_fit_shrinks_the_text_until_it_fits_and_no_further()
    {
        var text = new TestScene().Scene.CreateObject("Title").AddComponent<Text>();
        text.Value = "满级满级满级满级";   // 8 wide characters
        text.FontSize = 100f;
        text.LineSpacing = 1f;
        text.Wrap = false;
        var plain = text.Layout(new MonoMeasurer(), 400f, 100f);
        Assert.Equal(100f, plain.FontSize);

        text.BestFit = true;
        var fitted = text.Layout(new MonoMeasurer(), 400f, 100f);
        // Eight characters at 50 fill the width of 400 exactly; the comparison rounds to whole
        // units.
        Assert.Equal(50f, fitted.FontSize, 0);
        Assert.Single(fitted.Lines);

        // The minimum wins over the fit: eight characters at 80 need 640, more than the 400
        // available.
        text.MinFontSize = 80f;
        Assert.Equal(80f, text.Layout(new MonoMeasurer(), 400f, 100f).FontSize);

        text.Wrap = true;
        text.MinFontSize = 10f;
        var wrapped = text.Layout(new MonoMeasurer(), 400f, 200f);   // two lines of four at 100
        Assert.Equal(100f, wrapped.FontSize);
        Assert.Equal(2, wrapped.Lines.Count);

        // Laid out again as soon as anything that matters changes.
        text.Value = "满级";
        Assert.Single(text.Layout(new MonoMeasurer(), 400f, 200f).Lines);
        text.FontSize = 300f;
        Assert.Equal(200f, text.Layout(new MonoMeasurer(), 400f, 200f).FontSize, 0);   // two squares of 200 fill the box
    }

    [Fact]
    public void The_approximate_measurer_counts_wide_characters_as_full_squares()
    {
        var m = ApproximateTextMeasurer.Instance;
        Assert.Equal(200f, m.MeasureWidth("等级", 100f), 3);
        // Two narrow letters at size 100 give 110, so each counts as 0.55 of the size.
        Assert.Equal(110f, m.MeasureWidth("ab", 100f), 3);
        Assert.True(m.MeasureWidth("a b", 100f) < m.MeasureWidth("abb", 100f));
    }
}
