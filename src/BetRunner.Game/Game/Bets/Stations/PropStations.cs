using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Physics;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets.Props;

namespace BetRunner.Game.Bets.Stations;

/// <summary>A coin toss: the hand flicks, the coin flies and lands heads (red-yellow, left) or tails (blue, right).</summary>
public sealed class TossBet : Bet
{
    public const float TossDelay = 0.2f;

    public TossCoin? coin;
    public Animator? handAnimator;

    protected override void Configure() => betType = BetType.TossBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameToss);
        if (coin is not null) coin.OnTossStop += FinishToss;
        if (handAnimator is not null) handAnimator.Enabled = true;
        After(TossDelay, () => coin?.TossACoin(true, isWinnerLeft));
    }

    /// <summary>The coin lies still: heads up is a left win.</summary>
    public void FinishToss(bool isHead) => FinishBet(isHead);

    protected override void OnDestroy()
    {
        if (coin is not null) coin.OnTossStop -= FinishToss;
        base.OnDestroy();
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) => PropDioramas.Toss(scene, root, arena, data);
}

/// <summary>Two dice on a table: an odd sum ("单", left) or an even one ("双", right), as the dice show it.</summary>
public sealed class DiceBet : Bet
{
    public Dice? dice1;
    public Dice? dice2;
    public int dice1Result = 1;
    public int dice2Result = 2;
    private int _totalNumber;
    private bool _isFirstDice = true;

    /// <summary>The faces the dice were aimed at, once thrown.</summary>
    public (int First, int Second) Aimed { get; private set; }

    public int TotalNumber => _totalNumber;

    protected override void Configure() => betType = BetType.DiceBet;

    protected override void Start()
    {
        if (dice1 is not null) dice1.OnDiceStop += StopDice;
        if (dice2 is not null) dice2.OnDiceStop += StopDice;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        SoundManager.inst.PlaySound(SoundNames.GameDice);
        base.StartBet(isLeftBetHigher);
        int first;
        int second;
        if (fakeWin)
        {
            first = dice1Result;
            second = dice2Result;
        }
        else
        {
            first = Random.Range(1, 7);
            second = Dice.SecondFace(first, Random.Range(0, 3), isWinnerLeft);
        }

        Aimed = (first, second);
        dice1?.Roll(true, first);
        dice2?.Roll(true, second);
    }

    /// <summary>A die came to rest on <paramref name="n"/>; the second one decides: an odd sum is a left win.</summary>
    public void StopDice(int n)
    {
        _totalNumber += n;
        if (!_isFirstDice) FinishBet(_totalNumber % 2 == 1);
        _isFirstDice = false;
    }

    protected override void OnDestroy()
    {
        if (dice1 is not null) dice1.OnDiceStop -= StopDice;
        if (dice2 is not null) dice2.OnDiceStop -= StopDice;
        base.OnDestroy();
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) => PropDioramas.DiceTable(scene, root, arena, data);
}

/// <summary>A roulette wheel: the ball drops into a red pocket (left) or a black one (right).</summary>
public sealed class RouletteBet : Bet
{
    public Roulette? roulette;

    protected override void Configure() => betType = BetType.RouletteBet;

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameRoulette);
        if (roulette is null) return;
        roulette.RotateRoulette(true, isWinnerLeft);
        roulette.OnBallStop += FinishBet;
    }

    protected override void OnDestroy()
    {
        if (roulette is not null) roulette.OnBallStop -= FinishBet;
        base.OnDestroy();
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) => PropDioramas.RouletteTable(scene, root, arena, data);
}

/// <summary>A field goal: the kick sails between the uprights (left) or wide of them (right).</summary>
public sealed class AmericanFootball : Bet
{
    public const float RunnerSpeed = 0.5f;
    public const float KickDelay = 0.75f;

    public FootBallBall? ball;

    protected override void Configure()
    {
        betType = BetType.AmericanFootball;
        speedMultiplier = RunnerSpeed;
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        After(KickDelay, () =>
        {
            if (ball is null) FinishBet(isWinnerLeft);
            else ball.ThrowBall(isWinnerLeft, () => FinishBet(isWinnerLeft));
        });
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) => PropDioramas.FieldGoal(scene, root, arena, data);
}

/// <summary>A drinking duel: the winner downs one glass more than the loser; each counter shows its drinker's glasses.</summary>
public sealed class DrinkBet : Bet
{
    public const string Drink = "Drink";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const float FirstGlass = 0.1f;
    public const float CountDelay = 0.3f;
    public const float FinishDelay = 1f;

    public Animator? leftPlayer;
    public Animator? rightPlayer;
    public DrinkCounter? leftCounter;
    public DrinkCounter? rightCounter;
    public Transform? leftTable;
    public Transform? rightTable;

    /// <summary>Glasses each side drinks in this bet.</summary>
    public (int Left, int Right) Glasses { get; private set; }

    protected override void Configure() => betType = BetType.DrinkBet;

    /// <summary>Glasses of each side: the winner one more than the loser (3..5), or 4 against 3 when scripted.</summary>
    public static (int Left, int Right) Count(bool leftWins, int n) => leftWins ? (n + 1, n) : (n, n + 1);

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GameDrink);
        var n = fakeWin ? 3 : Random.Range(3, 6);
        Glasses = Count(isWinnerLeft, n);
        var leftEnd = Schedule(leftPlayer, leftTable, leftCounter, Glasses.Left);
        Log.Info(Glasses.Left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + leftEnd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rightEnd = Schedule(rightPlayer, rightTable, rightCounter, Glasses.Right);
        After(isWinnerLeft ? leftEnd : rightEnd, () =>
        {
            (isWinnerLeft ? leftPlayer : rightPlayer)?.SetTrigger(Win);
            (isWinnerLeft ? rightPlayer : leftPlayer)?.SetTrigger(Lose);
            After(FinishDelay, () => FinishBet(isWinnerLeft));
        });
    }

    /// <summary>Sets a side's glasses going; answers the time after its last glass.</summary>
    private float Schedule(Animator? player, Transform? table, DrinkCounter? counter, int glasses)
    {
        var t = FirstGlass;
        for (var i = 0; i < glasses; i++)
        {
            var glass = i;
            After(t, () =>
            {
                player?.Play(Drink, 0, 0f);
                if (table is not null && 5 - glass >= 0 && 5 - glass < table.ChildCount) table.GetChild(5 - glass).GameObject.SetActive(false);
                After(CountDelay, () => counter?.UpdateCounter());
            });
            t += Random.Range(1f, 1.25f);
        }

        return t;
    }

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data) => PropDioramas.DrinkTables(scene, root, arena, data);
}
