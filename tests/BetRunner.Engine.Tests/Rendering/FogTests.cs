/*
 * Checks that SetFogRange throws on equal, reversed, negative, infinite and NaN bounds, and that
 * the refused call leaves the earlier range of 30 to 90 in place.
 */
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tests.Rendering;

public sealed class FogTests
{
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(20f, 5f)]
    [InlineData(-1f, 50f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NaN, 50f)]
    public void A_fog_range_that_does_not_run_from_a_near_start_to_a_farther_end_is_refused_and_the_range_kept(float start, float end)
    {
        var world = new RenderWorld();
        world.SetFogRange(30f, 90f);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetFogRange(start, end));
        Assert.Equal((30f, 90f), (world.FogStart, world.FogEnd));
    }
}
