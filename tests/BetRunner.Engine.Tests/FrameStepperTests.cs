/*
 * Tests FrameStepper, which builds a scene on a clock of its own and runs frames of a set length.
 * The checks compare the scene's frame count and unscaled time with the stepper's clock, then
 * cover refused arguments and a builder that yields no scene.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class FrameStepperTests
{
    /// <summary>
    /// The builder must pass the given clock on to the scene, or stepping would not move the
    /// scene's time.
    /// </summary>
    private static FrameStepper Create(double frameSeconds = FrameStepper.DefaultFrameSeconds) =>
        new(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }), frameSeconds);

    [Fact]
    public void Steps_run_whole_frames_of_the_chosen_length_on_the_scene_s_clock()
    {
        var sixtieths = Create();
        sixtieths.Step(90);
        Assert.Equal(90, sixtieths.Scene.Time.FrameCount);
        Assert.Equal(1.5, sixtieths.Scene.Time.UnscaledTimeAsDouble, 9);
        Assert.Equal(1.5, sixtieths.Clock.Now, 9);
        Assert.Equal((float)(1.0 / 60.0), sixtieths.Scene.Time.UnscaledDeltaTime);

        var thirtieths = Create(1.0 / 30.0);
        thirtieths.Step();
        thirtieths.Step(2);
        Assert.Equal(3, thirtieths.Scene.Time.FrameCount);
        // Three frames of 1/30 s, the first from Step without arguments, which runs a single
        // frame.
        Assert.Equal(0.1, thirtieths.Scene.Time.UnscaledTimeAsDouble, 9);

        // Other lengths per call, and frames in which no time passes.
        thirtieths.Step(2, 0.25);
        // A frame of length 0 still counts: 3 + 2 + 1 frames, but only 0.1 + 2 · 0.25 = 0.6 s. As
        // a step length 0 is allowed, while the constructor refuses it as the default length.
        thirtieths.Step(1, 0);
        Assert.Equal(6, thirtieths.Scene.Time.FrameCount);
        Assert.Equal(0.6, thirtieths.Scene.Time.UnscaledTimeAsDouble, 9);
        Assert.Equal(0f, thirtieths.Scene.Time.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0 / 60.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_length_that_is_not_a_finite_positive_time_is_refused(double frameSeconds)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Create(frameSeconds));
        Assert.Equal("frameSeconds", e.ParamName);
    }

    [Theory]
    [InlineData(-1, 1.0 / 60.0, "frames")]
    [InlineData(1, -0.01, "seconds")]
    [InlineData(1, double.NaN, "seconds")]
    [InlineData(1, double.PositiveInfinity, "seconds")]
    public void A_negative_frame_count_or_a_bad_step_length_is_refused_before_any_frame_runs(int frames, double seconds, string parameter)
    {
        var stepper = Create();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stepper.Step(frames, seconds));
        Assert.Equal(parameter, e.ParamName);
        // Arguments are checked before any work, so a refused call leaves the frame count and
        // clock at 0.
        Assert.Equal(0, stepper.Scene.Time.FrameCount);
        Assert.Equal(0, stepper.Clock.Now);
    }

    [Fact]
    public void A_builder_that_returns_no_scene_is_refused()
    {
        // The builder runs inside the constructor, so the error appears there and not at the first
        // step.
        var e = Assert.Throws<InvalidOperationException>(() => new FrameStepper(_ => null!));
        Assert.Contains("no scene", e.Message);
    }
}
