using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>
/// Keeps one panel per game state visible: the panels are those the subsystems registered in the
/// session's <see cref="PanelRegistry"/>, each for its state; a state without a panel hides them
/// all. Entering Loading asks the boot to load the game and shows the loading screen only when it
/// has; the end of the loading screen initialises every panel and hands over to the game manager.
/// </summary>
public sealed class UIManager : Component
{
    public GameManager? gameManager;

    private readonly Dictionary<GameState, UIPanel> _byState = [];

    /// <summary>Every registered panel, in registration order.</summary>
    public List<UIPanel> allPanels { get; } = [];

    /// <summary>The loading screen, when one is registered for <see cref="GameState.Loading"/>.</summary>
    public LoadingPanel? loadingPanel => PanelFor(GameState.Loading) as LoadingPanel;

    /// <summary>The panel registered for a state, or null.</summary>
    public UIPanel? PanelFor(GameState state) => _byState.GetValueOrDefault(state);

    protected override void Awake()
    {
        allPanels.Clear();
        _byState.Clear();
        foreach (var (state, panel) in GameSession.Of(Scene).Get<PanelRegistry>().Entries)
        {
            _byState[state] = panel;
            allPanels.Add(panel);
        }

        HideAllPanels(forceHide: true);
        if (gameManager is not null) gameManager.OnGameStateChanged += OnGameStateChanged;
        if (loadingPanel is { } loading) loading.OnLoadingFinished += OnLoadingFinished;
    }

    protected override void OnDestroy()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnGameStateChanged;
        if (loadingPanel is { } loading) loading.OnLoadingFinished -= OnLoadingFinished;
    }

    public void ShowPanel(UIPanel? panel)
    {
        foreach (var p in allPanels)
            if (p.IsShown) p.HidePanel();
        panel?.ShowPanel();
    }

    public void HideAllPanels(bool forceHide)
    {
        foreach (var p in allPanels)
            if (forceHide || p.IsShown) p.HidePanel();
    }

    public void EnterLoad() => ShowPanel(loadingPanel);

    private void OnGameStateChanged(GameState oldState, GameState newState)
    {
        if (newState == GameState.Loading) GameCtrl.inst.LoadGame(EnterLoad);
        else if (_byState.TryGetValue(newState, out var panel)) ShowPanel(panel);
        else HideAllPanels(forceHide: false);
        foreach (var p in allPanels) p.OnGameStateEntered(newState);
    }

    private void OnLoadingFinished(bool extended)
    {
        if (!extended)
        {
            loadingPanel!.ExtendLoading();
            return;
        }

        var manager = gameManager ?? throw new InvalidOperationException("UIManager.gameManager is not set");
        foreach (var panel in allPanels) panel.Initialize(manager);
        manager.InitializeAfterLoading();
    }
}
