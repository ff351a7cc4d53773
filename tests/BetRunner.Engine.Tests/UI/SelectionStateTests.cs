/*
 * Builds small UI scenes, changes one thing, steps frames and compares a control's state and tint
 * with what the groups above it allow. The first theory takes its changes from a table and runs
 * each on a fresh Rig, while the colour test makes a chain of changes on one Rig, where each step
 * relies on the one before. The last theory applies seeded random edits to a tree and, after each
 * frame, recounts the controls from scratch to compare with the count each node keeps.
 */
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

/// <summary>
/// A control keeps what the canvas groups above it allow and its look between frames: every
/// change that alters them must show in the next frame, whichever object it happens on.
/// </summary>
public class SelectionStateTests
{
    /// <summary>
    /// Differs from the white a released graphic returns to and from the red used as a disabled
    /// colour, so an assertion can tell which look was applied.
    /// </summary>
    private static readonly Color Grey = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// A canvas with a panel holding a row holding a button, and beside them a locked panel (its
    /// group forbids interaction) and an open panel (its group allows it).
    /// </summary>
    public sealed class Rig
    {
        /// <summary>
        /// Panel, Locked and Open are siblings under one canvas, so a test can move a subtree from
        /// one to another and change only the groups above it. Frames run at the end so that tests
        /// start from a settled scene.
        /// </summary>
        public Rig()
        {
            var canvas = Ui.AddCanvas("Canvas");
            Canvas = canvas;
            Panel = Ui.AddRect("Panel", canvas, 0, 0, 1080, 1920);
            Row = Ui.AddRect("Row", Panel, 0, 0, 1080, 400);
            (Button, _) = Ui.AddButton("Button", Row, 100, 100, 300, 100);
            Locked = Ui.AddRect("Locked", canvas, 0, 0, 1080, 1920);
            LockedGroup = Locked.GameObject.AddComponent<CanvasGroup>();
            LockedGroup.Interactable = false;
            Open = Ui.AddRect("Open", canvas, 0, 0, 1080, 1920);
            Open.GameObject.AddComponent<CanvasGroup>();
            Other = Ui.AddImage("Other", Row, 500, 100, 100, 100);
            Third = Ui.AddImage("Third", Row, 600, 100, 100, 100);
            (Second, _) = Ui.AddButton("Second", Row, 100, 250, 300, 100);
            Second.NormalColor = Grey;
            Ui.Test.Step(2);
        }

        /// <summary>
        /// Internal because UiFixture is internal, while Rig must be public to appear in the
        /// signature of a public theory and its data.
        /// </summary>
        internal UiFixture Ui { get; } = new();

        public Canvas Canvas { get; }

        public RectTransform Panel { get; }

        public RectTransform Row { get; }

        public RectTransform Locked { get; }

        public CanvasGroup LockedGroup { get; }

        public RectTransform Open { get; }

        public Button Button { get; }

        /// <summary>A second button, tinted grey at rest.</summary>
        public Button Second { get; }

        /// <summary>Images no control tints at first.</summary>
        public Image Other { get; }

        public Image Third { get; }
    }

    /// <summary>
    /// Columns are the name, the preparation, the change under test and the state expected after
    /// it. The actions receive the Rig as an argument, so rows share no scene. In "the group above
    /// is switched off", the preparation moves the button under Locked, which makes it Disabled,
    /// and disabling that group must then bring it back to Normal.
    /// </summary>
    public static TheoryData<string, Action<Rig>, Action<Rig>, SelectionState> Changes() => new()
    {
        { "the control's own flag", _ => { }, r => r.Button.Interactable = false, SelectionState.Disabled },
        { "the control's own flag back on", r => r.Button.Interactable = false, r => r.Button.Interactable = true, SelectionState.Normal },
        { "a group above forbids interaction", r => r.Panel.GameObject.AddComponent<CanvasGroup>(), r => r.Panel.GameObject.GetComponent<CanvasGroup>()!.Interactable = false, SelectionState.Disabled },
        { "a forbidding group is added above", _ => { }, r => r.Row.GameObject.AddComponent<CanvasGroup>().Interactable = false, SelectionState.Disabled },
        { "the group above is switched off", r => r.Button.Transform.SetParent(r.Locked.Transform), r => r.LockedGroup.Enabled = false, SelectionState.Normal },
        { "the group above is destroyed", r => r.Button.Transform.SetParent(r.Locked.Transform), r => r.Ui.Scene.Destroy(r.LockedGroup), SelectionState.Normal },
        { "a group below the forbidding one starts a fresh chain", r => r.Row.Transform.SetParent(r.Locked.Transform), r => r.Row.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true, SelectionState.Normal },
        { "a group below the forbidding one is told to start a fresh chain", r => { r.Row.Transform.SetParent(r.Locked.Transform); r.Row.GameObject.AddComponent<CanvasGroup>(); }, r => r.Row.GameObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true, SelectionState.Normal },
        { "the forbidding group above is switched on", r => { r.Button.Transform.SetParent(r.Locked.Transform); r.LockedGroup.Enabled = false; }, r => r.LockedGroup.Enabled = true, SelectionState.Disabled },
        { "the control moves under a locked panel", _ => { }, r => r.Button.Transform.SetParent(r.Locked.Transform), SelectionState.Disabled },
        { "the control's parent moves under a locked panel", _ => { }, r => r.Row.Transform.SetParent(r.Locked.Transform), SelectionState.Disabled },
        { "a grandparent moves under a locked panel", _ => { }, r => r.Panel.Transform.SetParent(r.Locked.Transform), SelectionState.Disabled },
        { "the control's parent moves out from under a locked panel", r => r.Row.Transform.SetParent(r.Locked.Transform), r => r.Row.Transform.SetParent(r.Open.Transform), SelectionState.Normal },
        { "the locked panel's group is made to allow interaction", r => r.Row.Transform.SetParent(r.Locked.Transform), r => r.LockedGroup.Interactable = true, SelectionState.Normal },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_control_or_of_the_groups_above_it_shows_at_once(string change, Action<Rig> before, Action<Rig> act, SelectionState expected)
    {
        var rig = new Rig();
        before(rig);
        rig.Ui.Test.Step(3);
        var was = rig.Button.State;
        // Guards the row itself: the preparation must leave the button in a different state, or
        // the final check would pass even if the change had no effect.
        Assert.NotEqual(expected, was);

        act(rig);
        // Destruction completes at the frame's end: the frame after it shows it.
        rig.Ui.Test.Step(2);

        Assert.True(expected == rig.Button.State, $"{change}: {rig.Button.State}, expected {expected}");
        // IsInteractable must agree with the state, so input handling and looks cannot drift
        // apart.
        Assert.Equal(expected == SelectionState.Disabled, !rig.Button.IsInteractable());
        // The table expects only Disabled or Normal, so two colours are enough here; a row
        // expecting another state would need its own colour.
        var tint = expected == SelectionState.Disabled ? rig.Button.DisabledColor : rig.Button.NormalColor;
        Assert.Equal(tint, rig.Button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_change_of_colours_or_of_the_tinted_graphic_shows_at_once()
    {
        var rig = new Rig();
        var button = rig.Button;
        var own = button.GetComponent<Image>()!;

        button.NormalColor = Grey;
        rig.Ui.Test.Step();
        Assert.Equal(Grey, own.Tint);

        button.Interactable = false;
        rig.Ui.Test.Step();
        // The button is already disabled and its state does not change here, so the new colour has
        // to be noticed by itself.
        button.DisabledColor = Color.Red;
        rig.Ui.Test.Step();
        Assert.Equal(Color.Red, own.Tint);

        // Another graphic to tint takes the look; one given up again is let go.
        button.TargetGraphic = rig.Other;
        rig.Ui.Test.Step();
        Assert.Equal(Color.Red, rig.Other.Tint);
        button.TargetGraphic = rig.Third;
        rig.Ui.Test.Step();
        // No other control tints Other at this point, so it falls back to white when the button
        // moves on to Third.
        Assert.Equal(Color.White, rig.Other.Tint);
        Assert.Equal(Color.Red, rig.Third.Tint);

        // A graphic given up by one control keeps the look of another that tints it too.
        rig.Second.TargetGraphic = rig.Third;
        rig.Ui.Test.Step();
        // Both controls tint Third until now. When the button leaves, Third must show Second's
        // grey, neither the button's red nor the white of a released graphic.
        button.TargetGraphic = rig.Other;
        rig.Ui.Test.Step();
        Assert.Equal(Color.Red, rig.Other.Tint);
        Assert.Equal(rig.Second.NormalColor, rig.Third.Tint);

        // A control without a graphic of its own tints the first one added to its object.
        var bare = rig.Ui.AddRect("Bare", rig.Row, 700, 100, 100, 100).GameObject.AddComponent<Button>();
        bare.NormalColor = Grey;
        rig.Ui.Test.Step(2);
        // The target is still null after two frames, so the image added next has to be picked up
        // by a control that is already running.
        Assert.Null(bare.TargetGraphic);
        var late = bare.GameObject.AddComponent<Image>();
        rig.Ui.Test.Step();
        Assert.Equal(Grey, late.Tint);
    }

    /// <summary>
    /// Each seed replays the same sequence of edits, and a failure message names the seed and step,
    /// so a failing run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_node_knows_how_many_switched_on_controls_lie_below_it_through_moves_switches_and_destruction(int seed)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var nodes = new List<Component> { canvas };
        var controls = new List<Button>();
        var random = new Random(seed);
        // Each parent is drawn from the nodes built so far, which gives a random tree without
        // cycles.
        for (var i = 0; i < 8; i++) nodes.Add(f.AddRect($"Node {i}", nodes[random.Next(nodes.Count)], 0, 0, 100, 100));
        for (var i = 0; i < 6; i++) controls.Add(f.AddButton($"Button {i}", nodes[random.Next(nodes.Count)], 0, 0, 50, 50).Button);
        f.Test.Step();

        for (var step = 0; step < 200; step++)
        {
            // Destroyed nodes stay in the list, so they are filtered out afresh in each step
            // before one is picked.
            var live = nodes.Where(n => !n.GameObject.IsDestroyed && !n.GameObject.IsDestroyRequested).ToList();
            var picked = live[random.Next(live.Count)];
            var node = picked.Transform;
            switch (random.Next(6))
            {
                case 0:
                    // Under any node that is not in its own subtree, or to the root.
                    var targets = live.Select(n => n.Transform).Where(t => !t.IsChildOf(node)).ToList();
                    // Goes to the root when no target is left, and otherwise about one time in
                    // eight.
                    node.SetParent(targets.Count == 0 || random.Next(8) == 0 ? null : targets[random.Next(targets.Count)]);
                    break;
                case 1:
                    node.GameObject.SetActive(!node.GameObject.ActiveSelf);
                    break;
                case 2:
                    var control = controls[random.Next(controls.Count)];
                    // The controls list is never pruned, so the drawn button may have been
                    // destroyed along with a node above it.
                    if (control.IsAlive) control.Enabled = !control.Enabled;
                    break;
                case 3:
                    // Only one draw in four destroys, because a whole subtree goes each time and
                    // the tree would soon run out of nodes. The canvas is not picked as a direct
                    // target.
                    if (random.Next(4) == 0 && node != canvas.Transform) f.Scene.Destroy(node.GameObject);
                    break;
                case 4:
                    controls.Add(f.AddButton($"Button {controls.Count}", picked, 0, 0, 50, 50).Button);
                    break;
                default:
                    nodes.Add(f.AddRect($"Node {nodes.Count}", picked, 0, 0, 100, 100));
                    break;
            }

            f.Test.Step();
            // Starts from the scene's roots and not from the canvas, since moves can leave
            // subtrees outside it.
            foreach (var root in f.Scene.Roots) AssertCounts(root.Transform, seed, step);
        }
    }

    // Checks the subtree's counts against the controls really switched on in it; returns its count.
    private static int AssertCounts(Transform node, int seed, int step)
    {
        var count = 0;
        foreach (var c in node.GameObject.Components)
            if (c is Selectable { InSystem: true }) count++;
        foreach (var child in node.Children) count += AssertCounts(child, seed, step);
        Assert.True(count == node.ControlsBelow, $"seed {seed}, step {step}: \"{node.GameObject.Name}\" counts {node.ControlsBelow} controls below it, has {count}");
        return count;
    }
}
