using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Tweening;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Runner;

/// <summary>The five faces shown over the runner after a bet, from the best to the worst.</summary>
public enum BetEmoji
{
    None = 0,
    BigWin = 1,
    Win = 2,
    Neutral = 3,
    Negative = 4,
    Lose = 5,
}

/// <summary>The runner's side of a bet station: the start, the camera, the speed, the payout and the faces.</summary>
public sealed partial class PlayerCollisionHandler
{
    /// <summary>Bills a losing hand must have held for the offer to save them.</summary>
    public const int HugeBetBills = 20;

    /// <summary>A bet was won with all the carried money in one hand: that hand's bills, the runner.</summary>
    public static event Action<int, PlayerCollisionHandler>? OnFullBet
    {
        add => State.OnFullBet += value;
        remove => State.OnFullBet -= value;
    }

    /// <summary>A hand of at least 20 bills lost a bet; the gameplay panel offers to save the money.</summary>
    public static event Action<PlayerCollisionHandler>? OnLoseHugeBet
    {
        add => State.OnLoseHugeBet += value;
        remove => State.OnLoseHugeBet -= value;
    }

    /// <summary>Show (true) the first-bet tip.</summary>
    public static event Action<bool>? OpenTip
    {
        add => State.OpenTip += value;
        remove => State.OpenTip -= value;
    }

    /// <summary>The class-wide events of the runner's bets, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<int, PlayerCollisionHandler>? OnFullBet;
        public Action<PlayerCollisionHandler>? OnLoseHugeBet;
        public Action<bool>? OpenTip;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public ParticleSystem? bigWinEmoji;
    public ParticleSystem? winEmoji;
    public ParticleSystem? neutralEmoji;
    public ParticleSystem? negativeEmoji;
    public ParticleSystem? loseEmoji;

    private CameraController? _cameraController;
    private bool _isMultiplierBet;
    private int _leftMultiplier;
    private int _rightMultiplier;
    private bool _isLeftHandLose;
    private int _rewardedCount;
    private readonly List<Bet> _bets = [];

    /// <summary>The face shown last (for tests and the report).</summary>
    public BetEmoji LastEmoji { get; private set; }

    /// <summary>Bills the hand lost in the last huge loss, and whether it was the left one.</summary>
    public int RewardedCount => _rewardedCount;

    public bool IsLeftHandLose => _isLeftHandLose;

    /// <summary>The save-money video was used on this runner: later huge losses offer nothing (one offer a level).</summary>
    public bool IsRewardedWatched { get; set; }

    /// <summary>The camera that frames each kind of station; kinds without one of their own keep the game camera.</summary>
    public static CameraController.CameraType GetCameraType(BetType betType) => betType switch
    {
        BetType.TossBet => CameraController.CameraType.TossBet,
        BetType.HorseBet => CameraController.CameraType.HorseBet,
        BetType.RouletteBet => CameraController.CameraType.RouletteBet,
        BetType.CarRaceBet => CameraController.CameraType.CarRaceBetCamera,
        BetType.DiceBet => CameraController.CameraType.DiceBet,
        BetType.CardNumberBet => CameraController.CameraType.CardGuessCamera,
        BetType.CardColorBet => CameraController.CameraType.CardGuessCamera,
        BetType.BoxBet => CameraController.CameraType.BoxBet,
        BetType.PokerBet => CameraController.CameraType.CardGuessCamera,
        BetType.PlinkoBet => CameraController.CameraType.GameCamera,
        BetType.InvestBet => CameraController.CameraType.InvestBet,
        BetType.DrinkBet => CameraController.CameraType.DrinkBet,
        BetType.SoccerBet => CameraController.CameraType.SoccerBet,
        BetType.AmericanFootball => CameraController.CameraType.HorseBet,
        BetType.BubbleBet => CameraController.CameraType.BoxBet,
        _ => CameraController.CameraType.GameCamera,
    };

    private CameraController? Cameras => _cameraController ??= playerController?.cameraController;

    private void EnterBet(GameObject station)
    {
        if (station.GetComponentInParent<Bet>() is not { } bet) return;
        // The very first coin toss explains the bet: time stands still until the tip is dismissed.
        if (LevelSaveData.GetLevel(Scene.Prefs) == 1 && bet.betType == BetType.TossBet)
        {
            Time.TimeScale = 0f;
            State.OpenTip?.Invoke(true);
        }

        // No bill moves between the hands until the bet is over.
        leftMoneyStack?.DisableInput(0f);
        rightMoneyStack?.DisableInput(0f);
        moneyStackInput?.DisableInput(0f);
        // A station raises its end once; the subscriptions go when the runner does.
        _bets.Add(bet);
        bet.OnBetFinished += ContinuePlayer;
        var left = leftMoneyStack?.totalMoney ?? 0;
        var right = rightMoneyStack?.totalMoney ?? 0;
        bet.StartBet(right < left);
        Cameras?.ActivateCamera(GetCameraType(bet.betType), -1f);
        playerController?.StopTime(1f, bet.speedMultiplier);
        // Every station's trigger carries its gate: a multiplier station pays its own factors.
        var gate = station.GetComponent<GateController>();
        _isMultiplierBet = gate?.isMultiplierBet ?? false;
        if (gate is not null && _isMultiplierBet)
        {
            _leftMultiplier = gate.leftGateOperation.amount;
            _rightMultiplier = gate.rightGateOperation.amount;
        }
    }

    /// <summary>The bet is over: the winner's pile grows, the loser's is shredded, the runner walks on.</summary>
    public void ContinuePlayer(bool isLeftWin)
    {
        var leftMoney = leftMoneyStack?.GetMoneyCount() ?? 0;
        var rightMoney = rightMoneyStack?.GetMoneyCount() ?? 0;
        var winner = isLeftWin ? leftMoneyStack : rightMoneyStack;
        var loser = isLeftWin ? rightMoneyStack : leftMoneyStack;
        var isFullBet = (isLeftWin ? rightMoney : leftMoney) == 0;
        if (!isFullBet) SoundManager.inst.PlaySound(SoundNames.GameGrinder);
        Cameras?.ActivateCamera(CameraController.CameraType.GameCamera, -1f);

        if (!isFullBet) ShowWinnerEmoji(isLeftWin, leftMoney, rightMoney);
        if (winner is not null)
        {
            if (_isMultiplierBet) winner.Double(isLeftWin ? _leftMultiplier : _rightMultiplier);
            else winner.Double();
        }

        loser?.RemoveAll();

        if (isFullBet)
        {
            // Everything was on the winner: the runner stops for the perfect-bet moment.
            Log.Info($"a full bet: {Math.Max(leftMoney, rightMoney)} bills won in the {(isLeftWin ? "left" : "right")} hand");
            playerController?.StopTime(0.3f, 0f);
            RealTime(0.5f, () => State.OnFullBet?.Invoke(Math.Max(leftMoney, rightMoney), this));
            RealTime(1f, () =>
            {
                playerController?.Continue();
                RealTime(0.5f, EnableStacks);
                RealTime(1.5f, () =>
                {
                    moneyStackInput?.Winner(isLeftWin);
                    ShowWinnerEmoji(isLeftWin, leftMoney, rightMoney);
                });
            });
        }
        else
        {
            playerController?.Continue();
            RealTime(0.8f, () =>
            {
                moneyStackInput?.Winner(isLeftWin);
                EnableStacks();
            });
        }
    }

    private void ShowWinnerEmoji(bool isLeftWin, int leftMoney, int rightMoney)
    {
        if (isLeftWin) SetLeftWinEmoji(leftMoney, rightMoney);
        else SetRightHandEmoji(rightMoney, leftMoney);
    }

    /// <summary>The face for a left win of <paramref name="leftMoney"/> bills against <paramref name="rightMoney"/>.</summary>
    public void SetLeftWinEmoji(int leftMoney, int rightMoney) => ShowEmoji(leftMoney, rightMoney, leftLost: false);

    /// <summary>The face for a right win of <paramref name="rightMoney"/> bills against <paramref name="leftMoney"/>.</summary>
    public void SetRightHandEmoji(int rightMoney, int leftMoney) => ShowEmoji(rightMoney, leftMoney, leftLost: true);

    /// <summary>The face a win of <paramref name="won"/> bills against <paramref name="lost"/> earns; the first match holds.</summary>
    public static BetEmoji EmojiFor(int won, int lost)
    {
        // 0 against 0 is a big win as well: nothing was at risk.
        if (won >= 9L * lost) return BetEmoji.BigWin;
        if (lost < won) return BetEmoji.Win;
        if (won == lost) return BetEmoji.Neutral;
        return won > 0 ? BetEmoji.Negative : BetEmoji.Lose;
    }

    private void ShowEmoji(int won, int lost, bool leftLost)
    {
        var emoji = EmojiFor(won, lost);
        LastEmoji = emoji;
        var effect = emoji switch
        {
            BetEmoji.BigWin => bigWinEmoji,
            BetEmoji.Win => winEmoji,
            BetEmoji.Neutral => neutralEmoji,
            BetEmoji.Negative => negativeEmoji,
            _ => loseEmoji,
        };
        if (effect is not null)
        {
            effect.Stop(true);
            effect.Play();
        }

        if (emoji != BetEmoji.Negative || lost < HugeBetBills || IsRewardedWatched) return;
        _rewardedCount = lost;
        _isLeftHandLose = leftLost;
        Log.Info($"a huge bet was lost: {lost} bills in the {(leftLost ? "left" : "right")} hand");
        State.OnLoseHugeBet?.Invoke(this);
    }

    /// <summary>
    /// The save-money video was watched: the lost hand gets its bills back, and with the play-again
    /// choice a third more (rounded up); the extra is shown on the watch-again panel.
    /// </summary>
    public void RewardedClicked(bool again)
    {
        IsRewardedWatched = true;
        var gapAdd = (int)MathF.Ceiling(_rewardedCount / 3f - 1e-4f);
        Log.Info($"save money: {_rewardedCount} bills back, {gapAdd} more with play again ({again})");
        var stack = _isLeftHandLose ? leftMoneyStack : rightMoneyStack;
        if (stack is null) return;
        for (var i = 0; i < _rewardedCount; i++) stack.AddMoney(Money.Money.MoneyAmount.Current);
        if (!again) return;
        stack.UpdateMoney();
        var addBefore = stack.GetTotalMoney();
        for (var i = 0; i < gapAdd; i++) stack.AddMoney(Money.Money.MoneyAmount.Current);
        stack.UpdateMoney();
        var addAfter = stack.GetTotalMoney();
        Flow.GameManager.Instance?.ShowVideoAgainPanel("extra_mfzs", addAfter - addBefore);
    }

    private void LeaveBets()
    {
        foreach (var bet in _bets) bet.OnBetFinished -= ContinuePlayer;
        _bets.Clear();
    }

    private void EnableStacks()
    {
        leftMoneyStack?.EnableInput();
        rightMoneyStack?.EnableInput();
    }

    private void RealTime(float seconds, Action action) => Tween.DelayedCall(Scene, seconds, () =>
    {
        if (IsAlive) action();
    }, realTime: true).SetTarget(this);
}
