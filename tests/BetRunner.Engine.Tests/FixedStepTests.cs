using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }

    private static (TestScene Test, StepCounter Counter) Create()
    {
        var t = new TestScene();
        var counter = t.Scene.CreateObject("Counter").AddComponent<StepCounter>();
        return (t, counter);
    }

    private static int StepsDuring(TestScene t, StepCounter counter, int frames = 1, double seconds = TestScene.Frame)
    {
        var before = counter.Steps;
        t.Step(frames, seconds);
        return counter.Steps - before;
    }

    public static TheoryData<double, int, int> FirstFrames => new()
    {
        // first frame (s), fixed steps in it, fixed steps in the 1/60 s frame after it
        { 0.05, 5, 1 },     // under the cap: every step owed runs
        { 0.105, 10, 2 },   // at the cap with half a step left over: the remainder is kept
        { 0.2, 10, 1 },     // twenty steps owed: ten run, the other ten are dropped
        { 5.0, 10, 1 },     // a stall, cut to a third of a second: ten run, the rest is dropped
    };

    [Theory]
    [MemberData(nameof(FirstFrames))]
    public void After_a_long_frame_at_most_ten_fixed_steps_run_and_the_backlog_is_not_carried_on(double firstFrame, int stepsInIt, int stepsInTheNext)
    {
        var (t, counter) = Create();
        var fixedStep = t.Scene.Time.FixedDeltaTime;

        Assert.Equal(stepsInIt, StepsDuring(t, counter, seconds: firstFrame));
        Assert.Equal(Math.Min(firstFrame, t.Scene.Time.MaximumDeltaTime), t.Scene.Time.TimeAsDouble, 6);
        Assert.Equal(stepsInIt * fixedStep, t.Scene.Time.FixedTime, 6);

        // A dropped backlog would come back as a burst of steps here, and as extra steps below.
        Assert.Equal(stepsInTheNext, StepsDuring(t, counter));
        var second = StepsDuring(t, counter, frames: 60);
        Assert.Equal(100, second); // one second of 1/60 s frames is a hundred 0.01 s steps
    }

    [Fact]
    public void Whole_frames_run_the_fixed_steps_their_time_owes_and_keep_fixed_time_within_a_step_of_game_time()
    {
        var (t, counter) = Create();
        var fixedStep = t.Scene.Time.FixedDeltaTime;
        var perFrame = new List<int>();
        for (var i = 0; i < 120; i++)
        {
            perFrame.Add(StepsDuring(t, counter));
            var lag = t.Scene.Time.TimeAsDouble - t.Scene.Time.FixedTime;
            Assert.InRange(lag, -1e-6, fixedStep + 1e-6);
        }

        Assert.All(perFrame, n => Assert.InRange(n, 1, 2));
        Assert.InRange(counter.Steps, 199, 200);
    }
}
