using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>
/// Base of the full-screen panels, each on its own canvas: shown and hidden by switching the
/// canvas, announcing both. Overrides of the virtual steps call the base step first.
/// </summary>
public abstract class UIPanel : Component
{
    private Canvas? _canvas;

    /// <summary>The canvas on the panel's own object, looked up on first use and kept.</summary>
    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    public bool IsShown { get; private set; }

    /// <summary>Given to the panel when loading has finished.</summary>
    public GameManager? GameManager { get; private set; }

    public event Action? OnPanelShown;

    public event Action? OnPanelHidden;

    public void ShowPanel()
    {
        IsShown = true;
        OnShowPanel();
        OnPanelShown?.Invoke();
    }

    public void HidePanel()
    {
        IsShown = false;
        OnHidePanel();
        OnPanelHidden?.Invoke();
    }

    public void Initialize(GameManager gameManager)
    {
        GameManager = gameManager;
        OnInitialize();
    }

    protected virtual void OnInitialize()
    {
    }

    /// <summary>Called on every panel after the panel manager has shown the panel of a newly entered state.</summary>
    public virtual void OnGameStateEntered(GameState state)
    {
    }

    protected virtual void OnHidePanel() => SetCanvasEnabled(false);

    protected virtual void OnShowPanel() => SetCanvasEnabled(true);

    private void SetCanvasEnabled(bool enabled)
    {
        if (Canvas is { } canvas) canvas.Enabled = enabled;
    }
}
