/*
 * Checks the easing functions and the keyframe curves used for tweening. Easing is tested by
 * sample values and by rules that hold across the whole Ease enum, such as fixed ends and the
 * mirror relation between In and Out. Curves are tested for their interpolation between keys,
 * their values outside the keys, and the order of keys after edits.
 */
using BetRunner.Engine.Tweening;

namespace BetRunner.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// The values can be worked out by hand. InOutQuad at 0.25 is 2 · 0.25² = 0.125, InExpo at 0.5
    /// is 2^-5 = 0.03125, and InOutBounce at 0.25 is half of InBounce at 0.5. The Back and Elastic
    /// rows leave the range 0 to 1 on purpose. OutBounce at 0.8 falls in a later bounce than at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_take_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Every_ease_starts_at_0_ends_at_1_and_in_out_eases_pass_one_half_in_the_middle()
    {
        // Walks the enum itself, so a newly added ease is covered without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Times outside 0 to 1 are clamped, so -3 gives the start value and 7 the end value.
            Assert.Equal(0f, Easing.Evaluate(ease, -3f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
            if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
                Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
            // Out is in mirrored: out(t) = 1 - in(1 - t).
            if (ease.ToString().StartsWith("Out", StringComparison.Ordinal))
            {
                // Cutting off "Out" turns OutQuad into InQuad. Each Out ease therefore needs an In
                // ease of the same name, or the parse throws. The InOut names do not start with
                // "Out" and are not mirrored.
                var inEase = Enum.Parse<Ease>("In" + ease.ToString()[3..]);
                for (var t = 0.05f; t < 1f; t += 0.1f)
                    Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(ease, t), 5);
            }
        }
    }

    [Fact]
    public void A_larger_overshoot_makes_back_eases_swing_further()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 3f) > Easing.Evaluate(Ease.OutBack, 0.6f));
        // With no overshoot the back ease reduces to the cubic: 1 + (0.3 - 1)³ = 0.657.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, 0f), 5);
    }

    [Fact]
    public void A_curve_is_a_hermite_spline_through_its_keys_and_holds_its_end_values_outside()
    {
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5); // 3t² - 2t³
        Assert.Equal(0f, smooth.Evaluate(-1f));
        Assert.Equal(1f, smooth.Evaluate(2f));

        var line = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        // The line rises from 2 to 10 over 4 units of time, so at time 1 it is 2 + 2 = 4.
        Assert.Equal(4f, line.Evaluate(1f), 5);

        // A hill: up to 1 at the middle with a flat top, back to 0.
        var hill = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
        Assert.Equal(1f, hill.Evaluate(0.5f), 5);
        // h10 + h01 with the tangent 4 scaled by the segment length 0.5: 0.25·2·0.5 + 0.5 = 0.75.
        Assert.Equal(0.75f, hill.Evaluate(0.25f), 5);
        // The tangents 4 and -4 mirror each other, so times equally far from the middle give the
        // same value.
        Assert.Equal(hill.Evaluate(0.2f), hill.Evaluate(0.8f), 5);

        // An infinite tangent makes a step: the value 1 holds right up to the next key and jumps
        // to 5 there.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        // A curve without keys gives 0, and one with a single key gives that key's value at other
        // times too.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(0f));
    }

    [Fact]
    public void Keys_stay_sorted_when_added_or_moved()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        // The keys were passed in reverse order, so the constructor has to sort them.
        Assert.Equal(0f, curve[0].Time);
        var index = curve.AddKey(0.5f, 3f);
        Assert.Equal(1, index);
        // The key at 0.5 moves past the one at 1, so its index changes from 1 to 2. Callers have
        // to go on with the returned index.
        Assert.Equal(2, curve.MoveKey(1, new Keyframe(2f, 4f)));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, curve.EndTime);
    }
}
