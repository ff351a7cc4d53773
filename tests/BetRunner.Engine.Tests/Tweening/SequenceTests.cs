/*
 * Plays tween sequences frame by frame and checks their timing, loops, completion, nesting and
 * refusals. A test builds a chain with Append, Join, Insert and their callback forms, advances the
 * scene with Step, then reads the transform or a captured list or counter. The expected values fit
 * 60 frames to a second, so Step(30) is half a second. Frame counts add up within a test, so
 * changing one Step shifts the checks after it.
 */
using System.Numerics;
using BetRunner.Engine.Tweening;

namespace BetRunner.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void A_sequence_is_as_long_as_its_last_item_and_calls_back_in_time_order()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var log = new List<string>();
        // Append and AppendInterval go at the current end, Join at the start of the item before
        // it. The move fills 0 to 1 s, the delayed scale ends at 1.5 s and the interval moves the
        // end to 2 s. InsertCallback takes an absolute time.
        var seq = Tween.Sequence(t.Scene)
            .AppendCallback(() => log.Add("start"))
            .Append(tr.LocalMoveX(2f, 1f).OnComplete(() => log.Add("moved")))
            .AppendCallback(() => log.Add("after move"))
            .Join(tr.ScaleTo(2f, 0.25f).SetDelay(0.25f)) // joins the callback at 1 s, starts at 1.25 s
            .InsertCallback(0.5f, () => log.Add("half way"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"));
        Assert.Equal(1.5f + 0.5f, seq.Duration(), 4);

        // The single first frame puts the later checks one frame past a boundary: 31 frames are
        // about 0.517 s and 61 are 1.017 s, so they do not hinge on rounding in the summed time.
        t.Step(1);
        Assert.Equal(["start"], log);
        t.Step(30);
        Assert.Equal(["start", "half way"], log);
        t.Step(30);
        Assert.Equal(["start", "half way", "moved", "after move"], log);
        Assert.Equal(1f, tr.LocalScale.X);
        t.Step(30);
        Assert.Equal(2f, tr.LocalScale.X);
        t.Step(30);
        Assert.Equal(["start", "half way", "moved", "after move", "end", "complete"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Later_steps_start_from_where_earlier_steps_left_the_target()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Emoji").Transform;
        tr.LocalPosition = new Vector3(0, 10, 0);
        // Start values are read when a step begins, not when the chain is built. The relative move
        // goes from 10 to 10 + 100 = 110, so the last one runs from 110 down to 10 and is at 60
        // after 0.25 s. Had it kept the y of 10 from building time, it would have nowhere to go.
        Tween.Sequence(t.Scene)
            .Append(tr.LocalMoveY(100f, 0.5f).SetRelative().SetEase(Ease.Linear))
            .Append(tr.LocalMoveX(4f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.LocalMoveY(10f, 0.5f).SetEase(Ease.Linear));
        t.Step(15);
        VectorAssert.Near(new Vector3(0, 60, 0), tr.LocalPosition, 1e-3f);
        t.Step(30);
        VectorAssert.Near(new Vector3(2, 110, 0), tr.LocalPosition, 1e-3f);
        t.Step(15);
        VectorAssert.Near(new Vector3(4, 110, 0), tr.LocalPosition, 1e-3f);
        t.Step(15);
        VectorAssert.Near(new Vector3(4, 60, 0), tr.LocalPosition, 1e-3f);
    }

    [Fact]
    public void The_finish_panel_emoji_loop_repeats_for_ever_and_every_loop_ends_at_the_start()
    {
        // The finish panel's emoji: up 100 in 0.5 s, a punch of 30° about z over 1 s with a scale up at 0.5 s and
        // back at 1 s, then down again in 0.5 s; repeat for ever.
        var t = new TestScene();
        var emoji = t.Scene.CreateObject("Emoji").Transform;
        var loops = 0;
        var seq = Tween.Sequence(t.Scene)
            .Append(emoji.LocalMoveY(100f, 0.5f).SetEase(Ease.InOutQuad))
            .Append(emoji.PunchRotation(new Vector3(0, 0, 30), 1f, 7, 1f))
            .Insert(0.5f, emoji.ScaleTo(1.3f, 0.5f))
            .Insert(1f, emoji.ScaleTo(1f, 0.5f))
            .Append(emoji.LocalMoveY(0f, 0.5f).SetEase(Ease.InOutQuad))
            .SetLoops(-1)
            .OnStepComplete(() => loops++);
        // An endless sequence has no finite total, so one loop is measured: 0.5 + 1 + 0.5 s. The
        // two inserted scales lie within the punch's span and add nothing.
        Assert.Equal(2f, seq.Duration(includeLoops: false), 4);

        t.Step(30);
        Assert.Equal(100f, emoji.LocalPosition.Y, 3);
        t.Step(30);
        Assert.Equal(1.3f, emoji.LocalScale.X, 3);
        t.Step(60);
        Assert.Equal(1, loops);
        Assert.Equal(0f, emoji.LocalPosition.Y, 3);
        Assert.Equal(1f, emoji.LocalScale.X, 3);
        VectorAssert.SameRotation(Quaternion.Identity, emoji.LocalRotation, 0.01f);

        // 270 frames are 4.5 s, 6.5 s in total: three whole loops and 0.5 s of the fourth, where
        // the upward move has just ended.
        t.Step(30 + 240);
        Assert.Equal(3, loops);
        Assert.Equal(100f, emoji.LocalPosition.Y, 3);
        Assert.True(seq.IsPlaying);

        // The panel kills the loop and resets the emoji itself.
        emoji.KillTweens();
        // Killing by target does not end the sequence that holds the emoji's tweens; that takes
        // the sequence's own handle. Its Kill does not rewind, so y stays at 100.
        Assert.True(seq.IsActive);
        seq.Kill();
        Assert.False(seq.IsActive);
        t.Step(30);
        Assert.Equal(100f, emoji.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_restart_loop_rewinds_every_step_and_a_yoyo_loop_plays_the_callbacks_backwards()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var restarts = new List<string>();
        Tween.Sequence(t.Scene)
            .AppendCallback(() => restarts.Add("go"))
            .Append(tr.LocalMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.LocalMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        // At 1 s the first loop is over and x already shows the start of the second, 0 and not 10.
        // After the last loop nothing rewinds it, so x rests at 10.
        t.Step(60);
        Assert.Equal(0f, tr.LocalPosition.X, 3);
        t.Step(15);
        Assert.Equal(2.5f, tr.LocalPosition.X, 3);
        t.Step(45);
        Assert.Equal(10f, tr.LocalPosition.X);
        Assert.Equal(["go", "go"], restarts);

        var other = t.Scene.CreateObject("Yoyo").Transform;
        var yoyo = new List<string>();
        Tween.Sequence(t.Scene)
            .AppendCallback(() => yoyo.Add("a"))
            .Append(other.LocalMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => yoyo.Add("b"))
            .Append(other.LocalMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // On the way back the position mirrors: 1.25 s of play is 0.75 s in the sequence, so x is
        // 7.5 again. At 1.5 s it passes 0.5 s and "b" fires a second time, and at 2 s it reaches 0
        // and "a" follows.
        t.Step(45);
        Assert.Equal(7.5f, other.LocalPosition.X, 3);
        t.Step(30); // a quarter second into the way back
        Assert.Equal(7.5f, other.LocalPosition.X, 3);
        Assert.Equal(["a", "b"], yoyo);
        t.Step(15);
        Assert.Equal(5f, other.LocalPosition.X, 3);
        Assert.Equal(["a", "b", "b"], yoyo);
        t.Step(30);
        Assert.Equal(0f, other.LocalPosition.X, 3);
        Assert.Equal(["a", "b", "b", "a"], yoyo);
    }

    [Fact]
    public void A_real_time_sequence_runs_its_tweens_while_the_game_is_paused()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var done = false;
        t.Scene.Time.TimeScale = 0f;
        // SetRealTime on the sequence also governs the move inside it, which has no such setting
        // of its own. 31 frames are just over the 0.5 s that the interval and the move take.
        Tween.Sequence(t.Scene)
            .AppendInterval(0.25f)
            .Append(tr.LocalMoveZ(1f, 0.25f))
            .AppendCallback(() => done = true)
            .SetRealTime();
        t.Step(31);
        Assert.True(done);
        Assert.Equal(1f, tr.LocalPosition.Z);
    }

    [Fact]
    public void Completing_a_sequence_jumps_to_its_end_and_inner_callbacks_fire_only_when_asked()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var calls = 0;
        var completed = 0;
        // Builds a new chain per call while the counters are shared, so the expected counts add up
        // over the three runs.
        Sequence Build() => Tween.Sequence(t.Scene)
            .Append(tr.LocalMoveX(1f, 1f))
            .AppendCallback(() => calls++)
            .Append(tr.LocalMoveY(1f, 1f))
            .OnComplete(() => completed++);

        var quiet = Build();
        t.Step(5);
        // Both moves jump to their ends and the sequence's own OnComplete fires, but the callback
        // between them is skipped unless withCallbacks is true.
        quiet.Complete();
        Assert.Equal(new Vector3(1, 1, 0), tr.LocalPosition);
        Assert.Equal((0, 1), (calls, completed));
        Assert.False(quiet.IsActive);

        tr.LocalPosition = Vector3.Zero;
        var loud = Build();
        // Ended before its first step, the chain must still bring both moves to their ends. The
        // last tuple covers this run too: one call in total means that none came from here.
        loud.Kill(complete: true);
        Assert.Equal(new Vector3(1, 1, 0), tr.LocalPosition);
        Assert.Equal(2, completed);

        tr.LocalPosition = Vector3.Zero;
        Build().Complete(withCallbacks: true);
        Assert.Equal((1, 3), (calls, completed));
    }

    [Fact]
    public void Sequences_nest_and_killing_the_outer_one_kills_the_inner_tweens()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var inner = Tween.Sequence(t.Scene)
            .Append(tr.LocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.LocalMoveX(0f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        var child = tr.LocalMoveY(3f, 1f);
        // The inner sequence counts with its loops, 2 × 1 s, so the outer one lasts 0.5 + 2 s. The
        // child starts alongside it at 0.5 s.
        var outer = Tween.Sequence(t.Scene).AppendInterval(0.5f).Append(inner).Join(child);
        Assert.Equal(2.5f, outer.Duration(), 4);
        Assert.True(child.IsInSequence);

        t.Step(30 + 15);
        Assert.Equal(0.5f, tr.LocalPosition.X, 3);
        child.Kill(); // a tween inside a sequence is controlled through the sequence
        Assert.True(child.IsActive);
        t.Step(60);
        Assert.Equal(0.5f, tr.LocalPosition.X, 3); // second loop of the inner sequence, on its way out
        outer.Kill();
        Assert.False(child.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_sequence_cannot_change_after_it_started_nor_take_a_running_or_endless_tween()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var running = tr.LocalMoveX(1f, 1f);
        var endless = tr.LocalMoveY(1f, 1f).SetLoops(-1);
        // This frame starts both tweens, which makes the first unfit for appending. The sequence
        // is created afterwards and so stays open to changes until the next Step.
        t.Step(1);
        var seq = Tween.Sequence(t.Scene);
        Assert.Throws<ArgumentException>(() => seq.Append(running));
        Assert.Throws<ArgumentException>(() => seq.Append(tr.LocalMoveZ(1f, 1f).SetLoops(-1)));
        var fresh = tr.ScaleTo(2f, 1f);
        seq.Append(fresh);
        Assert.Throws<InvalidOperationException>(() => fresh.SetLoops(2));
        Assert.Throws<ArgumentException>(() => Tween.Sequence(t.Scene).Append(fresh));
        t.Step(1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.True(endless.IsPlaying);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_it_at_once()
    {
        var t = new TestScene();
        var tr = t.Scene.CreateObject("Box").Transform;
        var after = false;
        // The first callback captures this variable, so C# wants it assigned before the chain is
        // built. The callback runs during Step, when the real handle is in place.
        Sequence seq = default;
        seq = Tween.Sequence(t.Scene)
            .AppendCallback(() => seq.Kill())
            .AppendCallback(() => after = true)
            .Append(tr.LocalMoveX(1f, 1f));
        // Both callbacks sit at time 0 and are due in the same frame, so the kill has to take
        // effect between them and not at the end of the frame.
        t.Step(30);
        Assert.False(after);
        Assert.False(seq.IsActive);
        Assert.Equal(0f, tr.LocalPosition.X);
    }
}
