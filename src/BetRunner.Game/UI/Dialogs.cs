using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>
/// A dialog shown and hidden through the canvas on its own object, entering and leaving with the
/// panels' motion (the canvas is switched at once).
/// </summary>
public abstract class DialogPanel : Component
{
    private Canvas? _canvas;
    private PanelMotion? _motion;

    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    public bool IsDialogShown => Canvas?.Enabled ?? false;

    private PanelMotion Motion => _motion ??= GetComponent<PanelMotion>() ?? GameObject.AddComponent<PanelMotion>();

    public void ShowDialog()
    {
        if (Canvas is not { } c) return;
        var arriving = !c.Enabled || Motion.IsLeaving;
        c.Enabled = true;
        if (arriving) Motion.Enter();
    }

    public void HideDialog()
    {
        if (Canvas is not { } c) return;
        if (c.Enabled) Motion.Leave();
        else _motion?.Stop();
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
