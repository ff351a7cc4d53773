/*
 * Builds the runner as a template: a root object with the controller, a character model below it,
 * a trigger volume, and a money pile with a shredder in each hand. Load reads the model data and
 * returns a template whose callback assembles a runner and links its parts to one another.
 * References to the run's own objects, such as the gameplay controller and the camera, are left
 * open there and filled in by Connect. A new runner therefore has to pass through Connect before
 * its hands, input and opening bet can reach them.
 */
using System.Numerics;
using BetRunner.Engine.Content;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Road;
using BetRunner.Game.UI;

namespace BetRunner.Game.Runner;

/// <summary>The runner's template: the controller, the character model with its hands, and the two markers.</summary>
public static class RunnerTemplate
{
    public const string ModelResource = "Runner/runner";
    public const int RunnerLayer = 9;

    /// <summary>
    /// The JSON is loaded once, here; the callback reuses the resulting model template, so building
    /// another runner does not read the resource again.
    /// </summary>
    public static Template Load(ResourceLoader resources)
    {
        var source = ModelResource + ".json";
        var model = PrimitiveModel.Template(JsonDom.AsObject(resources.LoadJson(ModelResource), source, "(root)"), source, "Model", "(root)");
        return new Template("Player", scene =>
        {
            var root = scene.CreateObject("Player");
            var controller = root.AddComponent<PlayerController>();
            var body = scene.Instantiate(model, root.Transform);
            // The controller's player is the model, not the root. Both trackers hang from the root
            // beside the model, so they do not follow a movement the model makes relative to the
            // root.
            controller.player = body.Transform;
            controller.tracker = scene.CreateObject("Tracker", root.Transform).Transform;
            controller.tracker2 = scene.CreateObject("Tracker2", root.Transform).Transform;
            body.AddComponent<RunnerWalk>().runner = controller;
            body.AddComponent<RunnerFace>();

            // The runner's own trigger volume: gates, bet stations and pause volumes look for this layer.
            var volume = scene.CreateObject("Trigger Volume", root.Transform);
            volume.Layer = RunnerLayer;
            volume.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
            var trigger = volume.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // Around the local centre (0, 1, 0.3) this covers x from -0.7 to 0.7, y from 0 to 2
            // and z from -0.3 to 0.9, so the volume reaches further ahead of the runner than
            // behind.
            trigger.Size = new Vector3(1.4f, 2f, 1.2f);
            var rigidbody = volume.AddComponent<Rigidbody>();
            // Kinematic and free of gravity, the volume is carried along by the root's transform
            // instead of being pushed or falling away from the runner.
            rigidbody.IsKinematic = true;
            rigidbody.UseGravity = false;
            var handler = volume.AddComponent<PlayerCollisionHandler>();
            handler.playerController = controller;
            // The handler must exist by now, because BuildHands fills in its piles, its input and
            // its collect particle.
            BuildHands(scene, root, body, handler);
            BetEmojiBursts.Build(scene, root.Transform, handler);
            return root;
        });
    }

    // Each hand's shredder wears its hand's colours, so a player tells the piles apart at a glance.
    private static readonly Material ShredderLeftMaterial = new(Theme.LeftHandDeep, "Shredder Left");
    /// <summary>
    /// A quarter of the way from the hand's colour to ink. These materials are static and shared by
    /// the shredders of all runners built here, so changing one at run time recolours them all.
    /// </summary>
    private static readonly Material ShredderRightMaterial = new(Color.Lerp(Theme.RightHand, Theme.Ink, 0.25f), "Shredder Right");
    private static readonly Material StripeLeftMaterial = new(Theme.LeftHand, "Shredder Stripe Left");
    private static readonly Material StripeRightMaterial = new(Theme.Paper, "Shredder Stripe Right");
    private static readonly Material ShredderSlotMaterial = new(Color.FromHex("#111418"), "Shredder Slot");

    // A pile in each hand, standing on the hand's shredder, the hands' input and the opening bet.
    private static void BuildHands(Scene scene, GameObject root, GameObject body, PlayerCollisionHandler handler)
    {
        var stacks = new MoneyStack[2];
        // Collects both shredders and palms as the loop meets them: the left ones on the first
        // pass, the right ones on the second.
        var ab = root.AddComponent<MoneyStackABTestControl>();
        for (var i = 0; i < 2; i++)
        {
            var left = i == 0;
            // A model without hands gets them where the arms reach forward.
            var hand = body.Transform.Find(left ? "Left Hand" : "Right Hand") ?? MakeHand(scene, body, left);
            var shredder = scene.CreateObject(left ? "Shredder Left" : "Shredder Right", hand);
            // Hangs the shredder below the hand. Its box is 0.5 high, so with a centred unit mesh
            // the top lies at -0.27 + 0.25 = -0.02, just under the stack point at 0.01 where the
            // pile stands.
            shredder.Transform.LocalPosition = new Vector3(0f, -0.27f, 0f);
            var box = scene.CreateObject("Shredder Body", shredder.Transform);
            box.Transform.LocalScale = new Vector3(0.44f, 0.5f, 0.28f);
            box.AddComponent<MeshRenderer>().Material = left ? ShredderLeftMaterial : ShredderRightMaterial;
            var stripe = scene.CreateObject("Shredder Stripe", shredder.Transform);
            stripe.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
            // Wider and deeper than the box by 0.01, so the stripe stands out 0.005 on each side;
            // at equal size the faces would coincide and flicker.
            stripe.Transform.LocalScale = new Vector3(0.45f, 0.08f, 0.29f);
            stripe.AddComponent<MeshRenderer>().Material = left ? StripeLeftMaterial : StripeRightMaterial;
            var slot = scene.CreateObject("Shredder Slot", shredder.Transform);
            // The box's top is at 0.25 and the slot is 0.01 thick, so it spans 0.246 to 0.256 and
            // shows as a thin dark strip on top.
            slot.Transform.LocalPosition = new Vector3(0f, 0.251f, 0f);
            slot.Transform.LocalScale = new Vector3(0.38f, 0.01f, 0.06f);
            slot.AddComponent<MeshRenderer>().Material = ShredderSlotMaterial;
            var particles = scene.CreateObject("Shred Particles", shredder.Transform);
            particles.Transform.LocalPosition = new Vector3(0f, -0.26f, 0f);
            var ps = particles.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.EmissionRate = 45f;
            ps.StartLifetime = new FloatRange(0.4f, 0.7f);
            ps.StartSpeed = new FloatRange(0.8f, 1.6f);
            ps.StartSize = new FloatRange(0.03f, 0.06f);
            ps.GravityModifier = 0.6f;
            ps.ConeAngle = 60f;
            ps.Unlit = false;
            // In world space the shreds already in the air stay where they were thrown while the
            // runner moves on.
            ps.SimulationSpace = ParticleSimulationSpace.World;
            // Turns the emitter upside down; it sits at -0.26, just below the box's bottom at
            // -0.25.
            particles.Transform.LocalRotation = MathEx.Euler(180f, 0f, 0f);
            particles.AddComponent<ShredderParticleController>().particle = ps;
            var point = scene.CreateObject("Stack Point", hand);
            point.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            // The pile sits on the hand, not on the root, which is why Connect and the "hands"
            // report search the runner's children for it.
            var stack = hand.GameObject.AddComponent<MoneyStack>();
            stack.isLeft = left;
            stack.stackPoint = point.Transform;
            stack.shredder = shredder.Transform;
            stack.shredParticle = ps;
            stack.addMoney = left ? Engine.Input.KeyCode.Q : Engine.Input.KeyCode.I;
            stack.removeMoney = left ? Engine.Input.KeyCode.W : Engine.Input.KeyCode.O;
            stack.sendMoney = left ? Engine.Input.KeyCode.E : Engine.Input.KeyCode.P;
            stack.shredAll = left ? Engine.Input.KeyCode.F5 : Engine.Input.KeyCode.F6;
            // Runners are built after the boot has read the channel, so the test switch is known here.
            // A player's game (a Debug build too) must not mint bills or shred piles from the keyboard.
            stack.developerKeys = GameTest.isEnabled;
            stacks[i] = stack;
            // Stays null when the hand has no palm child, as with a hand from MakeHand, so the
            // palm is optional for the test control.
            var palm = hand.Find(left ? "Left Palm" : "Right Palm")?.GameObject.GetComponent<MeshRenderer>();
            if (left)
            {
                ab.shredderLeft = shredder;
                ab.handLeft = palm;
            }
            else
            {
                ab.shredderRight = shredder;
                ab.handRight = palm;
            }
        }

        foreach (var stack in stacks) PileChangePopup.Build(scene, stack);
        // Each pile needs the other, so they can be paired only after the loop has built both.
        stacks[0].otherStack = stacks[1];
        stacks[1].otherStack = stacks[0];
        var input = root.AddComponent<MoneyStackInput>();
        input.leftStack = stacks[0];
        input.rightStack = stacks[1];
        handler.leftMoneyStack = stacks[0];
        handler.rightMoneyStack = stacks[1];
        handler.moneyStackInput = input;
        var bet = root.AddComponent<StartBetHandler>();
        bet.leftHand = stacks[0];
        bet.rightHand = stacks[1];

        var collect = scene.CreateObject("Collect Particle", root.Transform);
        var burst = collect.AddComponent<ParticleSystem>();
        burst.Duration = 0.6f;
        // With no steady emission, the particles come only from the burst of 14 at time 0.
        burst.EmissionRate = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 14));
        burst.StartLifetime = new FloatRange(0.4f, 0.6f);
        burst.StartSpeed = new FloatRange(1.5f, 3f);
        burst.StartSize = new FloatRange(0.06f, 0.1f);
        burst.StartColor = Color.FromHex("#FFD43B");
        burst.ConeAngle = 70f;
        burst.SimulationSpace = ParticleSimulationSpace.World;
        handler.collectParticle = burst;
    }

    /// <summary>
    /// The fallback hands mirror each other at x -0.5 and 0.5, under the names that the search in
    /// BuildHands uses.
    /// </summary>
    private static Transform MakeHand(Scene scene, GameObject body, bool left)
    {
        var hand = scene.CreateObject(left ? "Left Hand" : "Right Hand", body.Transform);
        hand.Transform.LocalPosition = new Vector3(left ? -0.5f : 0.5f, 1.45f, 0.62f);
        return hand.Transform;
    }

    /// <summary>Hands the run's objects to a new runner's hands, input and opening bet.</summary>
    public static void Connect(GameObject runner, GameplayController? gameplay, GameManager? manager, CameraController? camera)
    {
        ArgumentNullException.ThrowIfNull(runner);
        foreach (var stack in runner.GetComponentsInChildren<MoneyStack>())
        {
            stack.gameplayController = gameplay;
            // The settings are read at the moment of the call, so connect the runner once the
            // manager holds those of the run; without a manager the pile gets null.
            stack.activeGameSettings = manager?.activeGameSettings;
            stack.cameraController = camera;
            stack.moneyController = MoneyController.Instance;
        }

        // Input and opening bet sit on the root itself, so no search of the children is needed; a
        // runner lacking either is passed over.
        if (runner.GetComponent<MoneyStackInput>() is { } input)
        {
            input.gameplayController = gameplay;
            input.gameManager = manager;
        }

        if (runner.GetComponent<StartBetHandler>() is { } bet) bet.gameplayController = gameplay;
    }
}
