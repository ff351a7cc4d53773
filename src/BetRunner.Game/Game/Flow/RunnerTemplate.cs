/*
 * Builds the player object from a JSON model and animates its walk. Load parses the model once and
 * returns a template whose callback creates the root, the model, the markers and the trigger
 * volume in the scene it is given. RunnerWalk sits on the model's own object, finds its parts by
 * name beneath it in Start, and each Update turns the controller's current speed into leg and body
 * movement.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Physics;

namespace BetRunner.Game.Flow;

/// <summary>The runner's template: the controller, the character model with its hands, and the two markers.</summary>
public static class RunnerTemplate
{
    public const string ModelResource = "Runner/runner";
    public const int RunnerLayer = 9;

    public static Template Load(ResourceLoader resources)
    {
        var source = ModelResource + ".json";
        // Parsed here, outside the callback, so malformed model data surfaces when Load is called
        // and the callback reuses the one parsed template.
        var model = PrimitiveModel.Template(JsonDom.AsObject(resources.LoadJson(ModelResource), source, "(root)"), source, "Model", "(root)");
        return new Template("Player", scene =>
        {
            var root = scene.CreateObject("Player");
            var controller = root.AddComponent<PlayerController>();
            var body = scene.Instantiate(model, root.Transform);
            controller.player = body.Transform;
            controller.tracker = scene.CreateObject("Tracker", root.Transform).Transform;
            controller.tracker2 = scene.CreateObject("Tracker2", root.Transform).Transform;
            // RunnerWalk must be on the model and not on the root, because its Start looks up the
            // legs and body relative to its own transform.
            body.AddComponent<RunnerWalk>().runner = controller;

            // The runner's own trigger volume: gates, bet stations and pause volumes look for this layer.
            var volume = scene.CreateObject("Trigger Volume", root.Transform);
            volume.Layer = RunnerLayer;
            // Half of the 2-high box lies below its centre at height 1, so its bottom is level
            // with the root.
            volume.Transform.LocalPosition = new Vector3(0f, 1f, 0.3f);
            var trigger = volume.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(1.4f, 2f, 1.2f);
            var rigidbody = volume.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the volume follows its parent's transform instead of
            // being pushed or falling by itself.
            rigidbody.IsKinematic = true;
            rigidbody.UseGravity = false;
            return root;
        });
    }
}

/// <summary>Swings the legs and bobs the body while the runner walks; stands still otherwise.</summary>
public sealed class RunnerWalk : Component
{
    private const float StrideMetres = 1.4f;
    private const float LegSwingDegrees = 32f;

    public PlayerController? runner;

    private Transform? _leftLeg;
    private Transform? _rightLeg;
    private Transform? _body;
    private Vector3 _bodyRest;
    private float _phase;
    private float _amount;

    protected override void Start()
    {
        _leftLeg = Transform.Find("Left Leg");
        _rightLeg = Transform.Find("Right Leg");
        _body = Transform.Find("Body");
        // The rest position is kept because Update sets an absolute position from it; adding the
        // bob to the current position would let the body drift.
        if (_body is not null) _bodyRest = _body.LocalPosition;
    }

    protected override void Update()
    {
        var speed = runner?.CurrentSpeed ?? 0f;
        // Ease in and out of the stride so stopping does not snap the legs.
        _amount = MathEx.MoveTowards(_amount, speed > 0.05f ? 1f : 0f, Time.DeltaTime * 4f);
        // Phase follows distance, not time: 1.4 m adds π, one swing of each leg to one side and
        // back, so a full left-right cycle takes 2.8 m at any speed.
        _phase += speed / StrideMetres * MathF.PI * Time.DeltaTime;
        var swing = MathF.Sin(_phase) * LegSwingDegrees * _amount;
        if (_leftLeg is not null) _leftLeg.LocalRotation = MathEx.Euler(swing, 0f, 0f);
        if (_rightLeg is not null) _rightLeg.LocalRotation = MathEx.Euler(-swing, 0f, 0f);
        // The absolute sine lifts the body once per 1.4 m, by at most 0.06, and never below its
        // rest height.
        if (_body is not null) _body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * 0.06f * _amount, 0f);
    }
}
