using System.Globalization;
using BetRunner.Engine.UI;
using BetRunner.Game.Audio;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>The start menu: the level number, the opening bet (from level 2 on) and the start button.</summary>
public sealed class MenuPanel : UIPanel
{
    public Text? levelText;
    public Button? startButton;
    public StartBet? startBet;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (startButton is not null) startButton.OnClick += OnStartClicked;
        startBet?.Initialize();
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        LevelTexts.Show(levelText, GameManager);
        // Every visit asks for the music; it goes on where it is when it already plays.
        SoundManager.inst.PlayBgm(SoundNames.GameBgm);
        if (startBet is null) return;
        // The first level plays the middle position's bet without asking.
        var level = GameManager?.levelController?.levelCount ?? 1;
        startBet.GameObject.SetActive(level >= 2);
        if (level >= 2) startBet.SetBet(level);
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        startBet?.StopBet();
    }

    protected override void OnDestroy()
    {
        if (startButton is not null) startButton.OnClick -= OnStartClicked;
    }

    /// <summary>The start button: the run begins.</summary>
    public void OnStartClicked()
    {
        if (GameManager?.CurrentGameState != GameState.Menu) return;
        SoundManager.inst.PlaySound(SoundNames.ClickBtn);
        GameManager.StartGameplay();
    }
}

/// <summary>The in-run panel: the level number.</summary>
public sealed class GameplayPanel : UIPanel
{
    public Text? levelText;

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        LevelTexts.Show(levelText, GameManager);
    }
}

/// <summary>The won level's panel; its button leaves for the menu with the next level.</summary>
public sealed class FinishSuccessPanel : UIPanel
{
    public Button? continueButton;

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        SoundManager.inst.PlaySound(SoundNames.LevelWin);
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (continueButton is not null) continueButton.OnClick += OnContinueClicked;
    }

    protected override void OnDestroy()
    {
        if (continueButton is not null) continueButton.OnClick -= OnContinueClicked;
    }

    public void OnContinueClicked()
    {
        if (GameManager?.CurrentGameState != GameState.FinishSuccess) return;
        SoundManager.inst.PlaySound(SoundNames.MoneyGrow);
        GameManager.FullyFinishGameplay();
    }
}

/// <summary>The lost level's panel; its button leaves for the menu with the same level again.</summary>
public sealed class FinishFailPanel : UIPanel
{
    public Button? retryButton;

    /// <summary>Set when the revive video was watched on this panel; cleared on every return to the menu.</summary>
    public bool isRewardedWatched;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (retryButton is not null) retryButton.OnClick += OnRetryClicked;
    }

    public override void OnGameStateEntered(GameState state)
    {
        if (state == GameState.Menu) isRewardedWatched = false;
    }

    protected override void OnDestroy()
    {
        if (retryButton is not null) retryButton.OnClick -= OnRetryClicked;
    }

    public void OnRetryClicked()
    {
        if (GameManager?.CurrentGameState != GameState.FinishFail) return;
        SoundManager.inst.PlaySound(SoundNames.LevelFail);
        GameManager.RetryGameplay();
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
