using System.Numerics;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Finish;

/// <summary>
/// The plinko finish: the ball swings above the pins when the road ends, drops on a tap, and the
/// multiplier of its slot is paid. The first result is followed by the golden turn's offer (every
/// slot one more, the board in gold); granted, the ball swings again and the second slot ends the
/// level; declined, the level ends.
/// </summary>
public sealed class FinishPlinko : FinishBet
{
    public Plinko? plinko;
    public GoldenWheelTurnChanger? changer;
    public FinishController? finishController;
    public List<PlinkoBox> boxes = [];

    /// <summary>The finish upgrade's level; null reads 0.</summary>
    public Func<int>? finishUpgradeLevel;

    private bool _isGoldenTurnActive = true;
    private Vector3 _startPosition;

    public static event Action? OnGoldenTurnCheck
    {
        add => State.OnGoldenTurnCheck += value;
        remove => State.OnGoldenTurnCheck -= value;
    }

    private sealed class SessionState
    {
        public Action? OnGoldenTurnCheck;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public bool IsGoldenTurnActive => _isGoldenTurnActive;

    protected override void Start()
    {
        if (plinko?.ball is not null) _startPosition = plinko.ball.Transform.LocalPosition;
        finishController ??= GetComponentInParent<FinishController>();
        if (plinko is not null) plinko.OnMultiplierBallStop += CheckReward;
        GameplayPanel.OnTapInput += DropBall;
        PlayerController.OnRoadFinished += StartHorizontal;
        GoldenWheelTurn.OnGoldenWheelSelected += GoldenPlinko;
    }

    protected override void OnDestroy()
    {
        if (plinko is not null) plinko.OnMultiplierBallStop -= CheckReward;
        GameplayPanel.OnTapInput -= DropBall;
        PlayerController.OnRoadFinished -= StartHorizontal;
        GoldenWheelTurn.OnGoldenWheelSelected -= GoldenPlinko;
        Engine.Tweening.Tween.KillAll(Scene, this);
    }

    /// <summary>The finish upgrade: every slot m + level / 10, kept within 1..3.</summary>
    public override void DoUpgrade()
    {
        var level = finishUpgradeLevel?.Invoke() ?? 0;
        foreach (var box in boxes)
        {
            box.multiplier = Math.Clamp(box.multiplier + level / 10f, 1f, 3f);
            Relabel(box);
        }
    }

    /// <summary>The road ended (or a golden turn was granted): the ball back at the top, swinging.</summary>
    public void StartHorizontal()
    {
        if (plinko is null) return;
        plinko.Hold(_startPosition);
        plinko.StartRightMove();
    }

    /// <summary>The tap: the ball drops.</summary>
    public void DropBall()
    {
        if (plinko is not { IsSwinging: true }) return;
        finishController?.GetMoneyAmount();
        SoundManager.inst.PlaySound(SoundNames.GamePlonko);
        plinko.StartFinishPlinko();
    }

    /// <summary>The ball is in a slot: its multiplier is paid; the first time the golden turn follows.</summary>
    public void CheckReward(float amount)
    {
        if (!_isGoldenTurnActive)
        {
            GiveReward(amount, true);
            return;
        }

        _isGoldenTurnActive = false;
        GiveReward(amount, false);
        var pile = finishController?.Pile.Count ?? 0;
        var wait = Math.Clamp(pile * amount * 0.007f + 0.5f, 2.3f, 4f);
        Engine.Tweening.Tween.DelayedCall(Scene, wait, OfferGoldenTurn).SetTarget(this);
    }

    /// <summary>Every slot one more (within 1..4), the offer raised, the board in gold.</summary>
    public void OfferGoldenTurn()
    {
        foreach (var box in boxes)
        {
            box.multiplier = FinishWheel.Golden(box.multiplier);
            Relabel(box);
        }

        State.OnGoldenTurnCheck?.Invoke();
        changer?.ActivateGolden();
    }

    /// <summary>The golden turn was answered: granted, the ball swings again; declined, the level is won.</summary>
    public void GoldenPlinko(bool isSelected)
    {
        _isGoldenTurnActive = false;
        if (isSelected) StartHorizontal();
        else finishController?.gameplayController?.FinishGameplay(true);
    }

    private static void Relabel(PlinkoBox box)
    {
        if (box.text is not null) box.text.Text = FinishWheel.Label(box.multiplier);
    }
}
