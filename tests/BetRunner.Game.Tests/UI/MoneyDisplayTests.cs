/*
 * Checks how amounts of money are shared out, counted up and written, and how the clock, the
 * fading button, the pressed button, the fill bar and the particle effect behave over time. Each
 * widget is built by hand on a bare TestScene: its fields are set first, then the scene is
 * stepped, with 60 frames to a second. The private builders return the scene together with the
 * widget, and the counter's bounce tests borrow the balance display built for the money tests.
 * Most checks compare a state just before and just after a moment computed from the widget's own
 * durations.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.Tests.UI;

public sealed class MoneyDisplayTests
{
    private sealed class Units : IMoneyUnitNames
    {
        /// <summary>
        /// Indexed by exponent / 3, so 0 gives an empty name, 3 gives K, 6 gives M and 9 gives B.
        /// An exponent of 12 or more would run past the end of the array and throw.
        /// </summary>
        private static readonly string[] Names = ["", "K", "M", "B"];

        public int CurrentBillExponent => 0;

        public string GetExponentDisplayName(int exponent) => Names[exponent / 3];
    }

    /// <summary>
    /// The expected shares are the steps between running totals rounded up. For 10 over 4 the
    /// totals are 2.5, 5, 7.5 and 10, rounded to 3, 5, 8 and 10, which gives 3, 2, 3, 2. An amount
    /// smaller than the number of icons leaves some of them with zero.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { 3, 2, 2 })]
    [InlineData(10, 4, new[] { 3, 2, 3, 2 })]
    [InlineData(5, 1, new[] { 5 })]
    [InlineData(1, 3, new[] { 1, 0, 0 })]
    public void The_flying_icons_share_the_amount_and_add_up_to_it(int amount, int n, int[] shares)
    {
        Assert.Equal(shares, MoneyHud.Shares(amount, n));
        Assert.Equal(amount, shares.Sum());
    }

    /// <summary>A balance display on a canvas, its icon the flights' target, stepped once.</summary>
    internal static (TestScene T, MoneyHud Hud, Text Text) Hud()
    {
        var t = new TestScene();
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var icon = RectTransform.Create(t.Scene, "Icon", canvas.Transform);
        icon.SetAnchor(new Vector2(0.5f, 0.9f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var image = icon.GameObject.AddComponent<Image>();
        var text = RectTransform.Create(t.Scene, "Text", canvas.Transform).GameObject.AddComponent<Text>();
        // The display sits on the canvas's own object, so switching that object off hides the
        // canvas along with it.
        var hud = canvas.GameObject.AddComponent<MoneyHud>();
        // The references are set before the first step, so the display has them all when its first
        // frame runs. One icon serves as the image, the particles' container and the transform
        // that pops.
        hud.currencyIconImage = image;
        hud.currencyAmountText = text;
        hud.particleContainer = icon;
        hud.poppedTransform = icon.Transform;
        hud.unitNames = new Units();
        t.Step();
        return (t, hud, text);
    }

    [Fact]
    public void Icons_burst_from_the_pop_point_fly_home_and_the_counter_counts_up_to_the_sum()
    {
        var (t, hud, text) = Hud();
        hud.SetCurrencyAmount(100);
        hud.AddCurrencyWithAnimation(900, 0, new Vector2(270, 480), 1f, 0);
        var flying = hud.Particles.Count(p => p.IsActive);
        Assert.InRange(flying, 10, 50);
        t.Step(5);
        Assert.Equal(100, hud.CurrencyAmount); // nothing has landed during the burst
        var finished = 0;
        // Attached only after the burst, so it counts just the endings that come from icons
        // landing from here on.
        hud.OnCurrencyAddAnimationFinished += () => finished++;
        t.StepUntil(() => hud.Particles.All(p => !p.IsActive), 600);
        // 100 plus 900 makes 1000. The stored amount stays in single units while the text already
        // switches to thousands.
        t.StepUntil(() => hud.CurrencyAmount == 1000, 120);
        Assert.Equal("1.00K", text.Value);
        Assert.True(finished >= 1);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change made to a display resting at 100,
    /// and the condition that means the change has been shown to its end. Adding 400 must end at
    /// 500, and a landing of 50 must end at 150 with the scale back at 1. The row without a bounce
    /// makes sure the count does not depend on the bounce to keep running.
    /// </summary>
    public static TheoryData<string, Action<MoneyHud>, Func<MoneyHud, Text, bool>> ChangesAfterRest() => new()
    {
        { "a counted addition", h => h.AddCurrencyWithTextAnimation(400, 0), (h, x) => h.CurrencyAmount == 500 && x.Value == "500" },
        { "a counted addition on a display that does not bounce", h => { h.amountBounceScale = 0f; h.AddCurrencyWithTextAnimation(400, 0); }, (h, x) => h.CurrencyAmount == 500 && x.Value == "500" },
        { "flying icons", h => h.AddCurrencyWithAnimation(400, 0, new Vector2(270, 480), 1f, 4), (h, x) => h.CurrencyAmount == 500 && h.Particles.All(p => !p.IsActive) },
        { "an icon landing", h => h.OnParticleArrived(50, 0), (h, x) => h.CurrencyAmount == 150 && h.AmountScale == 1f },
        { "a bounce", h => h.Bounce(), (h, x) => h.AmountScale == 1f },
        { "a new amount told at once", h => h.SetCurrencyAmount(70), (h, x) => x.Value == "70" },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterRest))]
    public void A_display_that_rested_for_a_while_shows_every_change_to_its_end(string change, Action<MoneyHud> act, Func<MoneyHud, Text, bool> done)
    {
        var (t, hud, text) = Hud();
        hud.SetCurrencyAmount(100);
        // Two seconds without a change let the display come to rest before it is changed again.
        t.Step(120);
        Assert.Equal("100", text.Value);

        act(hud);
        // Some end conditions already hold at rest, such as a scale of 1 for the bounce. The loop
        // therefore does not accept the end until it has seen a scale, amount, text or icon that
        // differs from the resting state.
        var moved = false;
        for (var i = 0; i < 600 && !(moved && done(hud, text)); i++)
        {
            t.Step();
            moved |= hud.AmountScale != 1f || hud.CurrencyAmount != 100 || text.Value != "100" || hud.Particles.Any(p => p.IsActive);
        }

        Assert.True(done(hud, text), $"{change}: the display stopped at {text.Value} (scale {hud.AmountScale})");
    }

    [Fact]
    public void A_counter_of_999_500_receiving_1000_moves_up_an_exponent_and_reads_millions()
    {
        var (t, hud, text) = Hud();
        hud.SetCurrencyAmount(999_500);
        hud.AddCurrencyWithTextAnimation(1000, 0);
        // 999,500 plus 1000 is 1,000,500. Counted in thousands that is 1000 with the remainder
        // dropped, and 1000 thousands are written as 1.00M.
        t.StepUntil(() => hud.Exponent == 3 && hud.CurrencyAmount == 1000, 120);
        Assert.Equal("1.00M", text.Value);
    }

    [Fact]
    public void Hiding_the_display_while_icons_fly_lands_them_at_once()
    {
        var (t, hud, text) = Hud();
        hud.SetCurrencyAmount(200);
        hud.AddCurrencyWithAnimation(300, 0, new Vector2(270, 480), 1f, 5);
        // Two frames leave the icons in the air. No step follows the hiding, so the landing, the
        // sum of 500 and the text must all be done inside the SetActive call.
        t.Step(2);
        hud.GameObject.SetActive(false);
        Assert.All(hud.Particles, p => Assert.False(p.IsActive));
        Assert.Equal(500, hud.CurrencyAmount);
        Assert.Equal("500", text.Value);
    }

    /// <summary>
    /// The count is in units of the bill's exponent: 1234 at exponent 3 is 1234 thousand, written
    /// 1.23M, while 12 at the same exponent stays below the limit and reads 12K.
    /// </summary>
    [Theory]
    [InlineData(0, 999, "999")]
    [InlineData(0, 1000, "1.00K")]
    [InlineData(3, 1234, "1.23M")]
    [InlineData(3, 12, "12K")]
    public void A_hand_shows_its_count_in_the_bills_unit_up_to_999_then_in_thousands(int exponent, int count, string text) =>
        Assert.Equal(text, GameplayPanel.HandText(count, exponent, new Units()));

    [Fact]
    public void A_countdown_of_five_seconds_shows_5_to_0_and_ends_once_with_an_empty_clock()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Clock");
        var fill = go.AddComponent<Image>();
        var text = t.Scene.CreateObject("Text", go.Transform).AddComponent<Text>();
        var clock = go.AddComponent<CountdownClockWidget>();
        clock.fillImage = fill;
        clock.timerText = text;
        t.Step();
        Assert.Equal("0", text.Value);
        var ended = 0;
        clock.OnCountdownFinished += () => ended++;
        clock.StartCountdown(5f);
        // The list starts with the text as it stands right after the start, so the clock must show
        // 5 before any frame has passed. After that a text is added only when it differs from the
        // last one.
        var seen = new List<string> { text.Value };
        // Six seconds for a countdown of five: the extra second would show a second ending or a
        // text after 0.
        for (var i = 0; i < 60 * 6; i++)
        {
            t.Step();
            if (seen[^1] != text.Value) seen.Add(text.Value);
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        Assert.Equal(1, ended);
        Assert.Equal(0f, fill.FillAmount);
        Assert.False(clock.IsCountdownActive);
    }

    [Theory]
    [InlineData(CountdownClockWidget.TimerFormat.SecondMinDigit, "7")]
    [InlineData(CountdownClockWidget.TimerFormat.SecondTwoDigit, "07")]
    [InlineData(CountdownClockWidget.TimerFormat.SecondThreeDigit, "007")]
    public void The_clock_writes_seconds_in_its_format(CountdownClockWidget.TimerFormat format, string text) =>
        Assert.Equal(text, CountdownClockWidget.Format(7, format));

    [Fact]
    public void A_decline_button_with_a_2_s_delay_and_1_s_fade_is_hidden_then_half_seen_then_pressable()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("No Thanks");
        var group = go.AddComponent<CanvasGroup>();
        // The object is off while the button is added and set up, so the button first becomes
        // active with its group and times in place.
        go.SetActive(false);
        var button = go.AddComponent<NoThanksButton>();
        button.parentCanvasGroup = group;
        button.fadeInDelay = 2f;
        button.fadeInDuration = 1f;
        go.SetActive(true);
        t.Step();
        Assert.Equal(0f, group.Alpha);
        button.PlayFadeIn();
        // One second in, still within the two-second delay, so nothing may be seen yet.
        t.Step(60);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        t.Step(90); // 2.5 s
        Assert.Equal(0.5f, group.Alpha, 1);
        Assert.False(group.Interactable);
        // This makes 181 frames, one past the three seconds of delay and fade, and only then may
        // the button take presses.
        t.Step(31);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
    }

    [Fact]
    public void A_pressed_button_shrinks_to_92_percent_and_a_rewarded_button_sweeps_its_shine_every_2_s()
    {
        var t = new TestScene();
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = RectTransform.Create(t.Scene, "Button", canvas.Transform);
        // The button fills its parent, so the press at (100, 100) lands on it.
        rt.Stretch();
        var go = rt.GameObject;
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var rewarded = go.AddComponent<RewardedButton>();
        t.Step();
        t.Input.Press(new Vector2(100, 100));
        t.Step(30);
        Assert.Equal(GenericButton.PressScaleFactor, go.Transform.LocalScale.X, 2);
        t.Input.Release();
        t.Step(30);
        Assert.Equal(1f, go.Transform.LocalScale.X, 2);

        var start = rewarded.ShineLocation;
        t.Step(60);
        // One second is half of the two-second sweep, so the location moves on by 0.5 and wraps at
        // 1: a start of 0.7 would give 0.2.
        Assert.Equal((start + 0.5f) % 1f, rewarded.ShineLocation, 1);
        button.Interactable = false;
        // One step after the button stops being interactable the shine must have left its range,
        // and -1 marks that.
        t.Step();
        Assert.Equal(-1f, rewarded.ShineLocation);
    }
}

public sealed class UnlockAndEffectWidgetTests
{
    /// <summary>
    /// Builds a bar with a fill image and a percentage text and turns timed filling on; without
    /// that setting the tests could not see the fill take time.
    /// </summary>
    private static (TestScene T, UnlockProgressWidget Bar, Image Fill, Text Text) Bar()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Bar");
        var fill = t.Scene.CreateObject("Fill", go.Transform).AddComponent<Image>();
        var text = t.Scene.CreateObject("Text", go.Transform).AddComponent<Text>();
        var bar = go.AddComponent<UnlockProgressWidget>();
        bar.fillImage = fill;
        bar.progressText = text;
        bar.useTimedFill = true;
        t.Step();
        return (t, bar, fill, text);
    }

    [Fact]
    public void A_timed_fill_from_0_2_to_0_5_takes_0_3_s_draws_through_the_material_and_ends_once()
    {
        var (t, bar, fill, text) = Bar();
        bar.SetFill(0.2f, instant: true);
        Assert.Equal(0.2f, fill.Material!.GetFloat(Image.ProgressName), 3);
        Assert.Equal(FillMethod.Horizontal, fill.DrawnFillMethod);
        Assert.Equal(new System.Numerics.Vector4(0, 0, 1, 1), fill.Material.GetVector(UnlockProgressWidget.SpriteRectName));
        var ended = 0;
        bar.OnTimedFillFinished += () => ended++;
        // A target equal to the current fill must not start a timed fill, and so must not report
        // an ending either.
        bar.SetFill(0.2f, instant: false); // already there: nothing
        t.Step(5);
        Assert.Equal(0, ended);

        bar.SetFill(0.5f, instant: false);
        // Nine frames are half of the 0.3 s, so the bar is under way. The next twelve make 21,
        // past the 18 the fill needs.
        t.Step(9);
        Assert.Equal(0, ended);
        Assert.InRange(bar.FillAmount, 0.2f, 0.5f);
        t.Step(12);
        Assert.Equal(1, ended);
        Assert.Equal(0.5f, fill.DrawnFillAmount, 3);
        Assert.Equal("50%", text.Value);
        t.Step(30);
        Assert.Equal(1, ended);

        // The percentage is cut and not rounded: 99.9 reads as 99%, so 100% does not appear before
        // the bar is full.
        bar.SetFill(0.999f, instant: true);
        Assert.Equal("99%", text.Value);
    }

    [Fact]
    public void Play_on_an_emitting_effect_does_not_restart_it_and_a_duration_stops_it()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Confetti");
        var system = t.Scene.CreateObject("System", go.Transform).AddComponent<BetRunner.Engine.Particles.ParticleSystem>();
        var effect = go.AddComponent<UIParticleEffect>();
        effect.playDelay = 0.5f;
        effect.playDuration = 1f;
        t.Step();
        effect.Play();
        // The delay of 0.5 s is 30 frames, so emission is still off at frame 20 and on at frame
        // 40.
        t.Step(20);
        Assert.False(effect.IsEmitting);
        t.Step(20);
        Assert.True(effect.IsEmitting);
        Assert.True(system.IsPlaying);
        // A restart would go back into the delay and emission would be off on the next line.
        effect.Play();
        Assert.True(effect.IsEmitting);
        // At frame 110 the one second of emission that began around frame 30 is over, so both the
        // effect and its particle system must have stopped.
        t.Step(70);
        Assert.False(effect.IsPlaying);
        Assert.False(system.IsPlaying);
    }
}

public sealed class CounterBounceTests
{
    private static (TestScene T, MoneyHud Hud, Text Text) Hud() => MoneyDisplayTests.Hud();

    [Fact]
    public void Money_landing_makes_the_counter_jump_swing_below_its_size_and_settle_in_real_time()
    {
        var (t, hud, _) = Hud();
        hud.SetCurrencyAmount(100);
        // With game time at zero, a bounce or a count driven by it would stay where it is; both
        // must still finish.
        t.Scene.Time.TimeScale = 0f; // the finish pays while the game may stand still
        hud.AddCurrencyWithTextAnimation(50, 0);
        // The jump is made inside the call, before any frame has been stepped.
        Assert.Equal(1f + hud.amountBounceScale, hud.AmountScale, 3);
        var scales = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            t.Step();
            scales.Add(hud.AmountScale);
        }

        Assert.Contains(scales, s => s < 1f); // it swings through its size: a bounce, not a fade
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(150, hud.CurrencyAmount);
    }

    [Fact]
    public void A_stream_of_landings_keeps_one_bounce_instead_of_restarting_it_every_frame()
    {
        var (t, hud, _) = Hud();
        hud.SetCurrencyAmount(0);
        hud.AddCurrencyWithTextAnimation(1, 0);
        // Two frames bring the scale down from its peak, so a restarted bounce would show as a
        // different value.
        t.Step(2);
        var settling = hud.AmountScale;
        hud.AddCurrencyWithTextAnimation(1, 0); // early in the bounce: not restarted
        Assert.Equal(settling, hud.AmountScale);
        t.Step(15);
        hud.AddCurrencyWithTextAnimation(1, 0); // later: a fresh jump
        Assert.Equal(1f + hud.amountBounceScale, hud.AmountScale, 3);
    }

    /// <summary>
    /// The first argument is progress through the bounce: at 0 the scale is 1 plus the 0.22 jump,
    /// at 1 it is back at 1, and progress beyond the end stays at rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.22f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void The_bounce_starts_at_its_jump_and_ends_at_rest(float t, float expected) =>
        Assert.Equal(expected, MoneyHud.BounceScale(t, 0.22f), 3);
}
