using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>The back key's dialog: confirm quits the game, cancel closes the dialog.</summary>
public sealed class ExitGamePanel : Component
{
    public bool IsDialogShown { get; private set; }

    public void ShowDialog() => SetShown(true);

    public void HideDialog() => SetShown(false);

    /// <summary>Confirm: the preferences are written, then the tool service is asked to quit.</summary>
    public void OnSureClicked()
    {
        Scene.Prefs.Save();
        Platform.ApplicationExit();
    }

    public void OnCancelClicked() => GameManager.Instance?.CloseExitGame();

    private void SetShown(bool shown) => IsDialogShown = shown;
}

/// <summary>Tells the player what the watch-again bonus of a rewarded video gave.</summary>
public sealed class VideoAgainPanel : Component
{
    public string Text { get; private set; } = "";

    public bool IsDialogShown { get; private set; }

    public void SetText(string text) => Text = text;

    public void ShowDialog() => IsDialogShown = true;

    public void HideDialog() => IsDialogShown = false;

    /// <summary>Close: time runs again and the panel is hidden.</summary>
    public void OnCloseBtn()
    {
        Time.TimeScale = 1f;
        HideDialog();
    }
}
