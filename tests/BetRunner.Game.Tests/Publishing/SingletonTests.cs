/*
 * Covers both kinds of singleton: GameTimer, a component living on a scene object, and Counter, a
 * plain class. In both cases inst belongs to the scene that is current on the calling thread, and
 * constructing or stepping a scene makes it current. The order in which scenes are built, stepped
 * and read therefore decides which instance a test sees.
 */
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class SingletonTests
{
    private sealed class Counter : Singleton<Counter>
    {
        /// <summary>
        /// Static, so it outlives any one scene; tests compare it with a count taken beforehand
        /// instead of with 1.
        /// </summary>
        public static int Made;

        private Counter() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void Reading_inst_with_none_makes_exactly_one_object_named_after_the_type()
    {
        var t = TestScene.ForSingletons();
        var first = GameTimer.inst;
        var second = GameTimer.inst;
        Assert.Same(first, second);
        var named = t.Scene.Roots.Where(r => r.Name == typeof(GameTimer).FullName).ToList();
        Assert.Single(named);
        Assert.Same(first.GameObject, named[0]);
    }

    [Fact]
    public void A_second_instance_removes_itself_and_the_first_stays()
    {
        var t = TestScene.ForSingletons();
        var first = GameTimer.inst;
        var extra = t.Scene.CreateObject("Another timer").AddComponent<GameTimer>();
        // The duplicate is switched off as soon as it is added, but its object is destroyed only
        // once a frame has run.
        Assert.False(extra.GameObject.ActiveSelf);
        t.Step();
        Assert.True(extra.GameObject.IsDestroyed);
        Assert.Same(first, GameTimer.inst);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_the_next_read()
    {
        var t = TestScene.ForSingletons();
        var first = GameTimer.inst;
        t.Scene.Destroy(first.GameObject);
        t.Step();
        Assert.NotSame(first, GameTimer.inst);
        Assert.True(GameTimer.inst.IsAlive);
    }

    [Fact]
    public void Reading_inst_on_a_thread_without_a_scene_is_a_clear_error()
    {
        Exception? error = null;
        // The exception is recorded inside the thread, because one left unhandled there would end
        // the test process.
        var thread = new Thread(() => error = Record.Exception(() => GameTimer.inst));
        thread.Start();
        thread.Join();
        var e = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("no scene was constructed or stepped on this thread", e.Message);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_even_when_many_threads_ask_at_once()
    {
        var t = new TestScene();
        var before = Counter.Made;
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i =>
        {
            // The current scene is kept per thread, so each worker has to choose it before reading
            // inst.
            t.Scene.MakeCurrent();
            seen[i] = Counter.inst;
        });
        Assert.Equal(before + 1, Counter.Made);
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    [Fact]
    public void Each_scene_has_its_own_instances_and_stepping_a_scene_makes_its_own_current()
    {
        var first = new TestScene();
        // Read before the second scene is constructed, since that makes the second scene current.
        var firstTimer = GameTimer.inst;
        var firstCounter = Counter.inst;
        var second = new TestScene();
        var secondTimer = GameTimer.inst;
        Assert.NotSame(firstTimer, secondTimer);
        Assert.NotSame(firstCounter, Counter.inst);
        Assert.Same(second.Scene, secondTimer.Scene);

        first.Step();
        Assert.Same(firstTimer, GameTimer.inst);
        Assert.Same(firstCounter, Counter.inst);
        second.Step();
        Assert.Same(secondTimer, GameTimer.inst);
    }
}
