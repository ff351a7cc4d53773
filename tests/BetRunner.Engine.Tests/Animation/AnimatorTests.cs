/*
 * Checks the animator's state machine by stepping a test scene frame by frame, 60 to the second,
 * and reading back the current state, its normalised time and the pose. Boxer builds the animator
 * used throughout; its clips write the time they are given into the child "Arm" and into a list,
 * so a test sees both the last pose and everything that was played. Play and SetTrigger only make
 * a request, and the step that follows shows its result. That first step after Play shows the
 * starting pose without advancing, which is why several tests take one extra step before they
 * count frames.
 */
using System.Numerics;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A boxer-like animator: "Idle" loops (1 s), "Win" and "Lose" (0.5 s) end in "Rest". Each clip
    /// writes its name and time into the object's first child, so the pose shows what played.
    /// </summary>
    private static (TestScene T, Animator A, List<string> Poses) Boxer()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Boxer");
        var arm = t.Scene.CreateObject("Arm", go.Transform);
        var poses = new List<string>();
        // The time handed to the clip is normalised, not in seconds: "Rest" lasts 2 s, yet its
        // last pose is written as 1.00.
        AnimationClip Clip(string name, float length, bool loop) => new(name, length, (o, time) =>
        {
            o.Transform.GetChild(0).LocalPosition = new Vector3(time, 0, 0);
            poses.Add($"{name} {time:0.00}");
        }, loop);

        var a = go.AddComponent<Animator>()
            .AddState("Idle", Clip("Idle", 1f, loop: true))
            .AddState("Win", Clip("Win", 0.5f, loop: false))
            .AddState("Lose", Clip("Lose", 0.5f, loop: false))
            .AddState("Rest", Clip("Rest", 2f, loop: false))
            .AddTransition("Idle", "Win", "Win")
            .AddTransition("Idle", "Lose", "Lose")
            .AddEndTransition("Win", "Rest")
            .AddEndTransition("Lose", "Rest");
        // The arm is reached through GetChild(0) inside the clips, so it must stay the first child
        // of the boxer; the variable itself is not needed.
        _ = arm;
        return (t, a, poses);
    }

    [Fact]
    public void A_trigger_changes_the_state_once_and_the_clip_end_moves_on()
    {
        var (t, a, poses) = Boxer();
        // "Idle", the first state added, is playing although nothing has called Play.
        t.Step(6);
        Assert.Equal("Idle", a.GetCurrentState().Name);

        a.SetTrigger("Win");
        t.Step();
        Assert.Equal("Win", a.GetCurrentState().Name);
        // The step that takes the transition also poses the new state at its start, and it uses
        // the trigger up.
        Assert.Equal("Win 0.00", poses[^1]);
        Assert.False(a.IsTriggerSet("Win"));

        // 0.5 s later the clip has ended and "Rest" plays.
        t.Step(30);
        Assert.Equal("Rest", a.GetCurrentState().Name);
        // 0.05 of the 2 s "Rest" clip is 0.1 s, so the change must have come within the last six
        // frames.
        Assert.True(a.GetCurrentState().NormalizedTime < 0.05f);

        // A trigger no transition of the current state listens to stays set and changes nothing.
        a.SetTrigger("Lose");
        t.Step(3);
        Assert.Equal("Rest", a.GetCurrentState().Name);
        Assert.True(a.IsTriggerSet("Lose"));
        // The trigger left over from before fires as soon as a state that listens to it is
        // current: one step goes through "Idle" straight to "Lose".
        a.Play("Idle");
        t.Step();
        Assert.Equal("Lose", a.GetCurrentState().Name);
    }

    /// <summary>
    /// Expected is frames / 60 × speed on the 1 s "Idle" clip, for example 15 / 60 × 2 = 0.5. A
    /// null speed leaves the parameter unset, which plays at normal speed.
    /// </summary>
    [Theory]
    [InlineData(null, 30, 0.5f)]
    [InlineData(0.5f, 30, 0.25f)]
    [InlineData(0f, 30, 0f)]
    [InlineData(2f, 15, 0.5f)]
    public void The_speed_parameter_scales_playback(float? speed, int frames, float expected)
    {
        var (t, a, _) = Boxer();
        if (speed is { } s) a.SetFloat(Animator.SpeedParameter, s);
        a.Play("Idle", 0, 0f);
        t.Step(); // shows the start
        // Two decimals are enough to catch one frame too many: 31 frames at normal speed would
        // give 0.52, not 0.50.
        t.Step(frames);
        Assert.Equal(expected, a.GetCurrentState().NormalizedTime, 2);
    }

    [Fact]
    public void Play_from_a_normalised_time_poses_there_and_a_looping_state_wraps()
    {
        var (t, a, poses) = Boxer();
        var arm = a.Transform.GetChild(0);
        a.Play("Idle", 0, 0.9f);
        t.Step();
        Assert.Equal(0.9f, arm.LocalPosition.X, 3);
        t.Step(12); // 0.2 s more
        // The state's time counts on past 1 while the pose wraps: 0.9 + 0.2 s of a 1 s clip reads
        // 1.1, and the arm stands at 0.1.
        Assert.Equal(1.1f, a.GetCurrentState().NormalizedTime, 2);
        Assert.Equal(0.1f, arm.LocalPosition.X, 2);
        Assert.Equal("Idle", a.GetCurrentState().Name);

        // A state that does not loop holds its last pose.
        a.Play("Rest", 0, 0.95f);
        // From 0.95 only 0.1 s of the 2 s clip is left, so it ends after about six frames and the
        // others must hold the pose. "Rest" has no end transition that would leave it.
        t.Step(30);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
        Assert.Contains("Rest 1.00", poses);
    }

    [Fact]
    public void A_disabled_animator_holds_and_resumes_where_it_was()
    {
        var (t, a, _) = Boxer();
        a.Enabled = false;
        // Play is accepted while the animator is disabled and sets the position, but the 30 frames
        // that follow do not move it.
        a.Play("Win", 0, 0.2f);
        t.Step(30);
        Assert.Equal(0.2f, a.GetCurrentState().NormalizedTime, 3);
        a.Enabled = true;
        t.Step();
        t.Step(6); // 0.1 s of a 0.5 s clip
        // 0.1 s is 0.2 of the 0.5 s clip, added to the start at 0.2. The half second spent
        // disabled is not caught up.
        Assert.Equal(0.4f, a.GetCurrentState().NormalizedTime, 2);
    }

    [Fact]
    public void Layers_play_their_own_states()
    {
        var (t, a, _) = Boxer();
        // Playing on layer 1 leaves "Idle" running on layer 0. Layer 2 has played nothing and
        // still answers, while an index of MaxLayers is out of range.
        a.Play("Rest", 1, 0.5f);
        t.Step();
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Assert.Equal("Rest", a.GetCurrentState(1).Name);
        Assert.Equal("", a.GetCurrentState(2).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentState(Animator.MaxLayers));
    }

    [Fact]
    public void Clip_lengths_by_name_and_unknown_names()
    {
        var (t, a, _) = Boxer();
        Assert.Equal(0.5f, a.GetClipLength("Win"));
        // Clips come in the order their states were added.
        Assert.Equal(["Idle", "Win", "Lose", "Rest"], a.Clips.Select(c => c.Name));
        Assert.False(a.TryGetClipLength("L1", out _));
        Assert.Throws<KeyNotFoundException>(() => a.GetClipLength("L1"));

        using var log = Log.Capture();
        // An unknown state name is only a warning and the current state plays on, whereas mistakes
        // made while building the animator, below, throw.
        a.Play("Drink");
        t.Step();
        Assert.Equal("Idle", a.GetCurrentState().Name);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no state \"Drink\""));

        Assert.Throws<ArgumentException>(() => a.AddState("Idle", a.Clips[0]));
        Assert.Throws<ArgumentException>(() => a.AddTransition("Idle", "Go", "Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", 0f, (_, _) => { }));
    }

    [Fact]
    public void Animation_runs_in_game_time_unless_asked_for_real_time()
    {
        var (t, a, _) = Boxer();
        // Only the second item matters: another animator, on an object of its own in the same
        // scene.
        var (_, b, _) = (t, t.Scene.CreateObject("Counter").AddComponent<Animator>(), 0);
        b.AddState("Counter", new AnimationClip("Counter", 1f, (_, _) => { }));
        b.UnscaledTime = true;
        // One step at normal speed shows both starts first, so the 30 frames after it are 0.5 s
        // for the real-time animator and nothing for the other.
        t.Step();
        t.Scene.Time.TimeScale = 0f;
        t.Step(30);
        Assert.Equal(0f, a.GetCurrentState().NormalizedTime, 3);
        Assert.Equal(0.5f, b.GetCurrentState().NormalizedTime, 2);
    }
}
