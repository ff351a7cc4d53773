/*
 * Tests how coroutines are started, suspended, resumed and stopped by the scene's frames.
 * StartCoroutine runs a routine at once up to its first yield; after that it only advances inside
 * T.Step, when the yielded wait is over. The tests record progress in a log or in counters and
 * compare it after a known number of 1/60 s frames.
 */
using System.Collections;
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class CoroutineTests
{
    /// <summary>
    /// An empty component, needed because coroutines are started on a component and end with its
    /// owner.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Yields whatever wait it is given, so one routine serves for all kinds; a null wait means the
    /// next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object wait)
    {
        log.Add(name + " started");
        yield return wait;
        log.Add(name + " resumed");
    }

    [Fact]
    public void A_paused_game_holds_game_time_waits_and_lets_real_time_waits_run()
    {
        var t = new TestScene();
        var host = t.Scene.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        t.Scene.Time.TimeScale = 0f;

        host.StartCoroutine(Mark(log, "game", new WaitForSeconds(0.5f)));
        host.StartCoroutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        Assert.Equal(["game started", "real started"], log);

        t.Step(40); // two thirds of a second of real time
        Assert.Contains("real resumed", log);
        Assert.DoesNotContain("game resumed", log);
        Assert.Equal(0f, t.Scene.Time.Time);

        t.Scene.Time.TimeScale = 1f;
        // 29 frames are about 0.483 s of game time, short of the 0.5 s wait, and 31 are about
        // 0.517 s. The exact 30th frame is left unchecked, since rounding of the summed time could
        // put it on either side.
        t.Step(29);
        Assert.DoesNotContain("game resumed", log);
        t.Step(2);
        Assert.Contains("game resumed", log);
    }

    [Fact]
    public void Next_frame_end_of_frame_and_wait_until_resume_at_their_points()
    {
        var t = new TestScene();
        var host = t.Scene.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;

        host.StartCoroutine(Mark(log, "next", null!));
        host.StartCoroutine(Mark(log, "eof", WaitForEndOfFrame.Instance));
        host.StartCoroutine(Mark(log, "until", new WaitUntil(() => flag)));
        Assert.DoesNotContain("next resumed", log);

        t.Step();
        Assert.Contains("next resumed", log);
        Assert.Contains("eof resumed", log);
        Assert.DoesNotContain("until resumed", log);

        flag = true;
        t.Step();
        Assert.Contains("until resumed", log);
    }

    [Fact]
    public void Stopping_one_all_or_destroying_the_owner_ends_coroutines()
    {
        var t = new TestScene();
        var host = t.Scene.CreateObject("Host").AddComponent<Host>();
        var ticks = new int[3];
        IEnumerator Tick(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }

        var first = host.StartCoroutine(Tick(0));
        host.StartCoroutine(Tick(1));
        var other = t.Scene.CreateObject("Other").AddComponent<Host>();
        other.StartCoroutine(Tick(2));
        t.Step(2);
        // One tick from the start itself and one from each of the two frames.
        Assert.Equal([3, 3, 3], ticks);

        host.StopCoroutine(first);
        Assert.False(first.IsRunning);
        t.Step();
        Assert.Equal([3, 4, 4], ticks);

        // Only covers the routines of this host, so Tick(2) has to be ended by destroying its own
        // object.
        host.StopAllCoroutines();
        t.Scene.Destroy(other.GameObject);
        t.Step(3);
        Assert.Equal([3, 4, 4], ticks); // an object marked for destruction runs no more of its coroutines
    }

    [Fact]
    public void A_nested_routine_runs_inside_and_a_coroutine_can_wait_for_another()
    {
        var t = new TestScene();
        var host = t.Scene.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.1f);
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
        }

        var outer = host.StartCoroutine(Outer());
        IEnumerator Waiter()
        {
            // Waits on the handle of a routine that is already under way, so it must resume after
            // Outer's last line.
            yield return outer;
            log.Add("waiter");
        }

        host.StartCoroutine(Waiter());
        // Ten frames are about 0.167 s: the inner wait takes 0.1 s, and the rest leaves room for
        // the hand-overs.
        t.Step(10);
        Assert.Equal(["inner", "inner done", "outer after inner", "waiter"], log);
    }
}
