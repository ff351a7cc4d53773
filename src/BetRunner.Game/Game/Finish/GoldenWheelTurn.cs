using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.Finish;

/// <summary>
/// The golden turn's offer after the first finish reward: a rewarded button, shown only when the
/// video is ready, and a late-fading "no thanks". The answer goes to the finish mechanism through
/// <see cref="OnGoldenWheelSelected"/>. With the play-again choice the video also pays a tenth of
/// the hands' last money at the bill of the level.
/// </summary>
public sealed class GoldenWheelTurn : Component
{
    public const string VideoName = "level_win_mfzs";
    public const string InterstitialName = "level_win";

    public Button? goldenTurnButton;
    public Button? noThanksButton;
    public GameObject? parent;
    public int cjaddNum;
    public int addF;

    public GameManager? gameManager;

    /// <summary>The exponent of the level's bill, fixed when the run started.</summary>
    public Func<int>? levelBillExponent;

    public static event Action<bool>? OnGoldenWheelSelected
    {
        add => State.OnGoldenWheelSelected += value;
        remove => State.OnGoldenWheelSelected -= value;
    }

    private sealed class SessionState
    {
        public Action<bool>? OnGoldenWheelSelected;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public bool IsOffered => parent?.ActiveSelf ?? false;

    protected override void Start()
    {
        parent?.SetActive(false);
        FinishWheel.OnGoldenTurnCheck += ActivateButtons;
        FinishPlinko.OnGoldenTurnCheck += ActivateButtons;
        if (goldenTurnButton is not null) goldenTurnButton.OnClick += RewardedClicked;
        if (noThanksButton is not null) noThanksButton.OnClick += StartNormalReward;
    }

    protected override void OnDestroy()
    {
        FinishWheel.OnGoldenTurnCheck -= ActivateButtons;
        FinishPlinko.OnGoldenTurnCheck -= ActivateButtons;
        if (goldenTurnButton is not null) goldenTurnButton.OnClick -= RewardedClicked;
        if (noThanksButton is not null) noThanksButton.OnClick -= StartNormalReward;
    }

    /// <summary>The offer opens; the golden button only with a video ready.</summary>
    public void ActivateButtons()
    {
        parent?.SetActive(true);
        goldenTurnButton?.GameObject.SetActive(AD.IsVideoReady(VideoName, true));
        noThanksButton?.GetComponent<NoThanksButton>()?.PlayFadeIn();
    }

    /// <summary>No thanks: the interstitial where allowed, then the level ends.</summary>
    public void StartNormalReward()
    {
        if (!IsOffered) return;
        // The level's own rule (the ad service's per-level switch) decides whether the interstitial opens.
        AD.OpenPlaqueByLevel(InterstitialName, gameManager?.levelController?.levelCount ?? 0);
        parent?.SetActive(false);
        State.OnGoldenWheelSelected?.Invoke(false);
    }

    /// <summary>The golden button: the video is asked for.</summary>
    public void RewardedClicked()
    {
        Log.Info("超级加倍");
        AD.ShowRewardVideo(StartGoldenTurn, VideoName);
    }

    /// <summary>The video's answer: not completed ends the level; completed grants the turn (and the play-again bonus).</summary>
    public void StartGoldenTurn(bool isCompleted, bool again)
    {
        parent?.SetActive(false);
        if (!isCompleted)
        {
            State.OnGoldenWheelSelected?.Invoke(false);
            return;
        }

        if (again && gameManager is not null)
        {
            cjaddNum = gameManager.CurInGameMoneyLeft + gameManager.CurInGameMoneyRight;
            var money = MoneySystem.Instance;
            addF = money?.GetRewardMuilt(cjaddNum, 0.1f) ?? (int)MathF.Ceiling(cjaddNum * 0.1f);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"======超级加倍总数目为={cjaddNum};  给玩家加了={addF}"));
            gameManager.ShowVideoAgainPanel(VideoName, addF);
            // The bonus is counted in bills of the level, whatever bill the first reward's banking chose.
            var exponent = levelBillExponent?.Invoke() ?? MoneyController.currencyExponent;
            if (addF > 0) money?.Bank(new MoneyValue(addF, exponent));
            gameManager.CurInGameMoneyLeft = 0;
            gameManager.CurInGameMoneyRight = 0;
        }

        State.OnGoldenWheelSelected?.Invoke(true);
        if (gameManager is not null) gameManager.doubleReward = true;
    }
}
