using System.Globalization;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>The in-run panel: the level number.</summary>
public sealed class GameplayPanel : UIPanel
{
    public Text? levelText;

    /// <summary>The first-bet hint was dismissed (false): the coin may report again.</summary>
    public static event Action<bool>? CloseTip
    {
        add => State.CloseTip += value;
        remove => State.CloseTip -= value;
    }

    /// <summary>The class-wide event of the panel, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action<bool>? CloseTip;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    private bool _tipOpen;

    /// <summary>The first-bet hint is open and waits for a press.</summary>
    public bool IsTipOpen => _tipOpen;

    protected override void Awake()
    {
        Runner.PlayerCollisionHandler.OpenTip += SetTip;
    }

    protected override void OnDestroy()
    {
        Runner.PlayerCollisionHandler.OpenTip -= SetTip;
    }

    private void SetTip(bool open) => _tipOpen = open;

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        LevelTexts.Show(levelText, GameManager);
    }

    protected override void Update()
    {
        // While the hint is open a press only dismisses it: time runs again and the coin may report.
        if (!_tipOpen || !UtilityLibrary.InputHandler.GetMouseButtonDown()) return;
        _tipOpen = false;
        State.CloseTip?.Invoke(false);
        Time.TimeScale = 1f;
    }
}

/// <summary>The won level's panel; its button leaves for the menu with the next level.</summary>
public sealed class FinishSuccessPanel : UIPanel
{
    public Button? continueButton;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (continueButton is not null) continueButton.OnClick += OnContinueClicked;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        SoundManager.inst.PlaySound(SoundNames.LevelWin);
        AD.OpenLoadMsg(1, true);
    }

    protected override void OnDestroy()
    {
        if (continueButton is not null) continueButton.OnClick -= OnContinueClicked;
    }

    /// <summary>The level is won for good: reported, the native ad closed, the menu with the next level.</summary>
    public void OnContinueClicked()
    {
        if (GameManager?.CurrentGameState != GameState.FinishSuccess) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        GameTJ.Level_Succ();
        AD.CloseLoadMsg();
        GameManager.FullyFinishGameplay();
    }
}

/// <summary>
/// The lost level's panel: a revive for a rewarded video, offered once per level while the video
/// is ready, and the retry, which may show the "level_fail" interstitial and leaves for the menu
/// with the same level again.
/// </summary>
public sealed class FinishFailPanel : UIPanel
{
    public Button? retryButton;
    public Button? reviveButton;

    /// <summary>Set when the revive video was watched on this panel; cleared on every return to the menu.</summary>
    public bool isRewardedWatched;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (retryButton is not null) retryButton.OnClick += OnRetryClicked;
        if (reviveButton is not null) reviveButton.OnClick += ReviveButtonClicked;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        Log.Info("isRewardedWatched " + (isRewardedWatched ? "True" : "False"));
        reviveButton?.GameObject.SetActive(!isRewardedWatched && AD.IsVideoReady(AD.AdNames.levelFailMfzs, true));
        AD.OpenLoadMsg(1, true);
    }

    /// <summary>Asks for the revive video; its answer goes to <see cref="Revive"/>.</summary>
    public void ReviveButtonClicked()
    {
        if (GameManager?.CurrentGameState != GameState.FinishFail || isRewardedWatched) return;
        AD.ShowRewardVideo(Revive, AD.AdNames.levelFailMfzs);
    }

    public void Revive(bool isFinished, bool again)
    {
        if (isFinished && GameManager is { CurrentGameState: GameState.FinishFail } manager)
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

    protected override void OnDestroy()
    {
        if (retryButton is not null) retryButton.OnClick -= OnRetryClicked;
        if (reviveButton is not null) reviveButton.OnClick -= ReviveButtonClicked;
    }

    /// <summary>The retry: the level's interstitial where it opens, the global SDK's, then the same level again.</summary>
    public void OnRetryClicked()
    {
        if (GameManager?.CurrentGameState != GameState.FinishFail) return;
        SoundManager.inst.PlaySound(SoundNames.LevelFail);
        var level = GameManager.levelController?.levelCount ?? 1;
        if (!GameTest.isOppoChanel && AD.IsPlaqueOpenAtLevel(AD.AdNames.levelFail, level)) AD.OpenPlaque(AD.AdNames.levelFail);
        Scene.GetFeature<GlobalPublisherSdk>().ShowInterstitial();
        GameTJ.Level_Fail();
        GameManager.RetryGameplay();
        AD.CloseLoadMsg();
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
