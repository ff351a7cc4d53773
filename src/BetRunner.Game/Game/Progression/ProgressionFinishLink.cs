using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Flow;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Progression;

/// <summary>
/// What the won level's panel does with the progress panel, for as long as that panel does not
/// do it itself: on a win under the meta or rewarded-bet variant it shows the progress panel when
/// its bar has something to show; when a bar has filled, the bet bar gets its buttons and the
/// meta bar unlocks its city (city (L - 4) div 10 of the level number L) and makes way 1.5 s
/// later; continue hides the panel again.
/// </summary>
public sealed class ProgressionFinishLink : Component
{
    /// <summary>Seconds the full meta bar stays before the leaderboard takes its place.</summary>
    public const float MetaLeaderboardDelay = 1.5f;

    public ProgressionPanel? panel;
    public GameManager? gameManager;
    public LevelController? levelController;
    public global::Meta.Scripts.MetaController? metaController;

    private Tween? _openLeaderboard;

    protected override void Start()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged += OnGameStateChanged;
        if (panel is null) return;
        panel.OnContinueClicked += OpenLeaderboard;
        if (panel.progressWidget is { } meta) meta.OnTimedFillFinished += ProgressCompleted;
        if (panel.progressWidgetBet is { } bet) bet.OnTimedFillFinished += ProgressCompleted;
    }

    protected override void OnDestroy()
    {
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnGameStateChanged;
        if (panel is null) return;
        panel.OnContinueClicked -= OpenLeaderboard;
        if (panel.progressWidget is { } meta) meta.OnTimedFillFinished -= ProgressCompleted;
        if (panel.progressWidgetBet is { } bet) bet.OnTimedFillFinished -= ProgressCompleted;
    }

    private void OnGameStateChanged(GameState from, GameState to)
    {
        if (panel is null) return;
        if (to != GameState.FinishSuccess)
        {
            _openLeaderboard?.Kill();
            if (panel.IsShown) panel.HidePanel();
            return;
        }

        if (from == GameState.FinishSuccess) return;
        var show = ABTestController.ABState switch
        {
            ABTestController.ABTestState.RewardedBet => panel.BetProgressionActive(),
            ABTestController.ABTestState.Meta => panel.ProgressionActive(),
            _ => false,
        };
        if (show) panel.ShowPanel();
    }

    /// <summary>A bar has filled.</summary>
    public void ProgressCompleted()
    {
        if (panel is not { IsShown: true }) return;
        switch (ABTestController.ABState)
        {
            case ABTestController.ABTestState.RewardedBet:
                panel.AdjustBetProgressButton();
                break;
            case ABTestController.ABTestState.Meta:
                _openLeaderboard?.Kill();
                _openLeaderboard = Tween.DelayedCall(Scene, MetaLeaderboardDelay, OpenLeaderboard);
                if (panel.metaOpen)
                {
                    var city = CityOf(levelController?.levelCount ?? 1);
                    // The badge names the city when the meta city knows it.
                    if (metaController is { } meta && city >= 0 && city < meta.cities.Count && panel.unlockAnimation?.label is { } label)
                        label.Value = meta.cities[city].cityName + " 已解锁！";
                    panel.PlayUnlockAnim();
                    metaController?.UnlockCity(city);
                }

                break;
        }
    }

    /// <summary>The city a win brings within reach: (L - 4) div 10 for the level number L after the win.</summary>
    public static int CityOf(int levelCount) => (levelCount - 4) / 10;

    private void OpenLeaderboard()
    {
        _openLeaderboard = null;
        if (panel is { IsShown: true }) panel.HidePanel();
    }
}
