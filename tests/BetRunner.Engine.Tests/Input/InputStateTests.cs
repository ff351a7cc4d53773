/*
 * Checks how the engine turns a held or released pointer and key events into per-frame input. Each
 * test scripts the pointer or keyboard first and then steps the scene, because the state read from
 * the scene's input is brought up to date by that step. A touch reports a single phase per frame,
 * so the tests read the phases off frame by frame.
 */
using System.Numerics;
using BetRunner.Engine.Input;

namespace BetRunner.Engine.Tests.Input;

public class InputStateTests
{
    private static (TestScene Test, ScriptedInput Pointer) Create()
    {
        var t = new TestScene();
        return (t, t.Input);
    }

    [Fact]
    public void A_touch_runs_through_began_moved_stationary_and_ended_then_disappears()
    {
        var (t, p) = Create();
        var seen = new List<(TouchPhase? Phase, Vector2 Position, Vector2 Delta)>();
        void Record()
        {
            t.Step();
            var input = t.Scene.Input;
            // A null phase stands for a frame without a touch, so the touch's own values are read
            // only when the count is not zero.
            seen.Add(input.TouchCount == 0 ? (null, default, default) : (input.Touch.Phase, input.Touch.Position, input.Touch.DeltaPosition));
        }

        p.Position = new Vector2(10, 20);
        p.Held = true;
        Record();
        p.Position = new Vector2(15, 20);
        Record();
        Record();
        p.Held = false;
        Record();
        Record();

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 20), new Vector2(5, 0)),
            (TouchPhase.Stationary, new Vector2(15, 20), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(15, 20), Vector2.Zero),
            (null, default, default),
        ], seen);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_reports_the_end_on_the_next_frame()
    {
        var (t, p) = Create();
        // Press and release both fall between two steps, yet a frame can report just one phase, so
        // the end has to be held over to the second frame.
        p.ClickWithinOneFrame(new Vector2(30, 40));
        t.Step();
        Assert.Equal(1, t.Scene.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, t.Scene.Input.Touch.Phase);

        t.Step();
        Assert.Equal(1, t.Scene.Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, t.Scene.Input.Touch.Phase);
        Assert.Equal(new Vector2(30, 40), t.Scene.Input.Touch.Position);

        t.Step();
        Assert.Equal(0, t.Scene.Input.TouchCount);
    }

    [Fact]
    public void A_second_press_during_the_delayed_end_begins_on_the_following_frame()
    {
        var (t, p) = Create();
        p.ClickWithinOneFrame(new Vector2(1, 1));
        t.Step();
        // The new press arrives while the first touch still owes its end: frame two reports Ended,
        // frame three Began, and frame four Stationary because the pointer has not moved.
        p.Held = true;
        t.Step();
        Assert.Equal(TouchPhase.Ended, t.Scene.Input.Touch.Phase);
        t.Step();
        Assert.Equal(TouchPhase.Began, t.Scene.Input.Touch.Phase);
        t.Step();
        Assert.Equal(TouchPhase.Stationary, t.Scene.Input.Touch.Phase);
    }

    [Fact]
    public void Keys_and_typed_text_are_visible_for_the_frame_they_arrive()
    {
        var (t, p) = Create();
        p.Press(KeyCode.Escape);
        p.Type("7a");
        t.Step();
        Assert.True(t.Scene.Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal("7a", t.Scene.Input.TypedText);
        t.Step();
        Assert.False(t.Scene.Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal("", t.Scene.Input.TypedText);
    }
}
