using System.Collections;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.Money;
using BetRunner.Game.Progression;
using BetRunner.Game.Publishing;
using BetRunner.Game.Upgrades;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.UI;

/// <summary>
/// The emoji's loop on a finish panel, in game time: up by <see cref="Rise"/> (in-out-quad,
/// 0.5 s), a punch of 30° about z (1 s, vibrato 7) with a scale to 1.3 from its middle and back
/// to 1 after it, then down again (0.5 s); for ever until stopped, when the pose is reset.
/// </summary>
public sealed class EmojiLoop : Component
{
    public const float Rise = 100f;
    public const float Cycle = 2.5f;

    public RectTransform? face;
    public ShapeTurn? features;

    private Vector2 _start;
    private bool _started;
    private float _time;

    public bool IsPlaying { get; private set; }

    protected override void Awake()
    {
        if (face is not null) _start = face.AnchoredPosition;
        _started = true;
    }

    public void Play()
    {
        if (!_started) Awake();
        _time = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops the loop and puts the emoji back at its start position, upright, at its size.</summary>
    public void Stop()
    {
        IsPlaying = false;
        if (face is null) return;
        face.AnchoredPosition = _start;
        face.Transform.LocalScale = Vector3.One;
        if (features is not null) features.Angle = 0f;
    }

    protected override void Update()
    {
        if (!IsPlaying || face is null) return;
        _time += Time.DeltaTime;
        var t = _time % Cycle;
        float y;
        float angle = 0f;
        float scale = 1f;
        if (t < 0.5f) y = Rise * InOutQuad(t / 0.5f);
        else if (t < 2f)
        {
            y = Rise;
            if (t < 1.5f)
            {
                var p = (t - 0.5f) / 1f;
                angle = 30f * (1f - p) * MathF.Sin(p * 7f * MathF.PI);
            }

            if (t >= 1f && t < 1.5f) scale = 1f + 0.3f * OutQuad((t - 1f) / 0.5f);
            else if (t >= 1.5f) scale = 1.3f - 0.3f * OutQuad((t - 1.5f) / 0.5f);
        }
        else y = Rise * (1f - InOutQuad((t - 2f) / 0.5f));

        face.AnchoredPosition = _start + new Vector2(0f, y);
        face.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (features is not null) features.Angle = angle;
    }

    private static float InOutQuad(float x) => x < 0.5f ? 2f * x * x : 1f - MathF.Pow(-2f * x + 2f, 2f) / 2f;

    private static float OutQuad(float x) => 1f - (1f - x) * (1f - x);
}

/// <summary>
/// The won level's panel: the level's reward on the money panel, the multiplier chart under the
/// <c>FinishMultiplier</c> variant, then the leaderboard with the emoji's loop and confetti; the
/// done button (after 1 s) runs the rank animation, whose end finishes the level.
/// </summary>
public sealed class FinishSuccessPanel : UIPanel
{
    public const float DoneButtonDelay = 1f;
    public const float LeaderboardAfterReward = 1.5f;

    public CurrencyPanel? currencyPanel;
    public Button? doneButton;
    public RectTransform? emojiImage;
    public UIConfetti? confettiEffect;
    public Leaderboard? leaderboard;
    public PointMultiplyChart? pointMultiplier;
    public GameObject? leaderboardParent;
    public GameObject? leaderboardContent;
    public GameObject? moneyEarned;
    public EmojiLoop? _emojiSequence;

    /// <summary>The progress bar shown before the board under the meta and rewarded-bet variants.</summary>
    public ProgressionPanel? progressionPanel;
    public LevelController? levelController;
    public global::Meta.Scripts.MetaController? metaController;

    /// <summary>Seconds a full meta bar stays before the board takes its place.</summary>
    public const float MetaLeaderboardDelay = 1.5f;

    private Coroutine? _doneLater;
    private Coroutine? _leaderboardLater;
    private Coroutine? _metaLeaderboardLater;

    /// <summary>True once the leaderboard is open on this showing.</summary>
    public bool IsLeaderboardActive { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (doneButton is not null) doneButton.OnClick += DoneButtonClicked;
        if (pointMultiplier is not null) pointMultiplier.OnMultiplyEarned += AddReward;
    }

    protected override void OnDestroy()
    {
        if (doneButton is not null) doneButton.OnClick -= DoneButtonClicked;
        if (pointMultiplier is not null) pointMultiplier.OnMultiplyEarned -= AddReward;
        AttachProgression(null);
    }

    /// <summary>Puts <paramref name="panel"/> before the board: its bars' ends and its continue drive this panel.</summary>
    public void AttachProgression(ProgressionPanel? panel)
    {
        if (progressionPanel is { } old)
        {
            old.OnContinueClicked -= OpenLeaderboard;
            if (old.progressWidget is { } meta) meta.OnTimedFillFinished -= ProgressCompleted;
            if (old.progressWidgetBet is { } bet) bet.OnTimedFillFinished -= ProgressCompleted;
        }

        progressionPanel = panel;
        if (panel is null) return;
        panel.OnContinueClicked += OpenLeaderboard;
        if (panel.progressWidget is { } m) m.OnTimedFillFinished += ProgressCompleted;
        if (panel.progressWidgetBet is { } b) b.OnTimedFillFinished += ProgressCompleted;
    }

    private void HideProgression()
    {
        if (progressionPanel is { IsShown: true } panel) panel.HidePanel();
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        HideProgression();
        IsLeaderboardActive = false;
        doneButton?.GameObject.SetActive(false);
        if (ABTestController.ABState == ABTestController.ABTestState.FinishMultiplier && pointMultiplier is not null)
        {
            pointMultiplier.GameObject.SetActive(true);
            pointMultiplier.Activate();
            leaderboardParent?.SetActive(false);
        }
        else
        {
            ActivateLeaderboard();
        }

        AD.OpenLoadMsg(1, true);
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        if (_doneLater is not null) StopCoroutine(_doneLater);
        if (_leaderboardLater is not null) StopCoroutine(_leaderboardLater);
        if (_metaLeaderboardLater is not null) StopCoroutine(_metaLeaderboardLater);
        _doneLater = null;
        _leaderboardLater = null;
        _metaLeaderboardLater = null;
        HideProgression();
        _emojiSequence?.Stop();
        confettiEffect?.Stop();
        doneButton?.GameObject.SetActive(false);
        IsLeaderboardActive = false;
    }

    /// <summary>The chart is done: its prize (when any) is banked and flies into the money panel, and the leaderboard follows.</summary>
    public void AddReward(MoneyValue added)
    {
        if (added.IsZero)
        {
            ActivateLeaderboard();
            return;
        }

        MoneySystem.Instance?.Bank(added);
        var screen = Scene.Screen;
        currencyPanel?.AddMoney(added, new Vector2(screen.Width / 2f, screen.Height / 2f));
        if (_leaderboardLater is not null) StopCoroutine(_leaderboardLater);
        _leaderboardLater = StartCoroutine(LeaderboardLater());
    }

    private IEnumerator LeaderboardLater()
    {
        yield return new WaitForSeconds(LeaderboardAfterReward);
        _leaderboardLater = null;
        ActivateLeaderboard();
    }

    /// <summary>The celebration and the board: "level_win", the board (or what comes before it), the emoji, confetti, the done button after 1 s.</summary>
    public void ActivateLeaderboard()
    {
        if (IsLeaderboardActive) return;
        IsLeaderboardActive = true;
        SoundManager.inst.PlaySound(SoundNames.LevelWin);
        leaderboardParent?.SetActive(true);
        pointMultiplier?.GameObject.SetActive(false);
        switch (ABTestController.ABState)
        {
            case ABTestController.ABTestState.RewardedBet:
            case ABTestController.ABTestState.Meta:
                OpenProgressOrLeaderboard();
                break;
            default:
                leaderboard?.InitLeaderboard(true);
                break;
        }

        _emojiSequence?.Play();
        confettiEffect?.Play();
        if (_doneLater is not null) StopCoroutine(_doneLater);
        _doneLater = StartCoroutine(DoneLater());
    }

    // Under the progression variants the bar comes first when it has something to show.
    private void OpenProgressOrLeaderboard()
    {
        var active = progressionPanel is { } panel
            && (ABTestController.ABState == ABTestController.ABTestState.RewardedBet ? panel.BetProgressionActive() : panel.ProgressionActive());
        if (!active)
        {
            OpenLeaderboard();
            return;
        }

        moneyEarned?.SetActive(false);
        leaderboardContent?.SetActive(false);
        progressionPanel!.ShowPanel();
    }

    /// <summary>A progress bar has filled: the bet bar gets its buttons; a full meta bar opens its city and makes way for the board.</summary>
    public void ProgressCompleted()
    {
        if (progressionPanel is not { IsShown: true } panel) return;
        switch (ABTestController.ABState)
        {
            case ABTestController.ABTestState.RewardedBet:
                panel.AdjustBetProgressButton();
                break;
            case ABTestController.ABTestState.Meta:
                if (_metaLeaderboardLater is not null) StopCoroutine(_metaLeaderboardLater);
                _metaLeaderboardLater = StartCoroutine(MetaLeaderboardLater());
                if (panel.metaOpen) UnlockMilestoneCity(panel);
                break;
        }
    }

    private void UnlockMilestoneCity(ProgressionPanel panel)
    {
        var city = CityOf(levelController?.levelCount ?? 1);
        // The badge names the city when the meta city knows it.
        if (metaController is { } meta && city >= 0 && city < meta.cities.Count && panel.unlockAnimation?.label is { } label)
            label.Value = meta.cities[city].cityName + " 已解锁！";
        panel.PlayUnlockAnim();
        metaController?.UnlockCity(city);
    }

    /// <summary>The city a win brings within reach: (L - 4) div 10 for the level number L after the win.</summary>
    public static int CityOf(int levelCount) => (levelCount - 4) / 10;

    private IEnumerator MetaLeaderboardLater()
    {
        yield return new WaitForSeconds(MetaLeaderboardDelay);
        _metaLeaderboardLater = null;
        OpenLeaderboard();
    }

    /// <summary>The board with the level's reward.</summary>
    public void OpenLeaderboard()
    {
        HideProgression();
        moneyEarned?.SetActive(true);
        leaderboardContent?.SetActive(true);
        leaderboard?.InitLeaderboard(true);
    }

    private IEnumerator DoneLater()
    {
        yield return new WaitForSeconds(DoneButtonDelay);
        // Done belongs to the board: it waits while a progress bar covers the panel.
        while (progressionPanel is { IsShown: true }) yield return null;
        _doneLater = null;
        doneButton?.GameObject.SetActive(true);
    }

    /// <summary>Done: the rank animation runs and finishes the level at its end.</summary>
    public void DoneButtonClicked()
    {
        if (GameManager is { } manager && manager.CurrentGameState != GameState.FinishSuccess) return;
        if (leaderboard is { IsAnimating: true }) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        leaderboard?.UpdateLeaderboard(true, true);
        doneButton?.GameObject.SetActive(false);
    }
}

/// <summary>
/// The lost level's panel: the emoji, a revive for a rewarded video (once per level, while the
/// video is ready) and the retry, which fades in. The retry shows the level's interstitials and
/// the leaderboard falling back, whose end restarts the level. A second fail after a revive
/// shows the falling leaderboard at once, and its retry restarts at once.
/// </summary>
public sealed class FinishFailPanel : UIPanel
{
    public const float RetryFadeDelay = 1f;
    public const float LeaderboardAfterRetry = 0.5f;

    public Button? retryButton;
    public Button? reviveButton;
    public RectTransform? emojiImage;
    public Leaderboard? leaderboard;
    public GameObject? leaderboardContent;
    public GameObject? emojiContent;
    public EmojiLoop? _emojiSequence;

    /// <summary>Set when the revive video was watched in this level; cleared on every return to the menu.</summary>
    public bool isRewardedWatched;

    public NoThanksButton? _retryFade;

    private bool _leaderBoardStarted;
    private Coroutine? _leaderboardLater;

    public bool LeaderboardStarted => _leaderBoardStarted;

    protected override void Awake()
    {
        base.Awake();
        if (retryButton is not null) retryButton.OnClick += RetryButtonClicked;
        if (reviveButton is not null) reviveButton.OnClick += ReviveButtonClicked;
        _retryFade ??= retryButton?.GetComponent<NoThanksButton>();
    }

    protected override void Start() => reviveButton?.GameObject.SetActive(AD.IsVideoReady(AD.AdNames.levelFailMfzs, true));

    protected override void OnDestroy()
    {
        if (retryButton is not null) retryButton.OnClick -= RetryButtonClicked;
        if (reviveButton is not null) reviveButton.OnClick -= ReviveButtonClicked;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        Log.Info("isRewardedWatched " + (isRewardedWatched ? "True" : "False"));
        leaderboard?.GameObject.SetActive(isRewardedWatched);
        retryButton?.GameObject.SetActive(true);
        leaderboardContent?.SetActive(false);
        _leaderBoardStarted = false;
        if (isRewardedWatched)
        {
            FadeRetry(0f);
            emojiContent?.SetActive(false);
            leaderboardContent?.SetActive(true);
            leaderboard?.InitLeaderboard(false);
            _leaderBoardStarted = true;
            leaderboard?.UpdateLeaderboard(false, false);
        }
        else
        {
            FadeRetry(RetryFadeDelay);
            emojiContent?.SetActive(true);
            _emojiSequence?.Play();
        }

        reviveButton?.GameObject.SetActive(!isRewardedWatched && AD.IsVideoReady(AD.AdNames.levelFailMfzs, true));
        AD.OpenLoadMsg(1, true);
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        if (_leaderboardLater is not null) StopCoroutine(_leaderboardLater);
        _leaderboardLater = null;
        _emojiSequence?.Stop();
    }

    private void FadeRetry(float delay)
    {
        if (_retryFade is null) return;
        _retryFade.fadeInDelay = delay;
        _retryFade.PlayFadeIn();
    }

    /// <summary>Asks for the revive video; its answer goes to <see cref="Revive"/>.</summary>
    public void ReviveButtonClicked()
    {
        if (GameManager is { } manager && manager.CurrentGameState != GameState.FinishFail) return;
        if (isRewardedWatched) return;
        AD.ShowRewardVideo(Revive, AD.AdNames.levelFailMfzs);
    }

    public void Revive(bool isFinished, bool again)
    {
        var manager = GameManager ?? Flow.GameManager.Instance;
        if (isFinished && manager is { CurrentGameState: GameState.FinishFail })
        {
            Scene.GetFeature<GlobalPublisherSdk>().CustomEvent("Rewarded:Revive");
            isRewardedWatched = true;
            Log.Info("=====again" + (again ? "True" : "False"));
            manager.ReviveGamePlay(again);
            manager.reiveGame = true;
        }

        AD.CloseLoadMsg();
    }

    public override void OnGameStateEntered(GameState state)
    {
        if (state == GameState.Menu) isRewardedWatched = false;
    }

    /// <summary>The retry: the level's interstitials, the leaderboard falling back, then the level again.</summary>
    public void RetryButtonClicked()
    {
        var manager = GameManager ?? Flow.GameManager.Instance;
        if (manager is null || manager.CurrentGameState != GameState.FinishFail || _leaderboardLater is not null) return;
        var level = manager.levelController?.levelCount ?? 1;
        if (!GameTest.isOppoChanel && AD.IsPlaqueOpenAtLevel(AD.AdNames.levelFail, level)) AD.OpenPlaque(AD.AdNames.levelFail);
        GameplayController.lastLevelInterShown = true;
        Scene.GetFeature<GlobalPublisherSdk>().ShowInterstitial();

        leaderboardContent?.SetActive(true);
        leaderboard?.GameObject.SetActive(true);
        if (!isRewardedWatched)
        {
            emojiContent?.SetActive(false);
            _emojiSequence?.Stop();
            leaderboard?.GameObject.SetActive(true);
            leaderboard?.InitLeaderboard(false);
            reviveButton?.GameObject.SetActive(false);
        }

        retryButton?.GameObject.SetActive(false);
        if (_leaderBoardStarted)
        {
            manager.RetryGameplay();
            AD.CloseLoadMsg();
            return;
        }

        SoundManager.inst.PlaySound(SoundNames.LevelFail);
        _leaderboardLater = StartCoroutine(LeaderboardLater());
    }

    private IEnumerator LeaderboardLater()
    {
        yield return new WaitForSeconds(LeaderboardAfterRetry);
        _leaderboardLater = null;
        leaderboard?.UpdateLeaderboard(false, true);
    }
}
