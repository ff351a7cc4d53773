using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Bets;

/// <summary>
/// The bot before a bet station, as a cautious player: it cannot know which hand will win, so it
/// shares the bills so that the worse of the two outcomes is as good as it can be (half and half
/// for a doubling station; by the factors of a multiplier station), and never leaves a hand
/// empty. It holds the screen half of the hand that should carry more until the share is near.
/// Looks up the level's stations and gates once per level, so a frame allocates nothing.
/// </summary>
public sealed class StationSplitBot : IBotBehaviour
{
    /// <summary>The factor a won pile is multiplied by at a doubling station.</summary>
    public const int Doubling = 2;

    // Made with room for a long level's stations and gates, so finding them grows no list mid-run.
    private readonly List<Bet> _stations = new(32);
    private readonly List<GateController> _gates = new(64);
    private readonly List<MoneyStack> _stacks = new(4);
    private GameObject? _level;
    private GameObject? _runner;
    private bool _holding;
    private Vector2 _position;

    /// <summary>How far ahead (metres) the bot starts to share the bills for a station.</summary>
    public float LookAhead { get; set; } = 16f;

    /// <summary>Stations the bot has shared the bills for.</summary>
    public int StationsSplit { get; private set; }

    /// <summary>
    /// The left hand's share of <paramref name="total"/> bills that makes the worse outcome best:
    /// the left pile times <paramref name="leftFactor"/> if the left wins, the right pile times
    /// <paramref name="rightFactor"/> if the right wins. Each hand keeps at least one bill when
    /// there are two; among equal shares the one nearest <paramref name="current"/>.
    /// </summary>
    public static int CautiousSplit(int total, int leftFactor, int rightFactor, int current)
    {
        if (total < 2) return current;
        // The bot asks every frame while a station is near, with piles of thousands of bills: the
        // worse outcome rises with the left share while the left pile is the smaller product and
        // falls after, so the best share sits where the two products meet (one or two candidates).
        if (leftFactor > 0 && rightFactor > 0)
        {
            var meet = (int)Math.Clamp((long)total * rightFactor / (leftFactor + (long)rightFactor), 1, total - 1);
            var next = Math.Min(meet + 1, total - 1);
            var worstAtMeet = Worst(meet);
            var worstAtNext = Worst(next);
            if (worstAtNext > worstAtMeet) return next;
            if (worstAtNext < worstAtMeet) return meet;
            return Math.Abs(next - current) < Math.Abs(meet - current) ? next : meet;
        }

        var best = -1;
        var bestWorst = long.MinValue;
        for (var l = 1; l < total; l++)
        {
            var worst = Worst(l);
            if (worst > bestWorst || (worst == bestWorst && Math.Abs(l - current) < Math.Abs(best - current)))
            {
                best = l;
                bestWorst = worst;
            }
        }

        return best;

        long Worst(int left) => Math.Min((long)left * leftFactor, (long)(total - left) * rightFactor);
    }

    public bool Act(Scene scene, InputFrame frame)
    {
        var manager = GameManager.Instance;
        var levels = manager?.levelController;
        if (manager is not { CurrentGameState: GameState.Gameplay } || levels?.playerController is not { } runner || levels.activeLevel is not { } level)
            return Release(frame);
        Refresh(level, runner);
        MoneyStack? left = null;
        MoneyStack? right = null;
        foreach (var s in _stacks)
        {
            if (s.isLeft) left = s;
            else right = s;
        }

        var station = NextStation(runner.Transform);
        if (station is null || left is null || right is null) return Release(frame);
        var l = left.GetMoneyCount();
        var total = l + right.GetMoneyCount();
        var gate = station.gate;
        var multiplier = gate is { isMultiplierBet: true };
        var target = CautiousSplit(total, multiplier ? gate!.leftGateOperation.amount : Doubling, multiplier ? gate!.rightGateOperation.amount : Doubling, l);
        // Transfers move up to three bills at a time: near the share is good enough.
        var tolerance = Math.Min(3, total / 20);
        var side = target > l + tolerance ? -1 : target < l - tolerance ? 1 : 0;
        if (side == 0) return Release(frame);

        _position = new Vector2(side < 0 ? scene.Screen.Width * 0.25f : scene.Screen.Width * 0.75f, scene.Screen.Height * 0.45f);
        if (!_holding)
        {
            frame.PointerPressed = true;
            StationsSplit++;
            if (Log.IsListening) Log.Info($"autoplay: hold the {(side < 0 ? "left" : "right")} half for the {station.GetType().Name}: {target} of {total} bills on the left");
        }

        _holding = true;
        frame.PointerHeld = true;
        frame.PointerPosition = _position;
        return true;
    }

    // The finger comes up once the share is reached; after that the other behaviours decide.
    private bool Release(InputFrame frame)
    {
        if (!_holding) return false;
        _holding = false;
        frame.PointerHeld = false;
        frame.PointerReleased = true;
        frame.PointerPosition = _position;
        return true;
    }

    private void Refresh(GameObject level, GameObject runner)
    {
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            // The list overloads append: the last level's stations and gates go first.
            _stations.Clear();
            _gates.Clear();
            level.GetComponentsInChildren(_stations);
            level.GetComponentsInChildren(_gates);
        }

        if (!ReferenceEquals(runner, _runner))
        {
            _runner = runner;
            _stacks.Clear();
            runner.GetComponentsInChildren(_stacks);
        }
    }

    /// <summary>The nearest station ahead that has not started, unless an ordinary gate comes first.</summary>
    private Bet? NextStation(Transform runner)
    {
        Bet? next = null;
        var nearest = LookAhead;
        foreach (var bet in _stations)
        {
            if (bet.IsStarted || !bet.IsAlive) continue;
            var ahead = Vector3.Dot(bet.Transform.Position - runner.Position, runner.Forward);
            if (ahead < 0.3f || ahead > nearest) continue;
            nearest = ahead;
            next = bet;
        }

        if (next is null) return null;
        foreach (var gate in _gates)
        {
            if (!gate.IsAlive || gate.leftGateOperation.gateOperation == GateOperation.BetGate) continue;
            var ahead = Vector3.Dot(gate.Transform.Position - runner.Position, runner.Forward);
            if (ahead > 0.6f && ahead < nearest) return null;
        }

        return next;
    }
}
