using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>A dialog shown and hidden through the canvas on its own object.</summary>
public abstract class DialogPanel : Component
{
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    public bool IsDialogShown => Canvas?.Enabled ?? false;

    public void ShowDialog()
    {
        if (Canvas is { } c) c.Enabled = true;
    }

    public void HideDialog()
    {
        if (Canvas is { } c) c.Enabled = false;
    }
}

/// <summary>The back key's dialog: confirm quits the game, cancel closes the dialog.</summary>
public sealed class ExitGamePanel : DialogPanel
{
    public Button? surebtn;
    public Button? canclebtn;

    protected override void Start()
    {
        if (surebtn is not null) surebtn.OnClick += OnSureClicked;
        if (canclebtn is not null) canclebtn.OnClick += OnCancelClicked;
    }

    protected override void OnDestroy()
    {
        if (surebtn is not null) surebtn.OnClick -= OnSureClicked;
        if (canclebtn is not null) canclebtn.OnClick -= OnCancelClicked;
    }

    /// <summary>
    /// Confirm: the desktop plays the device's part, so the preferences are written and the tool
    /// service is asked to quit.
    /// </summary>
    public void OnSureClicked()
    {
        Scene.Prefs.Save();
        Platform.ApplicationExit();
    }

    public void OnCancelClicked() => GameManager.Instance?.CloseExitGame();
}

/// <summary>Tells the player what the watch-again bonus of a rewarded video gave.</summary>
public sealed class VideoAgainPanel : DialogPanel
{
    public Button? closeBtn;
    public Text? agaText;

    public string Text => agaText?.Value ?? "";

    protected override void Start()
    {
        if (closeBtn is not null) closeBtn.OnClick += OnCloseBtn;
    }

    protected override void OnDestroy()
    {
        if (closeBtn is not null) closeBtn.OnClick -= OnCloseBtn;
    }

    public void SetText(string text)
    {
        if (agaText is not null) agaText.Value = text;
    }

    /// <summary>Close: time runs again and the game manager's panel is hidden.</summary>
    public void OnCloseBtn()
    {
        Time.TimeScale = 1f;
        (GameManager.Instance?.VideoAgainCanvas ?? this).HideDialog();
    }
}
