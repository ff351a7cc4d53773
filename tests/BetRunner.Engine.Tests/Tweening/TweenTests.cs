/*
 * Checks single tweens on transforms, materials and getter-setter pairs, from easing, loops and
 * rotation modes to killing, pooling and ending from within a callback. A test starts a tween on a
 * target or through Tween, configures it by the returned handle, advances the scene with Step and
 * compares the target with values worked out by hand. The numbers fit 60 frames to a second at
 * time scale 1. Many tests set Ease.Linear, because the default ease would bend the halfway
 * values. When a tween ends its handle goes stale, and the pooled object behind it can serve
 * another tween.
 */
using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;

namespace BetRunner.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Each call makes its own scene, and the runner is fetched from the scene, so the exact active
    /// and pooled counts are not disturbed by tweens of other tests.
    /// </summary>
    private static (TestScene T, Transform Transform) SceneWithObject()
    {
        var t = new TestScene();
        return (t, t.Scene.CreateObject("Target").Transform);
    }

    [Fact]
    public void A_move_reaches_its_end_after_its_duration_calls_back_once_and_its_handle_goes_stale()
    {
        var (t, tr) = SceneWithObject();
        var completed = 0;
        var move = tr.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        t.Step(30);
        VectorAssert.Near(new Vector3(5, 0, 0), tr.Position, 1e-3f);
        Assert.True(move.IsPlaying);
        Assert.Equal(0.5f, move.ElapsedPercentage(), 3);

        t.Step(30);
        Assert.Equal(new Vector3(10, 0, 0), tr.Position);
        Assert.Equal(1, completed);
        // The end makes the handle stale: the percentage falls back to 0 rather than staying at 1,
        // so it cannot be used to tell that a tween has finished.
        Assert.False(move.IsActive);
        Assert.False(move.IsPlaying);
        Assert.Equal(0f, move.ElapsedPercentage());

        t.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, t.Scene.GetFeature<TweenRunner>().ActiveCount);
    }

    [Fact]
    public void Out_quad_is_the_default_ease()
    {
        var (t, tr) = SceneWithObject();
        tr.LocalMoveX(8f, 1f);
        t.Step(30);
        Assert.Equal(6f, tr.LocalPosition.X, 3); // 8 · (1 - 0.5²)
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_time_scale_is_0_and_a_game_time_tween_waits()
    {
        var (t, tr) = SceneWithObject();
        var other = t.Scene.CreateObject("Other").Transform;
        t.Scene.Time.TimeScale = 0f;
        var real = tr.MoveTo(new Vector3(0, 4, 0), 0.5f).SetRealTime();
        var game = other.MoveTo(new Vector3(0, 4, 0), 0.5f);
        var realCall = 0;
        var gameCall = 0;
        Tween.DelayedCall(t.Scene, 0.25f, () => realCall++, realTime: true);
        Tween.DelayedCall(t.Scene, 0.25f, () => gameCall++);

        // 40 frames are about 0.67 s of real time, enough for the 0.5 s move and the 0.25 s call.
        // The game-time tween gains nothing yet still counts as playing: a time scale of 0 does
        // not pause the tween itself.
        t.Step(40);
        Assert.Equal(new Vector3(0, 4, 0), tr.Position);
        Assert.False(real.IsActive);
        Assert.Equal(Vector3.Zero, other.Position);
        Assert.True(game.IsPlaying);
        Assert.Equal((1, 0), (realCall, gameCall));

        t.Scene.Time.TimeScale = 1f;
        // The game-time move stood still until now, so it needs its whole 0.5 s from here; 31
        // frames give about 0.517 s.
        t.Step(31);
        Assert.Equal(new Vector3(0, 4, 0), other.Position);
        Assert.Equal(1, gameCall);
    }

    [Fact]
    public void Time_scale_speeds_game_time_tweens_up()
    {
        var (t, tr) = SceneWithObject();
        t.Scene.Time.TimeScale = 2f;
        var move = tr.MoveTo(Vector3.One, 1f);
        // 30 frames at double speed are 30 × 1/60 × 2 = 1 s of game time, the whole move.
        t.Step(30);
        Assert.False(move.IsActive);
        Assert.Equal(Vector3.One, tr.Position);
    }

    [Theory]
    [InlineData(4, 1f)]
    [InlineData(3, 1.35f)]
    [InlineData(2, 1f)]
    [InlineData(1, 1.35f)]
    public void Yoyo_loops_go_back_and_forth_and_an_even_count_ends_at_the_start(int loops, float endScale)
    {
        var (t, tr) = SceneWithObject();
        var steps = 0;
        var pulse = tr.ScaleTo(1.35f, 0.3f).SetLoops(loops, LoopType.Yoyo).OnStepComplete(() => steps++);

        // 0.15 s per 9 frames: the first loop grows, the second shrinks.
        t.Step(18);
        Assert.Equal(1.35f, tr.LocalScale.X, 3);
        Assert.Equal(1, steps);
        // With one loop the pulse has already ended, and its stale handle would report 0 instead
        // of 1.
        if (loops > 1)
        {
            // With a finite count the percentage spans the whole run: one loop of four is 0.25.
            Assert.Equal(1f / loops, pulse.ElapsedPercentage(), 2);
            t.Step(9);
            Assert.True(tr.LocalScale.X is > 1.01f and < 1.34f);
            t.Step(9);
            Assert.Equal(1f, tr.LocalScale.X, 3);
            Assert.Equal(2, steps);
            // With two loops the tween has ended at this point, so the loop count can be read from
            // a live handle for three or more.
            if (loops > 2) Assert.Equal(2, pulse.CompletedLoops);
        }

        // 72 more frames would cover four whole loops, so the longest case ends too. An odd count
        // stops at the far end, 1.35.
        t.Step(18 * 4);
        Assert.Equal(loops, steps);
        Assert.Equal(endScale, tr.LocalScale.X, 4);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_endless_loops_run_until_killed()
    {
        var (t, tr) = SceneWithObject();
        var steps = 0;
        var loop = tr.LocalMoveX(3f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);

        t.Step(45); // 1.5 loops
        Assert.Equal(1.5f, tr.LocalPosition.X, 2);
        Assert.Equal(1, steps);
        // Endless loops have no total length, so the percentage is that of the current loop.
        Assert.Equal(0.5f, loop.ElapsedPercentage(), 2);

        // 645 frames in all are 10.75 s, or 21.5 loops of 0.5 s, hence 21 finished ones.
        t.Step(600);
        Assert.True(loop.IsPlaying);
        Assert.Equal(21, steps);
        loop.Complete(); // endless loops ignore Complete
        Assert.True(loop.IsActive);
        loop.Kill();
        Assert.False(loop.IsActive);
        var x = tr.LocalPosition.X;
        t.Step(10);
        Assert.Equal(x, tr.LocalPosition.X);
    }

    [Fact]
    public void Beyond_360_turns_the_full_angle_and_shortest_takes_the_short_way()
    {
        var t = new TestScene();
        var wheel = t.Scene.CreateObject("Wheel").Transform;
        var dial = t.Scene.CreateObject("Dial").Transform;
        var turned = new List<float>();
        float lastYaw = 0f, total = 0f;
        // Adds up the yaw frame by frame, since an angle read from the transform wraps round. The
        // wheel turns 720 / 60 = 12° a frame, so a drop of more than 180° can only be a wrap: a
        // raw step of −348° becomes 12°. This holds while the wheel turns forwards by less than
        // 180° a frame.
        wheel.LocalRotateTo(new Vector3(0, 720, 0), 1f, RotateMode.Beyond360).SetEase(Ease.Linear).OnUpdate(() =>
        {
            var yaw = wheel.LocalEulerAngles.Y;
            var step = yaw - lastYaw;
            if (step < -180f) step += 360f;
            total += step;
            lastYaw = yaw;
        });
        dial.LocalRotateTo(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);

        t.Step(15);
        VectorAssert.SameRotation(MathEx.Euler(0, 180, 0), wheel.LocalRotation, 0.1f);
        // Shortest to 270° is −90°: a quarter of the way is −22.5°.
        VectorAssert.SameRotation(MathEx.Euler(0, -22.5f, 0), dial.LocalRotation, 0.1f);

        // Two full turns end in the orientation they began with, which a wheel that stood still
        // would show as well. The summed total is what proves the 720°.
        t.Step(45);
        VectorAssert.SameRotation(Quaternion.Identity, wheel.LocalRotation, 0.01f);
        Assert.Equal(720f, total, 0);
        VectorAssert.SameRotation(MathEx.Euler(0, -90, 0), dial.LocalRotation, 0.01f);
    }

    [Fact]
    public void A_world_rotation_beyond_360_starts_from_the_current_angles()
    {
        var (t, tr) = SceneWithObject();
        tr.Rotation = MathEx.Euler(0, 90, 0);
        // The way from 90° to 495° is 405°, so halfway is 90 + 202.5 = 292.5°; starting from 0°
        // would give 247.5°. The end, 495°, is the same orientation as 135°.
        tr.RotateTo(new Vector3(0, 90 + 360 + 45, 0), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        t.Step(30);
        VectorAssert.SameRotation(MathEx.Euler(0, 90 + 202.5f, 0), tr.Rotation, 0.1f);
        t.Step(30);
        VectorAssert.SameRotation(MathEx.Euler(0, 135, 0), tr.Rotation, 0.01f);
    }

    [Fact]
    public void A_punch_rotation_swings_about_the_start_with_a_dying_swing_and_ends_where_it_began()
    {
        var (t, tr) = SceneWithObject();
        // A start other than the identity shows that the punch swings about the current rotation
        // and returns to it.
        tr.LocalRotation = MathEx.Euler(0, 30, 0);
        var start = tr.LocalRotation;
        var rolls = new List<float>();
        tr.PunchRotation(new Vector3(0, 0, 30), 1f, vibrato: 7, elasticity: 1f).OnUpdate(() =>
        {
            // Angles above 180° become negative, so 350° is recorded as −10° and a back swing can
            // be told from a forward one.
            var z = tr.LocalEulerAngles.Z;
            rolls.Add(z > 180f ? z - 360f : z);
        });

        t.Step(61);
        VectorAssert.SameRotation(start, tr.LocalRotation, 0.01f);
        // The peak may fall between two frames, so the range reaches a little below 30; the 0.001
        // above it allows for rounding.
        Assert.InRange(rolls.Max(), 29f, 30.001f);
        Assert.InRange(rolls.Min(), -26f, -20f); // the first back swing, 30 − 30/7
        // The swing changes sign several times and dies down.
        var signChanges = 0;
        // A crossing counts if the first sample after it is beyond 0.5°, which keeps jitter round
        // zero out. A real crossing that lands closer is missed, so the count is a lower bound and
        // is checked with at least 4.
        for (var i = 1; i < rolls.Count; i++)
            if (MathF.Sign(rolls[i]) != MathF.Sign(rolls[i - 1]) && MathF.Abs(rolls[i]) > 0.5f) signChanges++;
        Assert.True(signChanges >= 4, $"{signChanges} sign changes");
        Assert.True(MathF.Abs(rolls[^5]) < 8f);
    }

    [Fact]
    public void Kill_stops_where_it_is_kill_with_complete_jumps_to_the_end_and_stale_handles_do_nothing()
    {
        var (t, tr) = SceneWithObject();
        var a = tr.LocalMoveX(10f, 1f).SetEase(Ease.Linear);
        t.Step(30);
        a.Kill();
        Assert.Equal(5f, tr.LocalPosition.X, 2);
        t.Step(5);
        Assert.Equal(5f, tr.LocalPosition.X, 2);

        var done = false;
        // This move starts at 5, where the killed one left x, and reaches 20 after one frame
        // through the completing kill, which also fires OnComplete.
        var b = tr.LocalMoveX(20f, 1f).OnComplete(() => done = true);
        t.Step(1);
        b.Kill(complete: true);
        Assert.Equal(20f, tr.LocalPosition.X);
        Assert.True(done);

        // The pooled object behind a stale handle is reused; the stale handle must not touch the new tween.
        var c = tr.LocalMoveY(3f, 1f);
        a.Kill();
        b.Kill(complete: true);
        // Had these settings landed on the new tween, it would be in its loops after 60 frames
        // instead of resting at 3.
        a.SetLoops(5).SetEase(Ease.InBack);
        Assert.True(c.IsPlaying);
        t.Step(60);
        Assert.Equal(3f, tr.LocalPosition.Y);
        // A default handle behaves like a stale one: it is inactive, and killing it does nothing.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void Killing_every_tween_of_a_target_leaves_other_targets_alone()
    {
        var t = new TestScene();
        var a = t.Scene.CreateObject("A").Transform;
        var b = t.Scene.CreateObject("B").Transform;
        var material = new Material(Color.White);
        a.MoveTo(Vector3.One, 1f);
        a.ScaleTo(2f, 1f);
        b.MoveTo(Vector3.One, 1f);
        // The material is created without a scene, so the scene whose tweens are meant is passed
        // to each call on it.
        material.FadeTo(t.Scene, 0f, 1f);
        t.Step(3);

        Assert.True(a.IsTweening());
        Assert.Equal(2, a.KillTweens());
        Assert.False(a.IsTweening());
        Assert.True(b.IsTweening());
        // Completing brings alpha to 0 at once, only 3 frames into a fade of 60. The move of the
        // first object was killed without completing and stays where it was.
        Assert.Equal(1, material.KillTweens(t.Scene, complete: true));
        Assert.Equal(0f, material.Color.A);
        var frozen = a.Position;
        t.Step(60);
        Assert.Equal(frozen, a.Position);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void A_tween_whose_object_was_destroyed_stops_quietly()
    {
        var (t, tr) = SceneWithObject();
        var killed = 0;
        var move = tr.MoveTo(Vector3.One, 1f).OnKill(() => killed++);
        // Destroying the parent takes the child along, so the child's tween has to stop too,
        // although nothing destroys the child directly.
        var child = t.Scene.CreateObject("Child", tr);
        var childMove = child.Transform.LocalMoveTo(Vector3.One, 1f);
        t.Step(5);
        // Capturing starts before Destroy, so an error raised by a tween that still reaches for
        // the dead object in the next frames is counted.
        using var log = Log.Capture();
        t.Scene.Destroy(tr.GameObject);
        t.Step(3);
        Assert.False(move.IsActive);
        Assert.False(childMove.IsActive);
        Assert.Equal(1, killed);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Start_values_are_read_after_the_delay()
    {
        var (t, tr) = SceneWithObject();
        var started = false;
        var move = tr.MoveTo(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        t.Step(15);
        Assert.False(started);
        Assert.True(move.IsPlaying);
        Assert.Equal(0f, move.ElapsedPercentage());
        // Moved during the 0.5 s delay, while the tween counts as playing but has not started.
        // After 60 frames in all it is 0.5 s into the move from 4, at 7; a start value read on
        // creation would give 5.
        tr.Position = new Vector3(4, 0, 0);
        t.Step(15 + 30);
        Assert.True(started);
        Assert.Equal(7f, tr.Position.X, 2); // halfway from 4 to 10
    }

    [Fact]
    public void Getter_setter_tweens_cover_floats_colours_and_alpha_and_relative_ends_add_to_the_start()
    {
        var t = new TestScene();
        var value = 2f;
        var colour = new Color(1, 0, 0, 1);
        var faded = new Color(0.2f, 0.4f, 0.6f, 1f);
        // SetRelative makes the 3 an offset: the value goes from 2 to 5 and is 3.5 halfway.
        Tween.To(t.Scene, () => value, v => value = v, 3f, 1f).SetRelative().SetEase(Ease.Linear);
        Tween.To(t.Scene, () => colour, c => colour = c, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        // The getter and setter handle a whole colour, but the tween changes alpha alone, so red,
        // green and blue must come back exactly as they were.
        Tween.ToAlpha(t.Scene, () => faded, c => faded = c, 0f, 1f).SetEase(Ease.Linear);
        var values = new List<float>();
        Tween.Float(t.Scene, 1f, 0f, 1f, values.Add).SetEase(Ease.Linear);

        t.Step(30);
        Assert.Equal(3.5f, value, 3);
        Assert.Equal(0.5f, colour.R, 3);
        Assert.Equal(0.5f, colour.B, 3);
        Assert.Equal(0.5f, colour.A, 3);
        Assert.Equal(0.5f, faded.A, 3);
        Assert.Equal((0.2f, 0.4f, 0.6f), (faded.R, faded.G, faded.B));

        t.Step(30);
        Assert.Equal(5f, value);
        Assert.Equal(new Color(0, 0, 1, 0), colour);
        Assert.Equal(0f, values[^1]);
        // The setter first runs after one frame of progress and not with the start value 1, hence
        // 1 − 1/60.
        Assert.Equal(1f - 1f / 60f, values[0], 4);
    }

    [Fact]
    public void Axis_moves_leave_the_other_coordinates_to_other_tweens()
    {
        var (t, tr) = SceneWithObject();
        // Three tweens write to the same position in the same frames. An axis move must keep the
        // other two coordinates as they are at that moment; writing back a vector saved at its
        // start would undo the others.
        tr.LocalMoveX(4f, 1f).SetEase(Ease.Linear);
        tr.LocalMoveY(2f, 0.5f).SetEase(Ease.Linear);
        tr.LocalMoveZ(-6f, 1f).SetEase(Ease.Linear);
        t.Step(30);
        VectorAssert.Near(new Vector3(2, 2, -3), tr.LocalPosition, 1e-3f);
        t.Step(30);
        Assert.Equal(new Vector3(4, 2, -6), tr.LocalPosition);
    }

    [Fact]
    public void An_ease_curve_shapes_the_progress()
    {
        var (t, tr) = SceneWithObject();
        // Up to the end value and back: the tween ends where it started.
        var hill = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0));
        // The curve's keys run from 0 to 2 while the tween lasts 1 s, so the progress is stretched
        // over the curve's length. Halfway reads the key at 1, which gives the full 5, and the end
        // reads the key at 2, which gives 0: the curve's last value decides where the tween rests.
        tr.LocalMoveY(5f, 1f).SetEase(hill);
        t.Step(30);
        Assert.Equal(5f, tr.LocalPosition.Y, 3);
        t.Step(30);
        Assert.Equal(0f, tr.LocalPosition.Y, 3);
    }

    [Fact]
    public void Paused_tweens_wait_and_a_callback_that_throws_is_logged_without_stopping_the_others()
    {
        var (t, tr) = SceneWithObject();
        var move = tr.LocalMoveX(1f, 0.5f);
        move.Pause();
        Assert.False(move.IsPlaying);
        // 60 frames are twice the length of the move, so a pause that did not hold would show.
        t.Step(60);
        Assert.Equal(0f, tr.LocalPosition.X);
        move.Play();

        using var log = Log.Capture();
        var after = false;
        // Both calls are due in the same frame, so the exception has to be caught for this
        // callback alone if the second call and the move are to go on.
        Tween.DelayedCall(t.Scene, 0.1f, () => throw new InvalidOperationException("boom"));
        Tween.DelayedCall(t.Scene, 0.1f, () => after = true);
        t.Step(31);
        Assert.True(after);
        Assert.Equal(1f, tr.LocalPosition.X);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Tweens_are_pooled_and_reused()
    {
        var (t, tr) = SceneWithObject();
        var runner = t.Scene.GetFeature<TweenRunner>();
        // Each move lasts 6 frames, so all 20 have ended after 10 and their objects are in the
        // pool. The five started next come out of it, which leaves 15.
        for (var i = 0; i < 20; i++) tr.LocalMoveX(i, 0.1f);
        t.Step(10);
        Assert.Equal(0, runner.ActiveCount);
        Assert.Equal(20, runner.PooledCount);
        for (var i = 0; i < 5; i++) tr.LocalMoveX(i, 0.1f);
        Assert.Equal(15, runner.PooledCount);
    }

    /// <summary>
    /// Pairs three ways of ending with a plain tween (false) and a sequence (true). The test's End
    /// method compares these strings, and one it does not know would fall through to the completing
    /// kill.
    /// </summary>
    public static TheoryData<string, bool> EndingsFromOwnCallback => new()
    {
        { "complete", false },
        { "complete with callbacks", false },
        { "kill completing", false },
        { "complete", true },
        { "complete with callbacks", true },
        { "kill completing", true },
    };

    [Theory]
    [MemberData(nameof(EndingsFromOwnCallback))]
    public void A_tween_ended_from_its_own_update_callback_finishes_once_at_its_end(string ending, bool sequence)
    {
        var (t, tr) = SceneWithObject();
        var completed = 0;
        var updates = 0;
        Tween handle = default;
        void End()
        {
            updates++;
            // Ending the tween may run the update callback again from inside itself. The limit
            // turns endless re-entry into an exception, which a callback's error handling logs, so
            // the check for zero errors fails instead of the stack overflowing.
            if (updates > 50) throw new InvalidOperationException("the update callback re-entered the tween");
            if (ending == "complete") handle.Complete();
            else if (ending == "complete with callbacks") handle.Complete(withCallbacks: true);
            else handle.Kill(complete: true);
        }

        // AsTween gives both cases the same handle type. In the sequence case the callbacks sit on
        // the sequence, so the inner move is brought to 4 through it.
        handle = sequence
            ? Tween.Sequence(t.Scene).Append(tr.LocalMoveX(4f, 1f)).AsTween
            : tr.LocalMoveX(4f, 1f);
        handle.OnUpdate(End).OnComplete(() => completed++);

        using var log = Log.Capture();
        t.Step(3);
        Assert.Equal(4f, tr.LocalPosition.X);
        Assert.Equal(1, completed);
        Assert.False(handle.IsActive);
        Assert.Equal(0, log.Count(LogLevel.Error));
        // More than one update is allowed, because the jump to the end may report itself as well,
        // but not one for each level of a runaway re-entry.
        Assert.InRange(updates, 1, 3);
    }
}
