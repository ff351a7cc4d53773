/*
 * Builds a pin board out of primitives and colliders and keeps a ball cycling through it. Build
 * makes every part a child of one root, so the layout is in board-local units multiplied by the
 * scale argument. At run time PlinkoDemoBall drops the ball, PinFlash lights a pin that is hit,
 * and the PlinkoDemoSlot the ball enters triggers its glow's animator and fires the shared
 * confetti. Landed links ball and slot: the slot sets it once per drop, and the ball's Drop clears
 * it.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Demo;

/// <summary>
/// A small upright pin board beside the demo road: a ball falls through five staggered rows of
/// pins into one of six red and blue slots; the slot pulses (an animator), throws confetti (a
/// particle system), and the ball starts again from the top.
/// </summary>
public static class PlinkoDemo
{
    private const int Slots = 6;
    /// <summary>
    /// The board's height doesn't follow this count: the top row is at 0.7 + 4 × 0.3 = 1.9 and the
    /// ball starts at 2.3 (times the scale), so a sixth row, at 2.2, would sit right under the
    /// ball.
    /// </summary>
    private const int Rows = 5;

    /// <summary>Builds the board standing on the ground at <paramref name="position"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public static GameObject Build(Scene scene, Vector3 position, float yawDegrees, float scale = 1.4f)
    {
        var root = scene.CreateObject("Plinko Board");
        root.Transform.Position = position;
        root.Transform.Rotation = MathEx.Euler(0f, yawDegrees, 0f);

        var s = scale;
        var slotWidth = 0.3f * s;
        var half = Slots * slotWidth / 2f;
        var height = 2.5f * s;
        var wood = new Material(Color.FromHex("#7A4A2A"), "Plinko Frame");
        var pinLook = new Material(Color.FromHex("#E8E8F0"), "Plinko Pin");
        var pinMaterial = new PhysicsMaterial { Bounciness = 0.3f, Friction = 0.2f };

        Part(root, "Back", PrimitiveMesh.Cube, new Vector3(0, height / 2f, 0.075f * s), new Vector3(half * 2f + 0.2f * s, height, 0.04f * s), new Material(Color.FromHex("#23335C")), solid: true);
        // No mesh means no renderer, so this pane is an unseen collider. Between it and the back
        // lies a gap of 0.11 × scale (from -0.055 to 0.055), just wider than the ball's 0.1, which
        // keeps the ball in the plane of the pins.
        Part(root, "Front Pane", null, new Vector3(0, height / 2f, -0.065f * s), new Vector3(half * 2f, height, 0.02f * s), null, solid: true);
        Part(root, "Floor", PrimitiveMesh.Cube, new Vector3(0, 0.05f * s, 0), new Vector3(half * 2f + 0.2f * s, 0.1f * s, 0.2f * s), wood, solid: true);
        Part(root, "Left Wall", PrimitiveMesh.Cube, new Vector3(-half - 0.05f * s, height / 2f, 0), new Vector3(0.1f * s, height, 0.2f * s), wood, solid: true);
        Part(root, "Right Wall", PrimitiveMesh.Cube, new Vector3(half + 0.05f * s, height / 2f, 0), new Vector3(0.1f * s, height, 0.2f * s), wood, solid: true);

        for (var row = 0; row < Rows; row++)
        {
            var y = (0.7f + row * 0.3f) * s;
            // Even rows put a pin over each slot's centre; odd rows have one fewer, over the
            // borders between slots. At scale 1 they start at -0.9 + 0.15 = -0.75 and -0.9 + 0.3 =
            // -0.6.
            var count = row % 2 == 0 ? Slots : Slots - 1;
            var start = row % 2 == 0 ? -half + slotWidth / 2f : -half + slotWidth;
            for (var k = 0; k < count; k++)
            {
                var pin = Part(root, "Pin", PrimitiveMesh.Cylinder, new Vector3(start + k * slotWidth, y, 0), new Vector3(0.06f * s, 0.14f * s, 0.06f * s), pinLook, solid: false);
                // Tips the cylinder's long axis from upright to front-to-back, so the pin spans
                // the gap the ball falls through.
                pin.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
                var collider = pin.AddComponent<SphereCollider>();
                // A sphere scales with the largest axis (the pin's length): bring it back to the pin's width.
                collider.Radius = 0.5f * 0.06f / 0.14f;
                collider.Material = pinMaterial;
                pin.AddComponent<PinFlash>();
            }
        }

        var confetti = scene.CreateObject("Confetti", root.Transform);
        var particles = confetti.AddComponent<ParticleSystem>();
        // One system serves all the slots and is moved to the one that was hit; in world space,
        // confetti already in the air isn't carried along.
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.MaxParticles = 120;
        particles.StartLifetime = new FloatRange(0.6f, 1.1f);
        particles.StartSpeed = new FloatRange(1.5f * s, 2.6f * s);
        particles.StartSize = new FloatRange(0.035f * s, 0.06f * s);
        particles.StartColor = Color.FromHex("#FFE45C");
        particles.StartColorAlternative = Color.FromHex("#FF5CC8");
        particles.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        particles.EndSizeFactor = 0.5f;
        particles.GravityModifier = 0.6f;
        particles.ConeAngle = 30f;
        particles.MaxSpinSpeed = 720f;

        var ball = Part(root, "Ball", PrimitiveMesh.Sphere, new Vector3(0, height - 0.2f * s, 0), new Vector3(0.1f * s), new Material(Color.FromHex("#FFD23F")), solid: false);
        ball.Tag = "Ball";
        var ballCollider = ball.AddComponent<SphereCollider>();
        ballCollider.Material = pinMaterial;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        var runner = ball.AddComponent<PlinkoDemoBall>();
        runner.Top = ball.Transform.LocalPosition;
        runner.SwingHalfWidth = 0.6f * s;

        for (var i = 0; i < Slots; i++)
        {
            var x = -half + (i + 0.5f) * slotWidth;
            if (i > 0) Part(root, "Divider", PrimitiveMesh.Cube, new Vector3(-half + i * slotWidth, 0.25f * s, 0), new Vector3(0.03f * s, 0.3f * s, 0.15f * s), wood, solid: true);
            var red = i % 2 == 0;
            var glow = Part(root, red ? "Red Slot" : "Blue Slot", PrimitiveMesh.Cube, new Vector3(x, 0.11f * s, 0.03f * s), new Vector3(slotWidth - 0.05f * s, 0.02f * s, 0.1f * s),
                new Material(red ? Color.FromHex("#E8403A") : Color.FromHex("#3A7BE8")) { Unlit = true }, solid: false);
            var trigger = scene.CreateObject($"Slot {i}", root.Transform);
            trigger.Transform.LocalPosition = new Vector3(x, 0.2f * s, 0);
            // Spans 0.12 to 0.28 times the scale in height, below the dividers' tops at 0.4, so a
            // ball that touches it is already down inside one slot.
            trigger.Transform.LocalScale = new Vector3(slotWidth - 0.06f * s, 0.16f * s, 0.1f * s);
            trigger.AddComponent<BoxCollider>().IsTrigger = true;
            var slot = trigger.AddComponent<PlinkoDemoSlot>();
            slot.Confetti = particles;
            // Both clips compute from this rest height, not the current one, so pulses don't add
            // up. At t = 0.5 the sine is 1 and the slab stands 1 + 8 = 9 times as high; Idle then
            // puts the rest height back.
            var glowHeight = glow.Transform.LocalScale.Y;
            slot.Glow = glow.AddComponent<Animator>()
                .AddState("Idle", new AnimationClip("Idle", 1f, (o, _) => o.Transform.LocalScale = o.Transform.LocalScale with { Y = glowHeight }, loop: true))
                .AddState("Pulse", new AnimationClip("Pulse", 0.8f, (o, t) => o.Transform.LocalScale = o.Transform.LocalScale with { Y = glowHeight * (1f + 8f * MathF.Sin(MathF.PI * t)) }))
                .AddTransition("Idle", PlinkoDemoSlot.WinTrigger, "Pulse")
                .AddEndTransition("Pulse", "Idle");
        }

        return root;
    }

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

/// <summary>
/// The demo ball: waits at the top, drops with a small sideways speed, and after it has lain in a
/// slot for a while goes back to the top. A ball that stalls on a pin is nudged on.
/// </summary>
public sealed class PlinkoDemoBall : Component
{
    private Rigidbody _body = null!;
    /// <summary>
    /// Seconds since the last drop; landing doesn't reset it.
    /// </summary>
    private float _waited;

    public Vector3 Top { get; set; }

    public float SwingHalfWidth { get; set; } = 0.5f;

    /// <summary>Set by the slot the ball fell into.</summary>
    public bool Landed { get; set; }

    public int Drops { get; private set; }

    protected override void Awake() => _body = GameObject.RequireComponent<Rigidbody>();

    protected override void Start() => Drop();

    protected override void Update()
    {
        _waited += Time.DeltaTime;
        // A ball that lands 1 s after its drop goes back at about 1.6 s; one that lands after 2 s
        // goes back on the next update.
        if (Landed && _waited > 1.6f)
        {
            Drop();
            return;
        }

        // An impulse of 0.02 on the mass of 0.05 set in Build changes the speed by 0.4 m/s, one
        // way or the other at random.
        if (!Landed && _body.IsSleeping) _body.AddForce(new Vector3(Random.Chance(0.5f) ? 0.02f : -0.02f, 0, 0), ForceMode.Impulse);
    }

    private void Drop()
    {
        Landed = false;
        _waited = 0f;
        Drops++;
        Transform.LocalPosition = Top + new Vector3(Random.Range(-SwingHalfWidth, SwingHalfWidth) * 0.5f, 0, 0);
        // Velocity is in world space, so the sideways push is turned with the board; unturned, it
        // would press the ball towards the back or the pane. Without a parent the ball starts at
        // rest.
        _body.Velocity = Transform.Parent is { } p ? p.TransformDirection(new Vector3(Random.Range(-0.4f, 0.4f), 0, 0)) : Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>A bottom slot: when the ball enters, the slot pulses and throws confetti.</summary>
public sealed class PlinkoDemoSlot : Component, ITriggerListener
{
    public const string WinTrigger = "Win";

    public Animator? Glow { get; set; }

    public ParticleSystem? Confetti { get; set; }

    public int Hits { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        // Passing needs the tag, the component and Landed still false, so a ball that bounces out
        // and in again scores once per drop.
        if (!other.GameObject.CompareTag("Ball") || other.GetComponent<PlinkoDemoBall>() is not { Landed: false } ball) return;
        ball.Landed = true;
        Hits++;
        Glow?.SetTrigger(WinTrigger);
        if (Confetti is not null)
        {
            Confetti.Transform.Position = Transform.Position;
            Confetti.Emit(40);
        }
    }

    public void OnTriggerExit(Collider other) { }
}

/// <summary>A pin that lights up for a moment when the ball hits it.</summary>
public sealed class PinFlash : Component, ICollisionListener
{
    private static readonly Color Lit = Color.FromHex("#FFF27A");
    private MeshRenderer? _renderer;
    private Material? _normal;
    private Material? _lit;
    private float _litFor;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        // Build gives all pins the same material, so a flash swaps the renderer's material instead
        // of recolouring it, which would light the whole board.
        _normal = _renderer?.Material;
        _lit = new Material(Lit) { Unlit = true };
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (_renderer is null) return;
        _renderer.Material = _lit!;
        // A new hit during a flash starts the 0.15 s again.
        _litFor = 0.15f;
    }

    protected override void Update()
    {
        if (_litFor <= 0f || _renderer is null) return;
        _litFor -= Time.DeltaTime;
        if (_litFor <= 0f) _renderer.Material = _normal!;
    }
}
