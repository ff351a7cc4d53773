using System.Globalization;
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Bets;

/// <summary>
/// A gate across the road, split into a left and a right half; each half changes the pile of the
/// hand on its side when the runner passes. On a bet station the operation is <see cref="GateOperation.BetGate"/>
/// and the gate keeps its template look.
/// </summary>
public sealed class GateController : Component, ITriggerListener
{
    public MeshRenderer? leftPoint;
    public MeshRenderer? rightPoint;
    public GateOps leftGateOperation;
    public GateOps rightGateOperation;
    public bool isMultiplierBet;

    /// <summary>The soft light around each panel; it shows only on a half that helps the pile.</summary>
    public MeshRenderer? leftGlow;
    public MeshRenderer? rightGlow;

    /// <summary>Halves applied by all gates of this game session (for the run report).</summary>
    public static int AppliedHalves { get => State.AppliedHalves; set => State.AppliedHalves = value; }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public int AppliedHalves;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public static bool IsPositive(GateOperation gateOperation) => ((int)gateOperation | 2) != 3;

    // Listed in its scene's session for as long as it exists (the scene's own: a scratch scene's
    // gates never join the game's list).
    protected override void Awake() => GameSession.Of(Scene).Get<GateList>().Add(this);

    protected override void OnDestroy() => GameSession.Of(Scene).Get<GateList>().Remove(this);

    protected override void Start() => InitGate();

    public void InitGate()
    {
        if (leftGateOperation.gateOperation == GateOperation.BetGate) return;
        var positive = leftPoint?.Material;
        var negative = rightPoint?.Material;
        if (!IsPositive(leftGateOperation.gateOperation) && leftPoint is not null && negative is not null) leftPoint.Material = negative;
        if (IsPositive(rightGateOperation.gateOperation) && rightPoint is not null && positive is not null) rightPoint.Material = positive;
        if (leftGlow is not null) leftGlow.Enabled = IsPositive(leftGateOperation.gateOperation);
        if (rightGlow is not null) rightGlow.Enabled = IsPositive(rightGateOperation.gateOperation);
        InitGateText(leftGateOperation);
        InitGateText(rightGateOperation);
    }

    /// <summary>The colour a half shows for <paramref name="gateOperation"/> (what a player reads as good or bad).</summary>
    public static Color LookOf(GateOperation gateOperation) => IsPositive(gateOperation) ? Theme.GateGood : Theme.GateBad;

    public static void InitGateText(GateOps ops)
    {
        if (ops.text is null) return;
        var symbol = ops.gateOperation switch
        {
            GateOperation.IncreaseMoney => "+",
            GateOperation.DecreaseMoney => "-",
            GateOperation.MultiplyMoney => "X",
            GateOperation.DivideMoney => "/",
            _ => null,
        };
        if (symbol is null) return;
        ops.text.Text = symbol + ops.amount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != RunnerTemplate.RunnerLayer) return;
        if (other.GameObject.GetComponent<PlayerCollisionHandler>() is not { } handler) return;
        if (handler.leftMoneyStack is { } left) ActivateOperation(leftGateOperation, left);
        if (handler.rightMoneyStack is { } right) ActivateOperation(rightGateOperation, right);
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public static void ActivateOperation(GateOps op, MoneyStack moneyStack)
    {
        ArgumentNullException.ThrowIfNull(moneyStack);
        if (moneyStack.GetMoneyCount() == 0) return;
        switch (op.gateOperation)
        {
            case GateOperation.IncreaseMoney:
                moneyStack.IncreaseMoney(op.amount, 0.05f);
                break;
            case GateOperation.DecreaseMoney:
                moneyStack.DecreaseMoney(op.amount, 0.01f);
                break;
            case GateOperation.MultiplyMoney:
                moneyStack.MultiplyMoney(op.amount, 0.025f, null);
                break;
            case GateOperation.DivideMoney:
                moneyStack.DivideMoney(op.amount, 0.01f);
                break;
            default:
                return;
        }

        AppliedHalves++;
    }

    /// <summary>The bill count a half leaves on a pile of <paramref name="count"/> bills (what a player weighs before a gate).</summary>
    public static int Outcome(GateOps op, int count)
    {
        if (count == 0) return 0;
        return op.gateOperation switch
        {
            GateOperation.IncreaseMoney => count + op.amount,
            GateOperation.DecreaseMoney => Math.Max(0, count - op.amount),
            GateOperation.MultiplyMoney => count * Math.Max(op.amount, 0),
            GateOperation.DivideMoney => op.amount == 0 ? count : count / op.amount,
            _ => count,
        };
    }

    // Unlit: lit glass facing the runner would go dark whenever the road turns away from the sun.
    private static readonly Material PositiveMaterial = new(Theme.GateGood, "Gate Positive") { Unlit = true };
    private static readonly Material NegativeMaterial = new(Theme.GateBad, "Gate Negative") { Unlit = true };
    private static readonly Material GlowMaterial = new(Theme.GateGoodGlow, "Gate Glow") { Unlit = true };
    private static readonly Material FrameMaterial = new(Theme.Frame, "Gate Frame");

    /// <summary>
    /// The gate template: a left panel with the positive look and a right panel with the negative
    /// look, each in a glow that shows on a helping half, a big outlined label over each, posts
    /// and a top bar, and the trigger across the road.
    /// </summary>
    public static GateController Build(Scene scene, Transform parent, Vector3 localPosition, Quaternion rotation, float width, GateOps left, GateOps right)
    {
        var go = scene.CreateObject("Gate", parent);
        go.Transform.SetLocalPositionAndRotation(localPosition, rotation);
        var gate = go.AddComponent<GateController>();
        const float panelHeight = 2.6f;
        var half = width / 2f;
        MeshRenderer Panel(string name, float x, Material material)
        {
            var p = scene.CreateObject(name, go.Transform);
            p.Transform.LocalPosition = new Vector3(x, panelHeight / 2f + 0.05f, 0f);
            p.Transform.LocalScale = new Vector3(half - 0.08f, panelHeight, 0.08f);
            var r = p.AddComponent<MeshRenderer>();
            r.Material = material;
            return r;
        }

        // A thin, wider slab just behind the panel: a lit rim around it, unlit so it reads as light.
        MeshRenderer Glow(string name, float x)
        {
            var g = scene.CreateObject(name, go.Transform);
            g.Transform.LocalPosition = new Vector3(x, panelHeight / 2f + 0.05f, 0.06f);
            g.Transform.LocalScale = new Vector3(half + 0.3f, panelHeight + 0.45f, 0.03f);
            var r = g.AddComponent<MeshRenderer>();
            r.Material = GlowMaterial;
            return r;
        }

        TextLabel Label(string name, float x)
        {
            var l = scene.CreateObject(name, go.Transform);
            l.Transform.LocalPosition = new Vector3(x, panelHeight * 0.62f, 0f);
            var t = l.AddComponent<TextLabel>();
            t.Size = 1.05f;
            // Near the camera a label would grow over the whole view and cost its fill many times over.
            t.MaxScreenSize = 190f;
            t.Color = Color.White;
            t.Shadow = false;
            t.Outline = Theme.WorldLabelOutlineShare;
            t.OutlineColor = Theme.WorldLabelOutline;
            return t;
        }

        gate.leftPoint = Panel("Left Panel", -half / 2f, PositiveMaterial);
        gate.rightPoint = Panel("Right Panel", half / 2f, NegativeMaterial);
        gate.leftGlow = Glow("Left Glow", -half / 2f);
        gate.rightGlow = Glow("Right Glow", half / 2f);
        gate.rightGlow.Enabled = false;
        left.text = Label("Left Label", -half / 2f);
        right.text = Label("Right Label", half / 2f);
        gate.leftGateOperation = left;
        gate.rightGateOperation = right;
        foreach (var x in new[] { -half, 0f, half })
        {
            var post = scene.CreateObject("Post", go.Transform);
            post.Transform.LocalPosition = new Vector3(x, panelHeight / 2f + 0.05f, 0f);
            post.Transform.LocalScale = new Vector3(0.14f, panelHeight + 0.1f, 0.14f);
            post.AddComponent<MeshRenderer>().Material = FrameMaterial;
        }

        var bar = scene.CreateObject("Top Bar", go.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, panelHeight + 0.12f, 0f);
        bar.Transform.LocalScale = new Vector3(width + 0.14f, 0.16f, 0.16f);
        bar.AddComponent<MeshRenderer>().Material = FrameMaterial;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(width, 3f, 0.4f);
        return gate;
    }
}
