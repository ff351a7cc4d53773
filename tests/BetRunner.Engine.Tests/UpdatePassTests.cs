using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

/// <summary>
/// The per-frame passes call only the components that have something to run, and still call
/// them in creation order, whatever joined, left or came back, and whatever changed mid-pass.
/// </summary>
public class UpdatePassTests
{
    /// <summary>Writes its name to a shared log in each pass; an action can run before it logs.</summary>
    private sealed class Runner : Component
    {
        public List<string> Log { get; set; } = [];

        public string Id { get; set; } = "";

        public Action? BeforeUpdate { get; set; }

        public bool WantsUpdates
        {
            get => UpdateWanted;
            set => UpdateWanted = value;
        }

        protected override void Update()
        {
            BeforeUpdate?.Invoke();
            Log.Add(Id);
        }

        protected override void LateUpdate() => Log.Add("late " + Id);

        protected override void FixedUpdate() => Log.Add("fixed " + Id);
    }

    /// <summary>Only a late update: it belongs to that pass and no other.</summary>
    private sealed class LateOnly : Component
    {
        public int Calls { get; private set; }

        protected override void LateUpdate() => Calls++;
    }

    /// <summary>No per-frame method at all.</summary>
    private sealed class Inert : Component
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }

    private sealed class Fixture
    {
        public TestScene Test { get; } = new();

        public List<string> Log { get; } = [];

        public List<Runner> Runners { get; } = [];

        public Fixture(int count, Transform? parent = null)
        {
            for (var i = 0; i < count; i++) Add(parent);
            Test.Step();
            Log.Clear();
        }

        public Runner Add(Transform? parent = null)
        {
            var r = Test.Scene.CreateObject($"R{Runners.Count}", parent).AddComponent<Runner>();
            r.Id = $"{Runners.Count}";
            r.Log = Log;
            Runners.Add(r);
            return r;
        }

        /// <summary>The update pass of one frame (late and fixed entries left out).</summary>
        public List<string> UpdatesOfOneFrame()
        {
            Log.Clear();
            Test.Step();
            var updates = Log.Where(e => !e.Contains(' ')).ToList();
            Log.Clear();
            return updates;
        }
    }

    private static string[] Ids(int from, int count) => Enumerable.Range(from, count).Select(i => $"{i}").ToArray();

    /// <summary>Ways of taking a component out of the passes and bringing it back.</summary>
    public static TheoryData<string> Toggles => ["enabled flag", "own object", "parent object", "update wanted"];

    private static void SetRunning(Runner r, string how, bool on)
    {
        switch (how)
        {
            case "enabled flag": r.Enabled = on; break;
            case "own object": r.GameObject.SetActive(on); break;
            case "parent object": r.Transform.Parent!.GameObject.SetActive(on); break;
            case "update wanted": r.WantsUpdates = on; break;
            default: throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    private static Fixture WithOwnParents(int count)
    {
        // Each runner under a parent of its own, so "parent object" switches one runner only.
        var f = new Fixture(0);
        for (var i = 0; i < count; i++) f.Add(f.Test.Scene.CreateObject($"P{i}").Transform);
        f.Test.Step();
        f.Log.Clear();
        return f;
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Components_that_come_back_run_in_creation_order_again(string how)
    {
        // Enough leave for their empty places to be squeezed out at the frame's end, and they come
        // back in reverse, one at a time between frames and then all at once.
        var f = WithOwnParents(60);
        for (var i = 10; i < 50; i++) SetRunning(f.Runners[i], how, on: false);
        Assert.Equal([.. Ids(0, 10), .. Ids(50, 10)], f.UpdatesOfOneFrame());

        for (var i = 49; i >= 40; i--)
        {
            SetRunning(f.Runners[i], how, on: true);
            f.Test.Step();
        }

        for (var i = 39; i >= 10; i--) SetRunning(f.Runners[i], how, on: true);
        Assert.Equal(Ids(0, 60), f.UpdatesOfOneFrame());
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_component_that_leaves_and_comes_back_between_frames_runs_once(string how)
    {
        var f = WithOwnParents(3);
        for (var round = 0; round < 3; round++)
        {
            SetRunning(f.Runners[1], how, on: false);
            SetRunning(f.Runners[1], how, on: true);
        }

        Assert.Equal(["0", "1", "2"], f.UpdatesOfOneFrame());
    }

    /// <summary>Each way of switching, with the component's place kept or squeezed out meanwhile.</summary>
    public static TheoryData<string, bool> TogglesAndPlaces()
    {
        var data = new TheoryData<string, bool>();
        foreach (var how in (string[])["enabled flag", "own object", "parent object", "update wanted"])
        {
            data.Add(how, false);
            data.Add(how, true);
        }

        return data;
    }

    // With many others gone too, empty places are squeezed out at the frame's end, so the one
    // that comes back is a newcomer inserted in the middle of the running pass.
    private static Fixture WithOneOff(string how, int off, bool squeezed)
    {
        var f = WithOwnParents(4);
        var others = WithOwnParentsOf(f, squeezed ? 30 : 0);
        SetRunning(f.Runners[off], how, on: false);
        foreach (var r in others) r.Enabled = false;
        f.Test.Step(2);
        return f;
    }

    [Theory]
    [MemberData(nameof(TogglesAndPlaces))]
    public void A_component_switched_back_on_by_an_earlier_one_runs_in_the_same_frame(string how, bool squeezed)
    {
        var f = WithOneOff(how, off: 2, squeezed);
        f.Runners[0].BeforeUpdate = () => SetRunning(f.Runners[2], how, on: true);
        Assert.Equal(["0", "1", "2", "3"], f.UpdatesOfOneFrame());
        f.Runners[0].BeforeUpdate = null;
        Assert.Equal(["0", "1", "2", "3"], f.UpdatesOfOneFrame());
    }

    private static List<Runner> WithOwnParentsOf(Fixture f, int count)
    {
        var added = new List<Runner>();
        for (var i = 0; i < count; i++) added.Add(f.Add(f.Test.Scene.CreateObject($"Q{i}").Transform));
        f.Test.Step();
        return added;
    }

    [Theory]
    [MemberData(nameof(TogglesAndPlaces))]
    public void A_component_switched_back_on_by_a_later_one_runs_from_the_next_frame_once(string how, bool squeezed)
    {
        var f = WithOneOff(how, off: 1, squeezed);
        f.Runners[2].BeforeUpdate = () => SetRunning(f.Runners[1], how, on: true);
        Assert.Equal(["0", "2", "3"], f.UpdatesOfOneFrame());
        f.Runners[2].BeforeUpdate = null;
        Assert.Equal(["0", "1", "2", "3"], f.UpdatesOfOneFrame());
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_component_switched_off_by_an_earlier_one_does_not_run_in_that_frame(string how)
    {
        var f = WithOwnParents(4);
        f.Runners[1].BeforeUpdate = () => SetRunning(f.Runners[2], how, on: false);
        Assert.Equal(["0", "1", "3"], f.UpdatesOfOneFrame());
        Assert.Equal(["0", "1", "3"], f.UpdatesOfOneFrame());
    }

    [Fact]
    public void A_component_that_stops_its_own_updates_runs_out_its_call_and_the_rest_still_run()
    {
        var f = new Fixture(3);
        f.Runners[1].BeforeUpdate = () => f.Runners[1].WantsUpdates = false;
        Assert.Equal(["0", "1", "2"], f.UpdatesOfOneFrame());
        Assert.Equal(["0", "2"], f.UpdatesOfOneFrame());
        // Its late update never stopped.
        f.Test.Step();
        Assert.Contains("late 1", f.Log);
    }

    [Fact]
    public void Components_added_or_destroyed_during_the_pass_follow_the_frame_rules()
    {
        var f = new Fixture(3);
        Runner? added = null;
        f.Runners[0].BeforeUpdate = () =>
        {
            f.Runners[0].BeforeUpdate = null;
            f.Test.Scene.Destroy(f.Runners[1].GameObject);
            added = f.Add();
        };

        // Destroyed later in the pass: not called; added: starts and runs from the next frame.
        Assert.Equal(["0", "2"], f.UpdatesOfOneFrame());
        Assert.Equal(["0", "2", "3"], f.UpdatesOfOneFrame());
        Assert.True(f.Runners[1].IsDestroyed);
        Assert.NotNull(added);
    }

    [Fact]
    public void Under_an_inactive_parent_a_component_runs_only_once_the_whole_chain_is_active()
    {
        var t = new TestScene();
        var log = new List<string>();
        var top = t.Scene.CreateObject("Top");
        var middle = t.Scene.CreateObject("Middle", top.Transform);
        var r = t.Scene.CreateObject("Leaf", middle.Transform).AddComponent<Runner>();
        r.Id = "leaf";
        r.Log = log;
        top.SetActive(false);
        t.Step();
        Assert.Empty(log);

        // Every switch but the top's: still nothing.
        r.Enabled = false;
        r.Enabled = true;
        middle.SetActive(false);
        middle.SetActive(true);
        r.WantsUpdates = false;
        r.WantsUpdates = true;
        t.Step();
        Assert.Empty(log);

        top.SetActive(true);
        t.Step();
        Assert.Equal(["leaf", "late leaf"], log.Where(e => !e.StartsWith("fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_pass_holds_only_the_components_that_run_in_it()
    {
        var t = new TestScene();
        t.Step();
        var before = t.Scene.PassCounts;

        var inert = t.Scene.CreateObject("Inert").AddComponent<Inert>();
        var late = t.Scene.CreateObject("Late").AddComponent<LateOnly>();
        var r = t.Scene.CreateObject("Runner").AddComponent<Runner>();
        t.Step();
        Assert.Equal((before.Update + 1, before.LateUpdate + 2, before.FixedUpdate + 1), t.Scene.PassCounts);
        Assert.Equal(1, inert.Enables);
        Assert.Equal(1, late.Calls);

        // Idle: out of Update only, still in the others.
        r.WantsUpdates = false;
        Assert.Equal((before.Update, before.LateUpdate + 2, before.FixedUpdate + 1), t.Scene.PassCounts);

        // Off: out of every pass, and back in exactly the ones it was in.
        r.GameObject.SetActive(false);
        late.Enabled = false;
        Assert.Equal(before, t.Scene.PassCounts);
        r.GameObject.SetActive(true);
        late.Enabled = true;
        Assert.Equal((before.Update, before.LateUpdate + 2, before.FixedUpdate + 1), t.Scene.PassCounts);

        t.Scene.Destroy(r.GameObject);
        t.Scene.Destroy(late);
        t.Step();
        Assert.Equal(before, t.Scene.PassCounts);
    }

    [Fact]
    public void Fixed_and_late_passes_keep_creation_order_through_changes_too()
    {
        var f = WithOwnParents(5);
        var step = f.Test.Scene.Time.FixedDeltaTime;
        f.Runners[3].Enabled = false;
        f.Runners[1].GameObject.SetActive(false);
        f.Runners[1].GameObject.SetActive(true);
        f.Runners[3].Enabled = true;
        f.Runners[0].Transform.Parent!.GameObject.SetActive(false);
        f.Runners[0].Transform.Parent!.GameObject.SetActive(true);
        f.Log.Clear();
        f.Test.Step(1, step);
        Assert.Equal(Ids(0, 5).Select(i => "fixed " + i), f.Log.Where(e => e.StartsWith("fixed", StringComparison.Ordinal)));
        Assert.Equal(Ids(0, 5).Select(i => "late " + i), f.Log.Where(e => e.StartsWith("late", StringComparison.Ordinal)));
    }

    // Shapes of component classes, for the per-type hook detection: a pass takes a component only
    // for a per-frame method its class really overrides, wherever in its bases that happened.
    private class LateBase : Component
    {
        protected override void LateUpdate() { }
    }

    private sealed class InheritsLate : LateBase
    {
    }

    private class SealedFixed : Component
    {
        protected sealed override void FixedUpdate() { }
    }

    private sealed class UpdateOverSealedFixed : SealedFixed
    {
        protected override void Update() { }
    }

    private sealed class HidesUpdate : Component
    {
        public new void Update() { }
    }

    private sealed class OverloadsUpdate : Component
    {
        public void Update(int times) => _ = times;

        public void LateUpdate(float delta) => _ = delta;
    }

    private sealed class GenericUpdate<T> : Component
    {
        public T? Value { get; set; }

        protected override void Update() { }
    }

    /// <summary>A class shape and the passes it belongs to: update, late update, fixed update.</summary>
    public static TheoryData<string, bool, bool, bool> HookShapes => new()
    {
        { "inert", false, false, false },
        { "late only", false, true, false },
        { "every pass", true, true, true },
        { "inherits late", false, true, false },
        { "update over sealed fixed", true, false, true },
        { "hides update", false, false, false },
        { "overloads update", false, false, false },
        { "generic update", true, false, false },
    };

    private static Component AddShape(GameObject owner, string shape) => shape switch
    {
        "inert" => owner.AddComponent<Inert>(),
        "late only" => owner.AddComponent<LateOnly>(),
        "every pass" => owner.AddComponent<Runner>(),
        "inherits late" => owner.AddComponent<InheritsLate>(),
        "update over sealed fixed" => owner.AddComponent<UpdateOverSealedFixed>(),
        "hides update" => owner.AddComponent<HidesUpdate>(),
        "overloads update" => owner.AddComponent<OverloadsUpdate>(),
        "generic update" => owner.AddComponent<GenericUpdate<int>>(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    [Theory]
    [MemberData(nameof(HookShapes))]
    public void A_component_joins_the_passes_of_the_methods_its_class_overrides(string shape, bool update, bool late, bool fixedStep)
    {
        var t = new TestScene();
        t.Step();
        var before = t.Scene.PassCounts;

        // Two of a kind: the second takes the class's cached answer.
        var first = AddShape(t.Scene.CreateObject("First"), shape);
        var second = AddShape(t.Scene.CreateObject("Second"), shape);
        t.Step();

        var expected = (update ? LifecycleHooks.Update : 0) | (late ? LifecycleHooks.LateUpdate : 0) | (fixedStep ? LifecycleHooks.FixedUpdate : 0);
        Assert.Equal(expected, first.Hooks);
        Assert.Equal(expected, second.Hooks);
        static int In(bool member) => member ? 2 : 0;
        Assert.Equal((before.Update + In(update), before.LateUpdate + In(late), before.FixedUpdate + In(fixedStep)), t.Scene.PassCounts);
    }
}
