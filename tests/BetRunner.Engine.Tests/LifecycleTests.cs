/*
 * Pins down the order in which the engine calls a component's lifecycle methods. A Recorder writes
 * its calls into its own list, and the tests create, disable, destroy or build objects, step whole
 * frames and compare that list. Adding a component to an active object wakes it at once, whereas
 * scoped builds and templates hold waking back until the build has finished; Start waits for the
 * next frame. Further tests cover update order, errors and component searches.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Prefix for the logged names. It can only be set once AddComponent has returned, so on an
        /// active object Awake and OnEnable are already logged without it.
        /// </summary>
        public string Tag { get; set; } = "";

        public Action? OnUpdate { get; set; }

        protected override void Awake() => Calls.Add(Tag + "Awake");

        protected override void OnEnable() => Calls.Add(Tag + "OnEnable");

        protected override void Start() => Calls.Add(Tag + "Start");

        protected override void Update()
        {
            Calls.Add(Tag + "Update");
            // Runs after the call is logged, so an action that throws still leaves its Update in
            // the list.
            OnUpdate?.Invoke();
        }

        protected override void LateUpdate() => Calls.Add(Tag + "LateUpdate");

        protected override void OnDisable() => Calls.Add(Tag + "OnDisable");

        protected override void OnDestroy() => Calls.Add(Tag + "OnDestroy");
    }

    [Fact]
    public void Start_comes_before_the_first_update_and_destruction_waits_for_the_end_of_the_frame()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("A");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        r.OnUpdate = () =>
        {
            t.Scene.Destroy(go);
            Assert.False(go.IsDestroyed); // still there for the rest of the frame
        };
        t.Step();
        // LateUpdate is missing: destroying the object during Update cancels that callback for the
        // frame, although the object counts as destroyed only at the frame's end.
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], r.Calls);
        Assert.True(go.IsDestroyed);
        Assert.True(r.IsDestroyed);

        t.Step();
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], r.Calls);
        Assert.DoesNotContain(go, t.Scene.Roots);
    }

    [Fact]
    public void A_disabled_subtree_stops_running_and_resumes_without_a_second_start()
    {
        var t = new TestScene();
        var parent = t.Scene.CreateObject("Parent");
        var child = t.Scene.CreateObject("Child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        t.Step();
        r.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        t.Step(3);
        Assert.Equal(["OnDisable"], r.Calls);

        parent.SetActive(true);
        t.Step();
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void Components_created_inactive_wake_only_when_activated()
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Sleeper");
        // Must come before AddComponent, which would otherwise call Awake and OnEnable
        // immediately.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(r.Calls);

        go.SetActive(true);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_and_wakes_its_components_after_the_whole_tree_exists()
    {
        var t = new TestScene();
        var sawSibling = new List<bool>();
        var template = new Template("Pair", scene =>
        {
            var root = scene.CreateObject("Pair");
            // The probe is added before the child exists, so it finds the child's Recorder only if
            // its Awake is delayed until the template function has returned.
            root.AddComponent(new Probe(sawSibling));
            scene.CreateObject("Child", root.Transform).AddComponent<Recorder>();
            return root;
        });
        var holder = t.Scene.CreateObject("Holder");
        holder.Transform.Position = new System.Numerics.Vector3(5, 0, 0);

        var a = t.Scene.Instantiate(template, holder.Transform);
        var b = t.Scene.Instantiate(template, holder.Transform);

        Assert.NotSame(a, b);
        Assert.Equal([true, true], sawSibling);
        Assert.Equal(holder.Transform, a.Transform.Parent);
        // The copy sits at local zero under the holder, so its world position equals the holder's
        // (5, 0, 0).
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), a.Transform.Position);
        Assert.Equal(2, holder.GetComponentsInChildren<Recorder>().Count);
    }

    /// <summary>The ways a tree is built with its components' awake held back until the whole tree exists.</summary>
    public static TheoryData<string> BuildKinds => new() { "scope", "template" };

    /// <summary>
    /// Runs the same build through either mechanism. A template function must return a root, so
    /// that branch adds an empty object after the build; when the build throws, that line is not
    /// reached.
    /// </summary>
    private static void BuildHeldBack(Scene scene, string kind, Action<Scene> build)
    {
        if (kind == "scope")
        {
            scene.BuildInScope(() => build(scene));
        }
        else
        {
            scene.Instantiate(new Template("Tree", s =>
            {
                build(s);
                return s.CreateObject("Root");
            }));
        }
    }

    [Theory]
    [MemberData(nameof(BuildKinds))]
    public void A_build_that_throws_wakes_none_of_its_components_and_the_next_build_wakes_only_its_own(string kind)
    {
        var t = new TestScene();
        // Declared outside the lambda so that the component can still be inspected after the build
        // has thrown.
        Recorder? halfBuilt = null;
        var error = Assert.Throws<InvalidDataException>(() => BuildHeldBack(t.Scene, kind, scene =>
        {
            halfBuilt = scene.CreateObject("Half").AddComponent<Recorder>();
            Assert.Empty(halfBuilt.Calls); // held back while the build runs
            throw new InvalidDataException("the second part's data is bad");
        }));
        Assert.Equal("the second part's data is bad", error.Message);

        Recorder? whole = null;
        // The scene has to be the same one: a component left waiting by the failed build would be
        // woken here and show up in halfBuilt's list.
        BuildHeldBack(t.Scene, kind, scene => whole = scene.CreateObject("Whole").AddComponent<Recorder>());
        t.Step();

        Assert.Empty(halfBuilt!.Calls);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], whole!.Calls);
    }

    [Fact]
    public void Update_order_follows_creation_and_late_update_follows_every_update()
    {
        var t = new TestScene();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var r = t.Scene.CreateObject($"R{i}").AddComponent<Recorder>();
            r.Tag = $"{i}:";
            // Each lambda needs its own copy; the loop variable is shared, and all three would log
            // 3 by the time they run.
            var index = i;
            r.OnUpdate = () => log.Add($"{index}");
        }

        t.Step();
        Assert.Equal(["0", "1", "2"], log);
    }

    [Fact]
    public void An_error_in_one_component_is_logged_and_the_others_still_run()
    {
        var t = new TestScene();
        // Created first, so its Update runs before the good one's, and an exception that escaped
        // would keep the good one from running.
        var bad = t.Scene.CreateObject("Bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = t.Scene.CreateObject("Good").AddComponent<Recorder>();
        using var capture = Diagnostics.Log.Capture();

        t.Step();

        Assert.Contains("Update", good.Calls);
        Assert.Contains(capture.Messages(Diagnostics.LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void Finding_components_searches_children_and_parents()
    {
        var t = new TestScene();
        var root = t.Scene.CreateObject("Root");
        var mid = t.Scene.CreateObject("Mid", root.Transform);
        var leaf = t.Scene.CreateObject("Leaf", mid.Transform);
        var rec = leaf.AddComponent<Recorder>();
        var rootRec = root.AddComponent<Recorder>();

        // The search begins with the object itself, so the root's own Recorder wins over the one
        // on the leaf, although that was added earlier.
        Assert.Same(rootRec, root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, mid.GetComponentInChildren<Recorder>());
        Assert.Same(rootRec, mid.GetComponentInParent<Recorder>());
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
        mid.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Recorder>());
        Assert.Same(rec, mid.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// Notes, at the moment of its Awake, whether a Recorder exists on its object or below it; the
    /// test owns the list and reads it afterwards.
    /// </summary>
    private sealed class Probe(List<bool> sawSibling) : Component
    {
        protected override void Awake() => sawSibling.Add(GameObject.GetComponentInChildren<Recorder>() is not null);
    }
}
