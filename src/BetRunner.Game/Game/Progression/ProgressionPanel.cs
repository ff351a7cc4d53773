using System.Collections;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;
using BetRunner.Game.Upgrades;
using BetRunner.Game.WidgetLibrary;

namespace BetRunner.Game.Progression;

/// <summary>
/// The progress panel shown inside the won level's panel: under the meta variant the milestone
/// bar towards the next city, under the rewarded-bet variant the unlock bar of the next locked
/// station kind with its claim (a rewarded video of the global SDK), decline and continue. The
/// success panel shows and hides it (<see cref="UIPanel.ShowPanel"/>, <see cref="UIPanel.HidePanel"/>),
/// listens to the two bars' fill end and to <see cref="OnContinueClicked"/>.
/// </summary>
public sealed class ProgressionPanel : UIPanel
{
    /// <summary>The log line of <see cref="ProgressionActive"/>, followed by True or False.</summary>
    public const string ActiveLogLine = "====================3333332222222222222222222222333";

    public const string BetProgressEvent = "Rewarded:BetProgress";

    /// <summary>Real seconds between the claim's video and the panel's end: with the unlock animation, and without.</summary>
    public const float ClaimedWait = 1.75f;
    public const float NotClaimedWait = 1.5f;

    /// <summary>Real seconds before the continue button of a bar that is not full shows.</summary>
    public const float ContinueDelay = 1f;

    /// <summary>Seconds before the decline button of a full bar starts fading in.</summary>
    public const float NoThanksDelay = 2f;

    public UnlockProgressWidget? progressWidget;
    public UnlockProgressWidget? progressWidgetBet;
    public Button? continueButton;
    public Button? claimButton;
    public Button? noThanks;
    public UnlockAnimation? unlockAnimation;
    public UnlockAnimation? unlockBetAnimation;
    public Text? betName;

    /// <summary>The card's heading and its line under the bar, worded for the variant shown.</summary>
    public Text? titleText;
    public Text? hintText;

    public const string MetaTitle = "下一座城市";
    public const string MetaHint = "赢得关卡，解锁新城市";
    public const string BetTitle = "解锁新玩法";
    public const string BetHint = "进度集满后观看视频即可解锁";

    /// <summary>Ends the level's flow when there is no bar to show.</summary>
    public GameManager? gameManager;

    /// <summary>This level completed a meta milestone: the success panel unlocks the city when the bar is full.</summary>
    public bool metaOpen;

    private NoThanksButton? _noThanksFade;
    private bool _isProgressionActive = true;
    private ProgressionController? _progressionController;
    private RewardedBetProgresser? _rewardedBetProgresser;
    private float _percent;
    private ProgressionController.ProgressionValues _betProgressValue;
    private bool _claiming;
    private Coroutine? _pending;

    /// <summary>The player is done with the panel (continue, decline, or the claim's end).</summary>
    public event Action? OnContinueClicked;

    public ProgressionController? Controller => _progressionController ??= GetComponent<ProgressionController>();

    public RewardedBetProgresser? Progresser => _rewardedBetProgresser ??= GetComponent<RewardedBetProgresser>();

    /// <summary>The bar's target fill, 0..1.</summary>
    public float Percent => _percent;

    public ProgressionController.ProgressionValues BetProgressValue => _betProgressValue;

    public bool IsProgressionActive => _isProgressionActive;

    private bool _bound;

    /// <summary>Hooks the buttons and the milestone end; the builder calls it once the fields are set (again: nothing).</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        _noThanksFade = noThanks?.GetComponent<NoThanksButton>();
        if (continueButton is not null) continueButton.OnClick += ContinueClicked;
        if (noThanks is not null) noThanks.OnClick += ContinueClicked;
        if (claimButton is not null) claimButton.OnClick += ClaimClicked;
        if (Controller is { } controller) controller.OnAllItemCompleted += AllItemCompleted;
        HideButtons();
    }

    protected override void Start() => Bind();

    protected override void OnDestroy()
    {
        if (!_bound) return;
        if (continueButton is not null) continueButton.OnClick -= ContinueClicked;
        if (noThanks is not null) noThanks.OnClick -= ContinueClicked;
        if (claimButton is not null) claimButton.OnClick -= ClaimClicked;
        if (_progressionController is { } controller) controller.OnAllItemCompleted -= AllItemCompleted;
    }

    /// <summary>Whether a meta milestone is still to come; logged.</summary>
    public bool ProgressionActive()
    {
        _isProgressionActive = Controller?.CheckProgress() ?? false;
        Log.Info(ActiveLogLine + (_isProgressionActive ? "True" : "False"));
        return _isProgressionActive;
    }

    /// <summary>Whether a locked station kind is still to be unlocked in the rewarded-bet variant.</summary>
    public bool BetProgressionActive() => Progresser?.CheckProgress() ?? false;

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        StopPending();
        _claiming = false;
        unlockAnimation?.Hide();
        unlockBetAnimation?.Hide();
        switch (ABTestController.ABState)
        {
            case ABTestController.ABTestState.RewardedBet:
                progressWidgetBet?.GameObject.SetActive(true);
                progressWidget?.GameObject.SetActive(false);
                Word(BetTitle, BetHint);
                BetProgress();
                break;
            case ABTestController.ABTestState.Meta:
                progressWidget?.GameObject.SetActive(true);
                progressWidgetBet?.GameObject.SetActive(false);
                continueButton?.GameObject.SetActive(false);
                Word(MetaTitle, MetaHint);
                MetaProgress();
                break;
        }

        SoundManager.inst.PlaySound(SoundNames.ProgressUp);
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        StopPending();
        HideButtons();
    }

    private void Word(string title, string hint)
    {
        if (titleText is not null) titleText.Value = title;
        if (hintText is null) return;
        hintText.Value = hint;
        hintText.GameObject.SetActive(true);
    }

    private void MetaProgress()
    {
        metaOpen = false;
        betName?.GameObject.SetActive(false);
        if (Controller is not { } controller) return;
        var values = controller.GetProgress();
        if (values.progressionTo == 0f)
        {
            gameManager?.FullyFinishGameplay();
            return;
        }

        Fill(progressWidget, values);
        if (_percent == 1f) metaOpen = true;
    }

    private void BetProgress()
    {
        HideButtons();
        if (Progresser is not { } progresser) return;
        _betProgressValue = progresser.GetProgressBet();
        if (betName is not null)
        {
            betName.GameObject.SetActive(true);
            betName.Value = progresser.GetBetName();
        }

        if (_betProgressValue.progressionTo == 0f)
        {
            gameManager?.FullyFinishGameplay();
            return;
        }

        Fill(progressWidgetBet, _betProgressValue);
    }

    private void Fill(UnlockProgressWidget? widget, ProgressionController.ProgressionValues values)
    {
        _percent = Math.Clamp(values.progressionTo / 100f, 0f, 1f);
        if (widget is null) return;
        if (widget.fillImage is { } fill) fill.Color = values.image;
        if (widget.background is { } background) background.Color = values.bgImage;
        widget.SetFill(values.progressionFrom / 100f, true);
        widget.SetFill(_percent, false);
    }

    /// <summary>Plays the city's unlock under the meta variant, the station kind's otherwise.</summary>
    public void PlayUnlockAnim()
    {
        // The badge takes the hint's line.
        hintText?.GameObject.SetActive(false);
        if (ABTestController.ABState == ABTestController.ABTestState.Meta)
        {
            unlockAnimation?.Play();
            return;
        }

        if (unlockBetAnimation is null) return;
        // The badge names the kind just unlocked: the bar's own name line sits right above it.
        if (unlockBetAnimation.label is { } label && Progresser?.GetBetName() is { Length: > 0 } name) label.Value = name + " 已解锁！";
        unlockBetAnimation.Play();
    }

    /// <summary>The bet bar has filled: a bar short of full offers continue a second later, a full one the claim and, fading in, the decline.</summary>
    public void AdjustBetProgressButton()
    {
        StopPending();
        if (_betProgressValue.progressionTo != 100f)
        {
            _pending = StartCoroutine(ShowContinueLater());
            return;
        }

        claimButton?.GameObject.SetActive(true);
        if (noThanks is null) return;
        noThanks.GameObject.SetActive(true);
        if (_noThanksFade is null) return;
        _noThanksFade.fadeInDelay = NoThanksDelay;
        _noThanksFade.PlayFadeIn();
    }

    private IEnumerator ShowContinueLater()
    {
        yield return new WaitForSecondsRealtime(ContinueDelay);
        continueButton?.GameObject.SetActive(true);
    }

    /// <summary>The claim: with a rewarded video of the global SDK ready, the video, then the unlock and the panel's end.</summary>
    public void ClaimClicked()
    {
        if (_claiming || !IsShown) return;
        var sdk = Scene.GetFeature<GlobalPublisherSdk>();
        if (!sdk.IsRewardedVideoAvailable()) return;
        _claiming = true;
        sdk.ShowRewardedVideo(ClaimEnded);
    }

    private void ClaimEnded(bool watched)
    {
        claimButton?.GameObject.SetActive(false);
        noThanks?.GameObject.SetActive(false);
        if (watched)
        {
            Scene.GetFeature<GlobalPublisherSdk>().CustomEvent(BetProgressEvent);
            Progresser?.UnlockBet();
            PlayUnlockAnim();
        }

        StopPending();
        _pending = StartCoroutine(ContinueAfter(watched ? ClaimedWait : NotClaimedWait));
    }

    private IEnumerator ContinueAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _pending = null;
        _claiming = false;
        ContinueClicked();
    }

    /// <summary>Continue and decline: the panel is done.</summary>
    public void ContinueClicked()
    {
        if (!IsShown) return;
        HideButtons();
        OnContinueClicked?.Invoke();
    }

    private void AllItemCompleted() => _isProgressionActive = false;

    private void HideButtons()
    {
        continueButton?.GameObject.SetActive(false);
        claimButton?.GameObject.SetActive(false);
        noThanks?.GameObject.SetActive(false);
    }

    private void StopPending()
    {
        if (_pending is { } pending) StopCoroutine(pending);
        _pending = null;
    }
}
