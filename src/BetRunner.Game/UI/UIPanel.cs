using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>
/// Base of the full-screen panels, each on its own canvas: shown and hidden by switching the
/// canvas, announcing both. A panel that comes on screen grows and fades in, one that leaves the
/// screen fades out (see <see cref="PanelMotion"/>); its canvas is switched at once either way.
/// Overrides of the virtual steps call the base step first.
/// </summary>
public abstract class UIPanel : Component
{
    private Canvas? _canvas;
    private PanelMotion? _motion;
    private bool _wasShown;

    /// <summary>False for a panel that must cover the screen from its first frame (the loading screen).</summary>
    protected virtual bool EntersWithMotion => true;

    /// <summary>The panel's entrance and exit; added on the first use.</summary>
    public PanelMotion Motion => _motion ??= GetComponent<PanelMotion>() ?? GameObject.AddComponent<PanelMotion>();

    /// <summary>The canvas on the panel's own object, looked up on first use and kept.</summary>
    public Canvas? Canvas => _canvas ??= GetComponent<Canvas>();

    public bool IsShown { get; private set; }

    /// <summary>Given to the panel when loading has finished.</summary>
    public GameManager? GameManager { get; private set; }

    public event Action? OnPanelShown;

    public event Action? OnPanelHidden;

    public void ShowPanel()
    {
        _wasShown = IsShown;
        IsShown = true;
        OnShowPanel();
        OnPanelShown?.Invoke();
    }

    public void HidePanel()
    {
        _wasShown = IsShown;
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
        if (Canvas is not { } canvas) return;
        if (enabled)
        {
            var arriving = !_wasShown || !canvas.Enabled || Motion.IsLeaving;
            canvas.Enabled = true;
            if (!arriving) return;
            if (EntersWithMotion) Motion.Enter();
            else Motion.Stop();
            return;
        }

        // Only a panel that was on screen leaves with motion; one hidden at the start just goes.
        if (_wasShown && canvas.Enabled) Motion.Leave();
        else
        {
            canvas.Enabled = false;
            _motion?.Stop();
        }
    }
}
