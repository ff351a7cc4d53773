/*
 * Checks how a scene's object tree is searched, enumerated, activated and destroyed. The lookup
 * tests share a fixture tree with inactive branches and an object awaiting destruction, and
 * compare the names they reach in order. The activation and destruction tests build small trees of
 * their own whose components write to one shared log. Callbacks then change the tree in the middle
 * of a walk, and the order of the log shows what the walk did.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

/// <summary>
/// The walks over the object tree: which objects they reach, in which order, and that the walks
/// whose callbacks change the tree (activation, destruction) still reach every object once.
/// </summary>
public class TreeWalkTests
{
    /// <summary>
    /// Records its life cycle under its object's name and lets a test hook into two of the events.
    /// By default each instance has its own log; a test that cares about order across objects hands
    /// the same list to each one.
    /// </summary>
    private sealed class Named : Component
    {
        public Action<Named>? WhenEnabled { get; set; }

        public Action<Named>? WhenDestroyed { get; set; }

        public List<string> Log { get; set; } = [];

        protected override void OnEnable()
        {
            // The entry is written before the callback runs, so whatever the callback causes
            // appears after it in the log.
            Log.Add(GameObject.Name + " on");
            WhenEnabled?.Invoke(this);
        }

        protected override void OnDisable() => Log.Add(GameObject.Name + " off");

        protected override void OnDestroy()
        {
            Log.Add(GameObject.Name + " gone");
            WhenDestroyed?.Invoke(this);
        }
    }

    /// <summary>
    /// A second component type that the fixture does not place, so a lookup can find it only where
    /// a test has added it.
    /// </summary>
    private sealed class Other : Component;

    /// <summary>
    /// Root ─┬─ A ─┬─ A1
    ///       │     └─ A2 (inactive) ── A2a
    ///       ├─ B (inactive) ── B1
    ///       └─ C (destroy requested)
    /// and a second root R2 with R2a below it. Every object carries a <see cref="Named"/>.
    /// </summary>
    private static Dictionary<string, GameObject> Fixture(Scene scene)
    {
        var all = new Dictionary<string, GameObject>();
        // A parent is looked up by name among the objects already made, so parents have to be made
        // before their children. The order of the calls is also the order of siblings that the
        // walks must follow.
        GameObject Make(string name, string? parent)
        {
            var go = scene.CreateObject(name, parent is null ? null : all[parent].Transform);
            go.AddComponent<Named>();
            all[name] = go;
            return go;
        }

        Make("Root", null);
        Make("A", "Root");
        Make("A1", "A");
        Make("A2", "A");
        Make("A2a", "A2");
        Make("B", "Root");
        Make("B1", "B");
        Make("C", "Root");
        Make("R2", null);
        Make("R2a", "R2");
        all["A2"].SetActive(false);
        all["B"].SetActive(false);
        // Destroy only marks the object here. It would go at the end of a frame, and the tests
        // using this fixture run none, so C stays in the tree.
        scene.Destroy(all["C"]);
        return all;
    }

    /// <summary>
    /// Each row holds a label, the object to start from, whether inactive objects count, and the
    /// names in visiting order. An empty start name stands for the whole scene.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Walks => new()
    {
        // Objects that are only waiting for the end of the frame's destruction are still found.
        { "children of the root, active only", "Root", false, ["Root", "A", "A1", "C"] },
        { "children of the root, inactive too", "Root", true, ["Root", "A", "A1", "A2", "A2a", "B", "B1", "C"] },
        { "below an inactive object, active only", "A2", false, [] },
        { "below an inactive object, inactive too", "A2", true, ["A2", "A2a"] },
        { "the whole scene, active only", "", false, ["Root", "A", "A1", "C", "R2", "R2a"] },
        { "the whole scene, inactive too", "", true, ["Root", "A", "A1", "A2", "A2a", "B", "B1", "C", "R2", "R2a"] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walks_reach_the_objects_depth_first_and_honour_activity(string what, string from, bool includeInactive, string[] expected)
    {
        var t = new TestScene();
        var all = Fixture(t.Scene);
        // R2a serves as earlier content of the list. In the whole-scene rows it therefore appears
        // twice in the filled list, first as this entry and last as a found object.
        var sentinel = all["R2a"].GetComponent<Named>()!;

        // The filling overloads append to what the caller's list holds.
        var filled = new List<Named> { sentinel };
        if (from.Length == 0) t.Scene.FindObjectsOfType(filled, includeInactive);
        else all[from].GetComponentsInChildren(filled, includeInactive);
        var returned = from.Length == 0 ? t.Scene.FindObjectsOfType<Named>(includeInactive) : all[from].GetComponentsInChildren<Named>(includeInactive);

        // A walk that cleared the list first would lose the leading R2a.
        Assert.Equal(["R2a", .. expected], filled.Select(n => n.GameObject.Name));
        Assert.Equal(expected, returned.Select(n => n.GameObject.Name));
        var first = from.Length == 0 ? t.Scene.FindObjectOfType<Named>(includeInactive) : all[from].GetComponentInChildren<Named>(includeInactive);
        // The single lookup has to agree with the head of the full walk. When nothing is expected,
        // both sides are null.
        Assert.Equal(expected.FirstOrDefault(), first?.GameObject.Name);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void First_match_lookups_skip_inactive_branches_and_find_deep_ones()
    {
        var t = new TestScene();
        var all = Fixture(t.Scene);
        // Both objects are active themselves but lie below an inactive parent, which is enough to
        // hide them.
        all["B1"].AddComponent<Other>();
        all["A2a"].AddComponent<Other>();

        Assert.Null(all["Root"].GetComponentInChildren<Other>());
        // The branch of A comes before that of B, so A2a is found ahead of B1.
        Assert.Same(all["A2a"], all["Root"].GetComponentInChildren<Other>(includeInactive: true)!.GameObject);
        Assert.Null(t.Scene.FindObjectOfType<Other>());
        Assert.Null(t.Scene.Find("B1"));
        Assert.Null(t.Scene.Find("A2a"));
        // The search by name goes on past the first root and its hidden branches.
        Assert.Same(all["R2a"], t.Scene.Find("R2a"));

        all["B"].SetActive(true);
        // A2 is still inactive, so A2a stays hidden and B1 becomes the first match.
        Assert.Same(all["B1"], t.Scene.FindObjectOfType<Other>()!.GameObject);
        Assert.Same(all["B1"], t.Scene.Find("B1"));
    }

    [Fact]
    public void Children_and_components_enumerate_in_order_by_foreach_and_by_index()
    {
        var t = new TestScene();
        var all = Fixture(t.Scene);
        var names = new List<string>();
        foreach (var child in all["Root"].Transform.Children) names.Add(child.GameObject.Name);
        var children = all["Root"].Transform.Children;
        var byIndex = Enumerable.Range(0, children.Count).Select(i => children[i].GameObject.Name);

        // Direct children are listed whatever their state: B is inactive and C awaits destruction.
        Assert.Equal(["A", "B", "C"], names);
        Assert.Equal(names, byIndex);
        Assert.Equal(names, children.Select(c => c.GameObject.Name));
        all["A"].AddComponent<Other>();
        var components = new List<Type>();
        foreach (var c in all["A"].Components) components.Add(c.GetType());
        // Components come in the order they were added, and the transform is not among them.
        Assert.Equal([typeof(Named), typeof(Other)], components);
    }

    [Fact]
    public void Enumerating_children_while_they_change_fails_like_a_list()
    {
        var t = new TestScene();
        var all = Fixture(t.Scene);
        // The first pass adds a fourth child to the list being walked, so the enumeration has to
        // throw rather than go on over changed children.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in all["Root"].Transform.Children) t.Scene.CreateObject("late", all["Root"].Transform);
        });
    }

    [Fact]
    public void Activation_reaches_every_object_although_callbacks_change_the_tree_under_it()
    {
        var t = new TestScene();
        var log = new List<string>();
        var top = t.Scene.CreateObject("Top");
        var other = t.Scene.CreateObject("Other");
        GameObject Child(string name, GameObject parent)
        {
            var go = t.Scene.CreateObject(name, parent.Transform);
            // The component is handed over ready-made, so it has the shared log before its first
            // OnEnable.
            go.AddComponent(new Named { Log = log });
            return go;
        }

        var first = Child("First", top);
        var second = Child("Second", top);
        var third = Child("Third", top);
        var otherLeaf = Child("OtherLeaf", other);
        other.SetActive(false);
        top.SetActive(false);
        // Building and deactivating the trees has already written entries; only those of the walk
        // under test should remain.
        log.Clear();

        // While the walk is on its first child, that child's enabling activates another subtree
        // (a walk inside the walk), moves a sibling away and adds a new child to the walked object.
        first.GetComponent<Named>()!.WhenEnabled = _ =>
        {
            other.SetActive(true);
            // Third becomes a root of its own here, yet it is logged last, when the outer walk
            // reaches it, and not at the moment of the move.
            third.Transform.SetParent(null);
            Child("Late", top);
        };
        top.SetActive(true);

        // The walk visits the children it began with, the moved one included; the child added by
        // the callback is enabled as it is made.
        Assert.Equal(["First on", "OtherLeaf on", "Late on", "Second on", "Third on"], log);
        Assert.All(new[] { first, second, third, otherLeaf }, go => Assert.True(go.ActiveInHierarchy));

        log.Clear();
        second.GetComponent<Named>()!.WhenEnabled = null;
        first.GetComponent<Named>()!.WhenEnabled = null;
        top.SetActive(false);
        // Third is missing because it no longer lies below Top, and Late comes last because it was
        // added last.
        Assert.Equal(["First off", "Second off", "Late off"], log);
    }

    [Fact]
    public void Destruction_reaches_every_object_although_callbacks_destroy_and_activate_more()
    {
        var t = new TestScene();
        var log = new List<string>();
        var doomed = t.Scene.CreateObject("Doomed");
        var sleeper = t.Scene.CreateObject("Sleeper");
        var bystander = t.Scene.CreateObject("Bystander");
        GameObject Child(string name, GameObject parent)
        {
            var go = t.Scene.CreateObject(name, parent.Transform);
            go.AddComponent(new Named { Log = log });
            return go;
        }

        var a = Child("A", doomed);
        Child("A1", a);
        Child("B", doomed);
        var sleeperLeaf = Child("SleeperLeaf", sleeper);
        var bystanderLeaf = Child("BystanderLeaf", bystander);
        // Asleep from here on, so that the callback's activation has something to enable.
        sleeper.SetActive(false);
        // Runs in the middle of Doomed's destruction, with B still to come, and both wakes one
        // tree and asks for the end of another.
        a.GetComponent<Named>()!.WhenDestroyed = _ =>
        {
            sleeper.SetActive(true);
            t.Scene.Destroy(bystander);
        };
        log.Clear();

        t.Scene.Destroy(doomed);
        // Destroy only requests; the frame run here carries it out.
        t.Step();

        // Children go before their parent, and each is disabled before it is destroyed. The
        // activation takes effect at once, between A and B. Bystander's destruction waits until
        // Doomed is finished but still happens in the same frame. The top objects carry no logging
        // component, so they do not appear.
        Assert.Equal(["A1 off", "A1 gone", "A off", "A gone", "SleeperLeaf on", "B off", "B gone", "BystanderLeaf off", "BystanderLeaf gone"], log);
        Assert.True(doomed.IsDestroyed && a.IsDestroyed && bystanderLeaf.IsDestroyed);
        Assert.True(sleeperLeaf.ActiveInHierarchy);
        Assert.DoesNotContain(doomed, t.Scene.Roots);
    }
}
