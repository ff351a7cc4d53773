/*
 * Turns a JSON description of slots into a pin board that a ball can drop through. PlinkoData.Load
 * reads the document and Parse refuses bad values before a board exists. PlinkoModel.Build then
 * makes the frame, pins, ball and slot triggers under one root, and hands back the components its
 * caller has to wire up. FinishTemplate is such a caller: it makes one slot from each multiplier,
 * adds a stand and a hidden title, and connects the result to a FinishPlinko. BetSlotsRed and
 * PredefinedForce play no part in that template.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Content;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets.Stations;

namespace BetRunner.Game.Finish;

/// <summary>The plinko boards' designer data (Content/Finish/plinko.json): the finish's multipliers, the bet board's slot colours, the bet's launch speed.</summary>
public sealed record PlinkoData(IReadOnlyList<float> Multipliers, IReadOnlyList<bool> BetSlotsRed, float PredefinedForce)
{
    public const string ResourcePath = "Finish/plinko";
    public const string SourceName = ResourcePath + ".json";

    public static PlinkoData Load(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Parse(resources.LoadJson(ResourcePath), SourceName);
    }

    /// <summary>
    /// Stops at the first bad value with a DataFormatException that names the source and the field,
    /// so a returned record has passed the checks below. Building a PlinkoData through its
    /// constructor skips them.
    /// </summary>
    public static PlinkoData Parse(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var multipliers = JsonDom.AsArray(root["multipliers"], source, "multipliers");
        if (multipliers.Count is < 3 or > 9) throw new DataFormatException($"{source}: \"multipliers\" has {multipliers.Count} slots; a board has 3 to 9");
        var m = new List<float>();
        for (var i = 0; i < multipliers.Count; i++)
        {
            var field = $"multipliers[{i}]";
            float value;
            // A JSON null makes GetValue fail with NullReferenceException, and a string or object
            // with InvalidOperationException; both become one error that names the slot, such as
            // "multipliers[2]".
            try { value = multipliers[i]!.GetValue<float>(); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException) { throw new DataFormatException($"{source}: \"{field}\" must be a number"); }
            // Written as a negation because NaN fails every comparison: "value < 1f" would let NaN
            // through, and so would the upper check below.
            if (!(value >= 1f)) throw new DataFormatException($"{source}: \"{field}\" is {value}; a multiplier must be at least 1");
            if (value > 10f) throw new DataFormatException($"{source}: \"{field}\" is {value}; a multiplier must be at most 10");
            m.Add(value);
        }

        var slots = JsonDom.AsArray(root["betSlots"], source, "betSlots");
        if (slots.Count is < 2 or > 9) throw new DataFormatException($"{source}: \"betSlots\" has {slots.Count} slots; a board has 2 to 9");
        var red = new List<bool>();
        for (var i = 0; i < slots.Count; i++)
        {
            // A null entry or one that is not a string becomes null here and falls to the throwing
            // arm below. The match is case-sensitive, so "Red" is refused too.
            var text = slots[i] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            red.Add(text switch
            {
                "red" => true,
                "blue" => false,
                _ => throw new DataFormatException($"{source}: \"betSlots[{i}]\" is {slots[i]?.ToJsonString() ?? "null"}, not \"red\" or \"blue\""),
            });
        }

        if (!red.Contains(true)) throw new DataFormatException($"{source}: \"betSlots\" has no red slot; the left hand could never win");
        if (!red.Contains(false)) throw new DataFormatException($"{source}: \"betSlots\" has no blue slot; the right hand could never win");
        // The sign is allowed to be negative, and a document without the field gets 0.
        var force = DataRange.Check(JsonDom.OptionalFloat(root, "predefinedForce", source, 0f), source, "predefinedForce", -2f, 2f, " m/s");
        return new PlinkoData(m, red, force);
    }
}

/// <summary>Builds an upright pin board of a few slots: frame, clear front pane, staggered pins, slot triggers, the ball.</summary>
public static class PlinkoModel
{
    /// <summary>
    /// Sizes are for a board of scale 1; Build multiplies them by s. Five slots at s = 2.2 give an
    /// inner width of 5 × 0.3 × 2.2 = 3.3.
    /// </summary>
    public const float SlotWidth = 0.3f;
    public const float Height = 2.5f;
    private const int Rows = 6;

    private static readonly Material Frame = new(Color.FromHex("#7A4A2A"), "Plinko Frame");
    private static readonly Material Back = new(Color.FromHex("#23335C"), "Plinko Back");
    private static readonly Material PinLook = new(Color.FromHex("#E8E8F0"), "Plinko Pin");
    private static readonly Material BallLook = new(Color.FromHex("#FFD23F"), "Plinko Ball");
    private static readonly Material SlotRed = new(Color.FromHex("#E8403A"), "Plinko Red") { Unlit = true };
    private static readonly Material SlotBlue = new(Color.FromHex("#3A7BE8"), "Plinko Blue") { Unlit = true };
    private static readonly Material SlotPlain = new(Color.FromHex("#5C7CFA"), "Plinko Slot") { Unlit = true };
    private static readonly Material GoldBack = new(Color.FromHex("#F59F00"), "Plinko Gold Back");
    private static readonly Material GoldFrame = new(Color.FromHex("#FFD43B"), "Plinko Gold Frame");
    private static readonly PhysicsMaterial Bouncy = new() { Bounciness = 0.3f, Friction = 0.2f };

    /// <summary>One slot: its kind, its colour, its multiplier.</summary>
    public readonly record struct Slot(BoxType Type, bool IsRed, float Multiplier);

    /// <summary>The board under <paramref name="parent"/>, <paramref name="s"/> times the unit board; the ball rests at the top.</summary>
    public static (Plinko Plinko, List<PlinkoBox> Boxes, GoldenWheelTurnChanger Changer) Build(Scene scene, Transform parent, Vector3 position, IReadOnlyList<Slot> slots, float s, bool isGameFinish)
    {
        var root = scene.CreateObject("Plinko", parent);
        root.Transform.LocalPosition = position;
        var n = slots.Count;
        // Half the inner width. The board is centred on x = 0, so slots, pins and walls are all
        // placed from -half to +half; changing one formula means changing the others.
        var half = n * SlotWidth * s / 2f;
        var height = Height * s;
        var changer = root.AddComponent<GoldenWheelTurnChanger>();
        // The back's near face lies at z = 0.055s and the front pane's inner face at -0.055s. That
        // leaves a gap of 0.11s for a ball 0.1s across, which keeps it in the plane of the pins.
        var back = Part(root, "Back", PrimitiveMesh.Cube, new Vector3(0, height / 2f, 0.075f * s), new Vector3(half * 2f + 0.2f * s, height, 0.04f * s), Back, true);
        changer.changeData.Add(new GoldenWheelTurnChanger.ChangeData(back.GetComponent<MeshRenderer>()!, GoldBack));
        // With neither mesh nor material, Part adds only the collider, so the pane holds the ball
        // in without being drawn. It has no renderer, so it cannot be given to the changer.
        Part(root, "Front Pane", null, new Vector3(0, height / 2f, -0.065f * s), new Vector3(half * 2f, height, 0.02f * s), null, true);
        foreach (var (name, pos, size) in new[]
        {
            ("Floor", new Vector3(0, 0.05f * s, 0), new Vector3(half * 2f + 0.2f * s, 0.1f * s, 0.2f * s)),
            ("Left Wall", new Vector3(-half - 0.05f * s, height / 2f, 0), new Vector3(0.1f * s, height, 0.2f * s)),
            ("Right Wall", new Vector3(half + 0.05f * s, height / 2f, 0), new Vector3(0.1f * s, height, 0.2f * s)),
            ("Top", new Vector3(0, height + 0.05f * s, 0), new Vector3(half * 2f + 0.2f * s, 0.1f * s, 0.2f * s)),
        })
        {
            var frame = Part(root, name, PrimitiveMesh.Cube, pos, size, Frame, true);
            changer.changeData.Add(new GoldenWheelTurnChanger.ChangeData(frame.GetComponent<MeshRenderer>()!, GoldFrame));
        }

        for (var row = 0; row < Rows; row++)
        {
            var y = (0.7f + row * 0.26f) * s;
            // Even rows put a pin over the middle of each slot, odd rows one over each divider.
            // For n = 3 and s = 1 the x positions are -0.3, 0, 0.3 and then -0.15, 0.15.
            var count = row % 2 == 0 ? n : n - 1;
            var start = row % 2 == 0 ? -half + SlotWidth * s / 2f : -half + SlotWidth * s;
            for (var k = 0; k < count; k++)
            {
                var pin = Part(root, "Pin", PrimitiveMesh.Cylinder, new Vector3(start + k * SlotWidth * s, y, 0), new Vector3(0.06f * s, 0.14f * s, 0.06f * s), PinLook, false);
                // Lays the cylinder's axis along z, so the pin spans the depth between back and
                // pane.
                pin.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
                var collider = pin.AddComponent<SphereCollider>();
                // The radius is in the pin's local space, whose largest scale is 0.14s. Dividing
                // by 0.14 cancels that: about 0.214 × 0.14s = 0.03s, half the pin's 0.06s width.
                // Change it together with the pin's size.
                collider.Radius = 0.5f * 0.06f / 0.14f;
                collider.Material = Bouncy;
                pin.AddComponent<PinTicker>().isGameFinish = isGameFinish;
            }
        }

        var ball = Part(root, "Ball", PrimitiveMesh.Sphere, new Vector3(0, height - 0.25f * s, 0), new Vector3(0.1f * s), BallLook, false);
        ball.AddComponent<SphereCollider>().Material = Bouncy;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        // Kinematic and without gravity, the ball stays above the top pin row, at 2.25s against
        // 2.0s, until something holding plinko.ball changes both settings.
        body.IsKinematic = true;
        body.UseGravity = false;
        var plinko = root.AddComponent<Plinko>();
        plinko.ball = body;
        plinko.scale = s;

        var boxes = new List<PlinkoBox>();
        for (var i = 0; i < n; i++)
        {
            var slot = slots[i];
            var x = -half + (i + 0.5f) * SlotWidth * s;
            // Slot 0 has no divider because the left wall closes it, so n slots get n - 1
            // dividers. Each spans 0.1s to 0.4s in height and so stands on the floor's top face.
            if (i > 0) Part(root, "Divider", PrimitiveMesh.Cube, new Vector3(-half + i * SlotWidth * s, 0.25f * s, 0), new Vector3(0.03f * s, 0.3f * s, 0.15f * s), Frame, true);
            var look = slot.Type == BoxType.Multiply ? SlotPlain : slot.IsRed ? SlotRed : SlotBlue;
            // Only a coloured strip: it has no collider, and the ball comes to rest on the frame's
            // floor beneath it.
            Part(root, "Slot Floor", PrimitiveMesh.Cube, new Vector3(x, 0.11f * s, 0.03f * s), new Vector3(SlotWidth * s - 0.05f * s, 0.02f * s, 0.1f * s), look, false);
            var trigger = scene.CreateObject($"Slot {i}", root.Transform);
            trigger.Transform.LocalPosition = new Vector3(x, 0.2f * s, 0);
            // Narrower than the slot by 0.06s, so the trigger clears the dividers, and only 0.12s
            // to 0.28s high, below their 0.4s tops. A ball is thus between two dividers before its
            // centre enters.
            trigger.Transform.LocalScale = new Vector3(SlotWidth * s - 0.06f * s, 0.16f * s, 0.1f * s);
            trigger.AddComponent<BoxCollider>().IsTrigger = true;
            var box = trigger.AddComponent<PlinkoBox>();
            box.type = slot.Type;
            box.isRed = slot.IsRed;
            box.multiplier = slot.Multiplier;
            box.plinko = plinko;
            // Other slot types show their meaning by colour alone, and their text and textAnimator
            // are left unset.
            if (slot.Type == BoxType.Multiply)
            {
                var label = Diorama.Label(scene, root.Transform, "Label", FinishWheel.Label(slot.Multiplier), new Vector3(x, 0.5f * s, -0.15f * s), 0.16f * s, Color.White);
                box.text = label;
                var animator = label.GameObject.AddComponent<Animator>();
                // The label's scale is 1 at t = 0 and swells to 1.4 at t = 0.5. The animator
                // starts disabled, so the label keeps still until it is enabled.
                animator.AddState("Cheer", new AnimationClip("Cheer", 0.5f, (go, t) => go.Transform.LocalScale = new Vector3(1f + 0.4f * MathF.Sin(MathF.PI * t)), loop: true));
                animator.Enabled = false;
                box.textAnimator = animator;
            }

            boxes.Add(box);
        }

        return (plinko, boxes, changer);
    }

    /// <summary>The finish's plinko: the board of the finish multipliers on legs, facing the runner.</summary>
    public static Template FinishTemplate(PlinkoData data) => new("Finish Plinko", scene =>
    {
        // Runs when the template is built, so a null passed to FinishTemplate is reported only
        // then.
        ArgumentNullException.ThrowIfNull(data);
        var root = scene.CreateObject("Finish Plinko");
        const float s = 2.2f;
        var slots = data.Multipliers.Select(m => new Slot(BoxType.Multiply, false, m)).ToList();
        // The board is raised by 0.6, exactly the height of the stand below, so the two must
        // change together.
        var (plinko, boxes, changer) = Build(scene, root.Transform, new Vector3(0f, 0.6f, 0f), slots, s, isGameFinish: true);
        Diorama.Box(scene, root.Transform, "Stand", Diorama.Grey, new Vector3(0f, 0.3f, 0.1f), new Vector3(slots.Count * SlotWidth * s + 0.6f, 0.6f, 0.6f));
        var title = Diorama.Label(scene, root.Transform, "Golden Title", "超级加倍", new Vector3(0f, Height * s + 1.3f, -0.2f), 0.8f, Color.FromHex("#FFD43B"));
        title.GameObject.SetActive(false);
        changer.activated.Add(title.GameObject);
        var finish = root.AddComponent<FinishPlinko>();
        finish.plinko = plinko;
        finish.boxes = boxes;
        finish.changer = changer;
        return root;
    });

    /// <summary>
    /// The root keeps its own scale, so callers pass positions and sizes already multiplied by s. A
    /// renderer is added only when both mesh and look are given.
    /// </summary>
    private static GameObject Part(GameObject root, string name, PrimitiveMesh? mesh, Vector3 localPosition, Vector3 localScale, Material? look, bool solid)
    {
        var go = root.Scene.CreateObject(name, root.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        if (mesh is { } m && look is not null)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = m;
            r.Material = look;
        }

        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }
}
