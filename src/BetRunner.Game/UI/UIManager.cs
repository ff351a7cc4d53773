using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.UI;

/// <summary>
/// Keeps one panel per game state visible. Entering Loading asks the boot to load the game and
/// shows the loading screen only when it has; the end of the loading screen initialises every
/// panel and hands over to the game manager.
/// </summary>
public sealed class UIManager : Component
{
    public GameManager? gameManager;
    public LoadingPanel? loadingPanel;
    public UIPanel? menuPanel;
    public UIPanel? gameplayPanel;
    public UIPanel? finishSuccessPanel;
    public UIPanel? finishFailPanel;
    public UIPanel? slotPanel;
    public UIPanel? metaPanel;

    /// <summary>Loading, menu, gameplay, finish success, finish fail, meta, slot.</summary>
    public List<UIPanel> allPanels { get; } = [];

    protected override void Awake()
    {
        allPanels.Clear();
        foreach (var panel in new[] { loadingPanel, menuPanel, gameplayPanel, finishSuccessPanel, finishFailPanel, metaPanel, slotPanel })
            if (panel is not null) allPanels.Add(panel);
        HideAllPanels(forceHide: true);
        if (gameManager is not null) gameManager.OnGameStateChanged += OnGameStateChanged;
        if (loadingPanel is not null) loadingPanel.OnLoadingFinished += OnLoadingFinished;
    }

    protected override void OnDestroy()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnGameStateChanged;
        if (loadingPanel is not null) loadingPanel.OnLoadingFinished -= OnLoadingFinished;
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
        switch (newState)
        {
            case GameState.Loading: GameCtrl.inst.LoadGame(EnterLoad); break;
            case GameState.Menu:
                ShowPanel(menuPanel);
                if (finishFailPanel is FinishFailPanel fail) fail.isRewardedWatched = false;
                break;
            case GameState.Gameplay: ShowPanel(gameplayPanel); break;
            case GameState.FinishSuccess: ShowPanel(finishSuccessPanel); break;
            case GameState.FinishFail: ShowPanel(finishFailPanel); break;
            case GameState.Meta: ShowPanel(metaPanel); break;
            case GameState.Slot: ShowPanel(slotPanel); break;
            default: HideAllPanels(forceHide: false); break;
        }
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
