/*
 * Checks the alpha given to each overlapping copy of a text's rim while it fades, against the
 * formula for stacked layers.
 */
using BetRunner.Desktop.Rendering;

namespace BetRunner.Desktop.Tests.Rendering;

public class TextFadeTests
{
    [Theory]
    [InlineData(0.85f, 8, 0.26f)]
    [InlineData(0.85f, 4, 0.5f)]
    [InlineData(1f, 8, 0.3f)]
    [InlineData(0.2f, 4, 0.9f)]
    public void A_faded_rims_overlapping_copies_together_cover_the_faded_share_of_the_whole_rim(float alpha, int copies, float opacity)
    {
        var each = TextRenderer.FadedCopyAlpha(alpha, copies, opacity);
        // Stacked copies let (1 - alpha)^copies through. For 0.2, 4 and 0.9 the whole rim covers
        // 0.590, its faded share is 0.531, and each copy gets about 0.173 where the plain share
        // would be 0.18.
        var whole = 1f - MathF.Pow(1f - alpha, copies);
        var faded = 1f - MathF.Pow(1f - each, copies);
        Assert.Equal(opacity * whole, faded, 4);
        // Each copy is faded deeper than the share itself: the plain share would leave the overlaps dark.
        Assert.True(each < alpha * opacity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_ends_of_the_fade_keep_the_rim_or_drop_it(float opacity)
    {
        // At opacity 1 a copy keeps its full alpha, so the strict comparison of the other test
        // would not hold here.
        Assert.Equal(opacity * 0.85f, TextRenderer.FadedCopyAlpha(0.85f, 8, opacity), 4);
    }
}
