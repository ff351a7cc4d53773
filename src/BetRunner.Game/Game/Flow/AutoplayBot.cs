using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Bets;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Flow;

/// <summary>
/// Plays as a person would, through the same input path as the mouse: it waits until the menu is
/// shown, lets a moment pass, then presses the start button where it is drawn and lifts the finger
/// a few frames later. During the run it looks at the next gate and, as a sensible player would,
/// works out how to share the bills between the hands so the two halves give the most, and holds
/// the screen half of the hand that should carry more until the share is reached. Keys come from the wrapped source (the keyboard in the window), so the back key still
/// works while the bot plays.
/// It runs every frame beside the game it plays, so it must cost the frame next to nothing: the
/// gates are read from the session's list of them, the hands are looked up once for each runner,
/// the interface's elements go into a list it keeps, and a gate's best share is worked out once
/// for each count of bills.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Frames the bot looks at a new screen before it taps, and frames it holds a tap.</summary>
    public const int ThinkFrames = 30;
    public const int HoldFrames = 4;

    private readonly Scene _scene;
    private readonly IInputSource? _keys;
    private readonly BotBehaviours _behaviours;
    private readonly GateList _gates;

    // Kept between frames so the lookups allocate nothing.
    private readonly List<MoneyStack> _stacks = new(2);
    private Phase _phase = Phase.Waiting;
    private int _framesInPhase;
    private Vector2 _target;
    private Vector2 _position;

    public AutoplayBot(Scene scene, IInputSource? keys = null)
    {
        _scene = scene;
        _keys = keys;
        _behaviours = GameSession.Of(scene).Get<BotBehaviours>();
        _gates = GameSession.Of(scene).Get<GateList>();
        // Made now, with room for the busiest screen, rather than in the frame that first needs it.
        _ = BotElements.Of(scene);
    }

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Gates the bot has steered bills for.</summary>
    public int GatesSteered { get; private set; }

    /// <summary>How far ahead (metres) the bot starts to move bills for a gate.</summary>
    public float LookAhead { get; set; } = 14f;

    private bool _steering;
    private GateController? _steeredGate;

    // What the bot found for the current runner and level; looked up again only when they change.
    private GameObject? _runner;
    private MoneyStack? _left;
    private MoneyStack? _right;

    // The last gate's best share for the last counts: the counts change a few times a second at most.
    private GateController? _splitGate;
    private int _splitCurrent = -1;
    private int _splitTotal = -1;
    private int _split;

    private enum Phase
    {
        Waiting,
        Thinking,
        Holding,
    }

    public void Sample(InputFrame frame)
    {
        if (_keys is not null) _keys.Sample(frame);
        else frame.KeysHeld.Clear();
        frame.PointerPressed = false;
        frame.PointerReleased = false;
        _framesInPhase++;

        if (_phase == Phase.Waiting)
        {
            // The subsystems' own behaviours first; each acts only in its own state.
            for (var i = 0; i < _behaviours.Count; i++)
                if (_behaviours[i].Act(_scene, frame)) return;
            if (Steer(frame)) return;
        }

        switch (_phase)
        {
            case Phase.Waiting:
                frame.PointerHeld = false;
                if (FindStartButton() is not null) Enter(Phase.Thinking);
                break;
            case Phase.Thinking:
                frame.PointerHeld = false;
                if (FindStartButton() is not { } rect)
                {
                    Enter(Phase.Waiting);
                }
                else if (_framesInPhase >= ThinkFrames)
                {
                    _target = rect.Center;
                    _position = _target;
                    frame.PointerPressed = true;
                    frame.PointerHeld = true;
                    Taps++;
                    if (Log.IsListening) Log.Info($"autoplay: tap the start button at ({_target.X:0}, {_target.Y:0})");
                    Enter(Phase.Holding);
                }

                break;
            case Phase.Holding:
                frame.PointerHeld = _framesInPhase < HoldFrames;
                if (!frame.PointerHeld)
                {
                    frame.PointerReleased = true;
                    Enter(Phase.Waiting);
                }

                break;
        }

        frame.PointerPosition = _position;
    }

    /// <summary>
    /// During a run: hold the half of the better side of the next gate while the other hand still
    /// carries bills; lift the finger otherwise. True when the pointer was decided here.
    /// </summary>
    private bool Steer(InputFrame frame)
    {
        if (GameManager.Instance is not { CurrentGameState: GameState.Gameplay } manager || manager.levelController?.playerController is not { } runner)
        {
            if (_steering) Lift(frame);
            return _steering;
        }

        FindHands(runner);
        var side = _left is null || _right is null ? 0 : BetterSide(runner.Transform, _left, _right, out _steeredGate);
        if (side == 0)
        {
            if (_steering) Lift(frame);
            else frame.PointerHeld = false;
            frame.PointerPosition = _position;
            return true;
        }

        var width = _scene.Screen.Width;
        var height = _scene.Screen.Height;
        _position = new Vector2(side < 0 ? width * 0.25f : width * 0.75f, height * 0.45f);
        if (!_steering)
        {
            frame.PointerPressed = true;
            GatesSteered++;
            if (Log.IsListening) Log.Info($"autoplay: hold the {(side < 0 ? "left" : "right")} half for the gate \"{_steeredGate?.leftGateOperation.text?.Text}\" | \"{_steeredGate?.rightGateOperation.text?.Text}\"");
        }

        _steering = true;
        frame.PointerHeld = true;
        frame.PointerPosition = _position;
        return true;
    }

    // The runner's two piles, found once for each runner (a new level brings a new runner).
    private void FindHands(GameObject runner)
    {
        if (ReferenceEquals(runner, _runner) && _left is { IsAlive: true } && _right is { IsAlive: true }) return;
        _runner = runner;
        _left = null;
        _right = null;
        _stacks.Clear();
        runner.GetComponentsInChildren(_stacks);
        foreach (var stack in _stacks)
        {
            if (stack.isLeft) _left = stack;
            else _right = stack;
        }
    }

    private void Lift(InputFrame frame)
    {
        _steering = false;
        frame.PointerHeld = false;
        frame.PointerReleased = true;
        frame.PointerPosition = _position;
    }

    /// <summary>
    /// −1 to pull bills into the left hand, +1 into the right, 0 to leave them: the next gate within
    /// <see cref="LookAhead"/> is judged by what its halves make of every share of the bills.
    /// </summary>
    private int BetterSide(Transform runner, MoneyStack left, MoneyStack right, out GateController? gate)
    {
        gate = null;
        var best = float.MaxValue;
        for (var i = 0; i < _gates.Count; i++)
        {
            var g = _gates[i];
            if (g.IsDestroyed || !g.GameObject.ActiveInHierarchy || g.leftGateOperation.gateOperation == GateOperation.BetGate) continue;
            var ahead = Vector3.Dot(g.Transform.Position - runner.Position, runner.Forward);
            if (ahead < 0.6f || ahead > LookAhead || ahead >= best) continue;
            best = ahead;
            gate = g;
        }

        if (gate is null) return 0;
        var l = left.GetMoneyCount();
        var total = l + right.GetMoneyCount();
        if (!ReferenceEquals(gate, _splitGate) || l != _splitCurrent || total != _splitTotal)
        {
            _splitGate = gate;
            _splitCurrent = l;
            _splitTotal = total;
            _split = BestSplit(gate, l, total);
        }

        var target = _split;
        // Transfers move up to three bills at a time: near the target is good enough.
        var tolerance = Math.Min(3, total / 20);
        if (target > l + tolerance) return -1;
        if (target < l - tolerance) return 1;
        return 0;
    }

    /// <summary>The left hand's share of <paramref name="total"/> bills that the gate turns into the most bills (the nearest to <paramref name="current"/> among equals).</summary>
    public static int BestSplit(GateController gate, int current, int total)
    {
        ArgumentNullException.ThrowIfNull(gate);
        var best = current;
        var bestValue = GateController.Outcome(gate.leftGateOperation, current) + GateController.Outcome(gate.rightGateOperation, total - current);
        for (var l = 0; l <= total; l++)
        {
            var value = GateController.Outcome(gate.leftGateOperation, l) + GateController.Outcome(gate.rightGateOperation, total - l);
            if (value > bestValue || (value == bestValue && Math.Abs(l - current) < Math.Abs(best - current)))
            {
                best = l;
                bestValue = value;
            }
        }

        return best;
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _framesInPhase = 0;
    }

    /// <summary>The start button's rectangle on the play area while the menu shows it and it takes presses.</summary>
    private Rect? FindStartButton()
    {
        if (GameManager.Instance is not { CurrentGameState: GameState.Menu, isShowExitGame: false }) return null;
        var elements = BotElements.Of(_scene);
        UISystem.Of(_scene).CollectElements(elements);
        foreach (var element in elements)
        {
            if (element.Graphic.GameObject.Name != GameUI.StartButtonName || element.Graphic is not Image) continue;
            if (element.Graphic.GetComponent<Button>() is not { } button || !button.IsInteractable() || !element.GroupInteractable) continue;
            return element.ScreenRect;
        }

        return null;
    }
}
