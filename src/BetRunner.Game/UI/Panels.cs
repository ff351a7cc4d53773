using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Tweening;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Runner;

namespace BetRunner.Game.UI;

/// <summary>
/// The in-run panel: the level number, the money in each hand, the two options of the bet in play
/// (the winner's pulsing), the finish's tap prompts (the next tap becomes <see cref="OnTapInput"/>),
/// the finish reward counted up into the money display, the save-money offer after a big loss and
/// the first coin toss's hint.
/// </summary>
public sealed class GameplayPanel : UIPanel
{
    public const string Money = "Money";
    public const string Scale = "Scale";

    /// <summary>Seconds the save-money offer stays.</summary>
    public const float RewardedSeconds = 5f;

    public const string SaveMoneyVideo = "extra_mfzs";

    public bool moneyTextAnim = true;
    public CurrencyPanel? currencyPanel;
    public GameObject? accuracyMechanicWidget;
    public GameObject? plinkoDrop;
    public GameObject? wheelStop;
    public GameObject? bets;
    public Transform? leftBetParent;
    public Transform? rightBetParent;
    public Text? leftBet;
    public Text? rightBet;
    public Text? levelText;
    public Text? leftMoneyCount;
    public Text? rightMoneyCount;
    public Animator? leftTextAnimator;
    public Animator? rightTextAnimator;
    public Button? rewarded;
    public GameObject? leaderboard;
    public GameObject? firstTip;

    public Cameras.CameraController? cameraController;
    public BetRunner.Game.Money.MoneySystem? moneySystem;

    private float _time = 0.2f;
    private FinishUI _finishUI;
    private bool _isGetTap;
    private PlayerCollisionHandler? _currentCollisionHandler;
    public bool isSHowTips;
    public int currencyAmount;
    public int currencyExponent;
    private WidgetLibrary.CountdownClockWidget? _countdownClockWidget;
    private readonly List<Tween> _betPulses = [];
    private Tween _tapDelay;
    private Bets.Bet? _currentBet;

    /// <summary>Which finish the level uses.</summary>
    public enum FinishUI
    {
        Wheel = 0,
        Plinko = 1,
    }

    /// <summary>The player tapped for the finish (stop the wheel, drop the ball).</summary>
    public static event Action? OnTapInput
    {
        add => State.OnTapInput += value;
        remove => State.OnTapInput -= value;
    }

    /// <summary>The first bet's hint was closed (false).</summary>
    public static event Action<bool>? CloseTip
    {
        add => State.CloseTip += value;
        remove => State.CloseTip -= value;
    }

    /// <summary>The finish reward already counted into the money display.</summary>
    public static BetRunner.Game.Money.MoneyValue lastReward { get => State.lastReward; set => State.lastReward = value; }

    private sealed class SessionState
    {
        public Action? OnTapInput;
        public Action<bool>? CloseTip;
        public BetRunner.Game.Money.MoneyValue lastReward;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public FinishUI FinishKind => _finishUI;

    /// <summary>The first-bet hint is open and waits for a press.</summary>
    public bool IsTipOpen => isSHowTips;

    /// <summary>True while the next tap belongs to the finish.</summary>
    public bool IsWaitingForTap => _isGetTap;

    public bool IsRewardedShown => rewarded is not null && rewarded.GameObject.ActiveSelf;

    // The hint is heard from creation on, whether or not a panel manager initialises the panel.
    protected override void Awake() => PlayerCollisionHandler.OpenTip += OpenOrHideYDTip;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        BetRunner.Game.Finish.GoldenWheelTurn.OnGoldenWheelSelected += CheckGoldenTurn;
        BetRunner.Game.Finish.FinishController.OnRewardFinished += AddReward;
        PlayerCollisionHandler.OnLoseHugeBet += OpenRewarded;
        PlayerController.OnRoadFinished += AdjustFinalGame;
        BetRunner.Game.Money.MoneyStack.OnMoneyUpdated += UpdateMoney;
        BetRunner.Game.Finish.FinishController.OnFinishAdjusted += SetFinishGameUIType;
        Bets.Bet.OnBetStarted += UpdateBetText;
        if (rewarded is not null)
        {
            rewarded.OnClick += RewardedClicked;
            _countdownClockWidget = rewarded.GetComponentInChildren<WidgetLibrary.CountdownClockWidget>(includeInactive: true);
            rewarded.GameObject.SetActive(false);
        }

        if (GameManager is not null) GameManager.OnGameStateChanged += GameStateChanged;
        firstTip?.SetActive(false);
        plinkoDrop?.SetActive(false);
        wheelStop?.SetActive(false);
        DeactiveBetText(false);
        foreach (var t in _betPulses) t.Complete();
        _betPulses.Clear();
    }

    protected override void OnDestroy()
    {
        BetRunner.Game.Finish.GoldenWheelTurn.OnGoldenWheelSelected -= CheckGoldenTurn;
        BetRunner.Game.Finish.FinishController.OnRewardFinished -= AddReward;
        PlayerCollisionHandler.OnLoseHugeBet -= OpenRewarded;
        PlayerCollisionHandler.OpenTip -= OpenOrHideYDTip;
        PlayerController.OnRoadFinished -= AdjustFinalGame;
        BetRunner.Game.Money.MoneyStack.OnMoneyUpdated -= UpdateMoney;
        BetRunner.Game.Finish.FinishController.OnFinishAdjusted -= SetFinishGameUIType;
        Bets.Bet.OnBetStarted -= UpdateBetText;
        if (_currentBet is not null) _currentBet.OnBetFinished -= DeactiveBetText;
        if (rewarded is not null) rewarded.OnClick -= RewardedClicked;
        if (_countdownClockWidget is not null) _countdownClockWidget.OnCountdownFinished -= CloseRewarded;
        if (GameManager is not null) GameManager.OnGameStateChanged -= GameStateChanged;
        _tapDelay.Kill();
        foreach (var t in _betPulses) t.Kill();
    }

    private void GameStateChanged(GameState old, GameState now)
    {
        if (now != GameState.Gameplay) return;
        currencyAmount = BetRunner.Game.Money.MoneyController.currencyAmount;
        currencyExponent = BetRunner.Game.Money.MoneyController.currencyExponent;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        lastReward = BetRunner.Game.Money.MoneyValue.Zero;
        accuracyMechanicWidget?.SetActive(false);
        bets?.SetActive(true);
        SetHandTextsShown(true);
        levelText?.Transform.Parent?.GameObject.SetActive(true);
        LevelTexts.Show(levelText, GameManager);
    }

    private void SetHandTextsShown(bool shown)
    {
        leftTextAnimator?.GameObject.SetActive(shown);
        rightTextAnimator?.GameObject.SetActive(shown);
    }

    protected override void Update()
    {
        var down = UtilityLibrary.InputHandler.GetMouseButtonDown();
        if (isSHowTips && down)
        {
            // A tap on the hint only closes it: it never reaches the finish.
            State.CloseTip?.Invoke(false);
            OpenOrHideYDTip(false);
            Time.TimeScale = 1f;
            return;
        }

        if (_time > 0f) _time -= Time.DeltaTime;
        if (!_isGetTap || !down) return;
        _isGetTap = false;
        State.OnTapInput?.Invoke();
        plinkoDrop?.SetActive(false);
        wheelStop?.SetActive(false);
    }

    /// <summary>Shows or hides the first bet's hint.</summary>
    public void OpenOrHideYDTip(bool visible)
    {
        var was = isSHowTips;
        isSHowTips = visible;
        firstTip?.SetActive(visible);
        if (visible == was) return;
        // The hint's card lies over the bet's options and the level badge: they are not drawn
        // under it (each is a draw call or two), and come back as they were when it closes.
        var badge = levelText?.Transform.Parent?.GameObject;
        if (visible)
        {
            _betsUnderTip = bets is { ActiveSelf: true };
            _badgeUnderTip = badge is { ActiveSelf: true };
            if (_betsUnderTip) bets!.SetActive(false);
            if (_badgeUnderTip) badge!.SetActive(false);
            return;
        }

        if (_betsUnderTip) bets?.SetActive(true);
        if (_badgeUnderTip) badge?.SetActive(true);
        _betsUnderTip = _badgeUnderTip = false;
    }

    private bool _betsUnderTip;
    private bool _badgeUnderTip;

    /// <summary>A bet starts: its two options, full size.</summary>
    public void UpdateBetText(string left, string right, Bets.Bet bet)
    {
        ArgumentNullException.ThrowIfNull(bet);
        if (_currentBet is not null) _currentBet.OnBetFinished -= DeactiveBetText;
        _currentBet = bet;
        bet.OnBetFinished += DeactiveBetText;
        foreach (var t in _betPulses) t.Kill();
        _betPulses.Clear();
        foreach (var holder in new[] { leftBetParent, rightBetParent })
        {
            if (holder is null) continue;
            holder.LocalScale = Vector3.One;
            holder.GameObject.SetActive(true);
        }

        if (leftBet is not null) leftBet.Value = left;
        if (rightBet is not null) rightBet.Value = right;
    }

    /// <summary>The bet is over: the loser's option goes, the winner's pulses and then goes too.</summary>
    public void DeactiveBetText(bool winner)
    {
        if (_currentBet is not null) _currentBet.OnBetFinished -= DeactiveBetText;
        _currentBet = null;
        var loser = winner ? rightBetParent : leftBetParent;
        var kept = winner ? leftBetParent : rightBetParent;
        loser?.GameObject.SetActive(false);
        if (kept is null) return;
        kept.LocalScale = Vector3.One;
        _betPulses.Add(kept.ScaleTo(new Vector3(1.35f), 0.3f).SetLoops(4, LoopType.Yoyo)
            .OnComplete(() => kept.GameObject.SetActive(false)));
    }

    private Func<long, string>? _handTextOf;

    private string HandTextOf(long key) => HandText(CountTextKey.Count(key), CountTextKey.Exponent(key), GameManager?.MoneyUnits);

    /// <summary>The money text of a hand's bill count: below 1000 the count and the bill's unit; above, thousands with two decimals and the next unit.</summary>
    public static string HandText(int count, int exponent, IMoneyUnitNames? names)
    {
        if (count < 1000) return string.Create(CultureInfo.InvariantCulture, $"{count}{names?.GetExponentDisplayName(exponent) ?? ""}");
        var thousands = Math.Floor(count / 10d) / 100d;
        return string.Create(CultureInfo.InvariantCulture, $"{thousands:0.00}{names?.GetExponentDisplayName(exponent + 3) ?? ""}");
    }

    /// <summary>A hand's carried bill count changed.</summary>
    public void UpdateMoney(bool isLeft, int count, bool isSpend)
    {
        var text = isLeft ? leftMoneyCount : rightMoneyCount;
        // The count is handed over, its text made only when the label is laid out (never headless).
        text?.SetNumber(CountTextKey.Of(count, MoneyController.currencyExponent), _handTextOf ??= HandTextOf);
        if (!isSpend && moneyTextAnim)
        {
            var animator = isLeft ? leftTextAnimator : rightTextAnimator;
            animator?.Play(Scale, 0, _time < 0f ? 0f : 0.5f);
            _time = 0.1f;
        }

        if (GameManager is null) return;
        if (isLeft) GameManager.CurInGameMoneyLeft = count;
        else GameManager.CurInGameMoneyRight = count;
    }

    /// <summary>Remembers which finish the level uses (the entry of the finish's mechanisms).</summary>
    public void SetFinishGameUIType(int type) => _finishUI = (FinishUI)type;

    /// <summary>The road ended: the finish camera, then the finish's prompt.</summary>
    public void AdjustFinalGame()
    {
        bets?.SetActive(false);
        // The hands' bills are on their way into the finish's pile.
        SetHandTextsShown(false);
        // The finish's wheel or board and its golden title fill the top of the view: the level's
        // badge would cover them.
        levelText?.Transform.Parent?.GameObject.SetActive(false);
        cameraController?.ActivateCamera(Cameras.CameraController.CameraType.FinishCamera, -1f);
        ArmTap();
    }

    private void ArmTap()
    {
        if (_finishUI == FinishUI.Plinko) ActivatePlinkoTap();
        else ActivateWheelTap();
    }

    public void ActivateWheelTap() => ArmTapAfterASecond(wheelStop);

    public void ActivatePlinkoTap() => ArmTapAfterASecond(plinkoDrop);

    private void ArmTapAfterASecond(GameObject? prompt)
    {
        _tapDelay.Kill();
        _tapDelay = Tween.DelayedCall(Scene, 1f, () =>
        {
            prompt?.SetActive(true);
            _isGetTap = true;
        }, realTime: true).SetTarget(this);
    }

    /// <summary>The golden turn was granted: the level's own finish asks for its tap again.</summary>
    public void CheckGoldenTurn(bool isSelected)
    {
        if (isSelected) ArmTap();
    }

    /// <summary>The finish counted <paramref name="count"/> bills so far: the increase flies into the money display.</summary>
    public void AddReward(int count)
    {
        var total = BetRunner.Game.Money.MoneyValue.OfBills(count, currencyAmount == 0 ? 1 : currencyAmount, currencyExponent);
        var added = BetRunner.Game.Finish.FinishController.Difference(total, lastReward);
        lastReward = total;
        var screen = Scene.Screen;
        currencyPanel?.AddMoney(added, new Vector2(screen.Width / 2f, screen.Height / 2f));
    }

    /// <summary>A big bet was lost: the save-money offer for five seconds (shown only with a video ready).</summary>
    public void OpenRewarded(PlayerCollisionHandler handler)
    {
        _currentCollisionHandler = handler;
        rewarded?.GameObject.SetActive(AD.IsVideoReady(SaveMoneyVideo, true));
        if (_countdownClockWidget is null)
        {
            Tween.DelayedCall(Scene, RewardedSeconds, CloseRewarded).SetTarget(this);
            return;
        }

        _countdownClockWidget.OnCountdownFinished -= CloseRewarded;
        _countdownClockWidget.OnCountdownFinished += CloseRewarded;
        _countdownClockWidget.StartCountdown(RewardedSeconds);
    }

    public void CloseRewarded()
    {
        rewarded?.GameObject.SetActive(false);
        if (_countdownClockWidget is not null) _countdownClockWidget.OnCountdownFinished -= CloseRewarded;
    }

    /// <summary>The save-money button: the video is asked for.</summary>
    public void RewardedClicked()
    {
        Log.Info("保留资金");
        AD.ShowRewardVideo(RewardedWatched, SaveMoneyVideo);
    }

    /// <summary>The save-money video's answer: completed, the lost money comes back.</summary>
    public void RewardedWatched(bool isCompleted, bool again)
    {
        if (!isCompleted) return;
        Scene.GetFeature<GlobalPublisherSdk>().CustomEvent("Rewarded:SaveMoney");
        CloseRewarded();
        _currentCollisionHandler?.RewardedClicked(again);
        if (GameManager is not null) GameManager.saveMOney = true;
    }
}

internal static class LevelTexts
{
    public static void Show(Text? text, GameManager? manager)
    {
        if (text is null || manager?.levelController is not { } levels) return;
        text.Value = string.Create(CultureInfo.InvariantCulture, $"第 {levels.levelCount} 关");
    }
}
