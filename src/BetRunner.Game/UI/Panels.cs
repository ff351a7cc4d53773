using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>The start menu: the level number and the start button.</summary>
public sealed class MenuPanel : UIPanel
{
    /// <summary>The start button: the run begins.</summary>
    public void OnStartClicked()
    {
        if (GameManager?.CurrentGameState == GameState.Menu) GameManager.StartGameplay();
    }
}

/// <summary>The in-run panel: the level number.</summary>
public sealed class GameplayPanel : UIPanel
{
}

/// <summary>The won level's panel; its button leaves for the menu with the next level.</summary>
public sealed class FinishSuccessPanel : UIPanel
{
    public void OnContinueClicked()
    {
        if (GameManager?.CurrentGameState == GameState.FinishSuccess) GameManager.FullyFinishGameplay();
    }
}

/// <summary>The lost level's panel; its button leaves for the menu with the same level again.</summary>
public sealed class FinishFailPanel : UIPanel
{
    /// <summary>Set when the revive video was watched on this panel; cleared on every return to the menu.</summary>
    public bool isRewardedWatched;

    public void OnRetryClicked()
    {
        if (GameManager?.CurrentGameState == GameState.FinishFail) GameManager.RetryGameplay();
    }
}
