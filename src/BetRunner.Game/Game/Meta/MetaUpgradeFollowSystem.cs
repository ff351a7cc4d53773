using BetRunner.Engine;
using BetRunner.Game.Flow;

namespace Meta.Scripts;

/// <summary>
/// Opens the city by itself on the way back from a won level to the menu, in the meta variant of
/// the A/B state: at level 5 the first time, later once enough levels have passed since the last
/// opening and something can be bought. The opening waits one frame, so every listener sees the
/// menu and the new level is built before the city opens.
/// </summary>
public sealed class MetaUpgradeFollowSystem : Component
{
    public const string MetaOpenLevel = PlayerPrefKeys.MetaOpenLevel;

    public MetaController? metaController;
    public int minLevelToOpenMetaPanel = 5;
    public GameManager? gameManager;
    public LevelController? levelController;

    /// <summary>Whether the game-wide A/B state is the meta variant; unset means the control variant.</summary>
    public Func<bool>? isMetaVariant;

    private int _pendingFrame = -1;

    protected override void Start()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnGameStateChanged;
    }

    private void OnGameStateChanged(GameState from, GameState to)
    {
        if (from == GameState.FinishSuccess && to == GameState.Menu && (isMetaVariant?.Invoke() ?? false))
            _pendingFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (_pendingFrame < 0 || Time.FrameCount <= _pendingFrame) return;
        _pendingFrame = -1;
        if (gameManager is not { CurrentGameState: GameState.Menu } manager) return;
        if (ShouldOpen()) Open(manager);
    }

    /// <summary>The rule: -1 stored and level 5, or enough levels since the last opening and something to buy.</summary>
    public bool ShouldOpen()
    {
        var prefs = Scene.Prefs;
        if (!prefs.HasKey(MetaOpenLevel)) prefs.SetInt(MetaOpenLevel, -1);
        var last = prefs.GetInt(MetaOpenLevel, -1);
        var level = levelController?.levelCount ?? 1;
        if (last == -1 && level == 5) return true;
        return level - last >= minLevelToOpenMetaPanel && (metaController?.CheckPurchasableItem() ?? false);
    }

    private void Open(GameManager manager)
    {
        Scene.Prefs.SetInt(MetaOpenLevel, levelController?.levelCount ?? 1);
        manager.OpenMeta();
    }
}
