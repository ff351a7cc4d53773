using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// Carries the upgrade levels and the A/B state to the parts they act on: the hands' stacks get
/// the bet level and the economy when a run starts (their piles are built anew for every level),
/// the level order and the bill thresholds follow every change of the A/B state.
/// </summary>
public sealed class UpgradeEffects : Component
{
    public UpgradeController? upgradeController;
    public GameplayController? gameplayController;
    public LevelController? levelController;
    public MoneyController? moneyController;

    private readonly List<MoneyStack> _stacks = [];
    private Func<int>? _betLevel;
    private bool _subscribed;

    protected override void Start()
    {
        _betLevel = () => upgradeController?.GetCurrentLevel(UpgradeType.Bet) ?? 0;
        ABTestController.ABStateUpdated += OnABStateUpdated;
        if (gameplayController is not null) gameplayController.OnGameplayStarted += OnGameplayStarted;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        ABTestController.ABStateUpdated -= OnABStateUpdated;
        if (gameplayController is not null) gameplayController.OnGameplayStarted -= OnGameplayStarted;
    }

    private void OnABStateUpdated(ABTestController.ABTestState state)
    {
        levelController?.AbStateUpdated(state == ABTestController.ABTestState.RewardedBet);
        moneyController?.SetNewEconomy(state == ABTestController.ABTestState.NewEconomy);
        ConnectStacks();
    }

    private void OnGameplayStarted() => ConnectStacks();

    /// <summary>The runner's two stacks take the bet level and the economy and work out their bet share again.</summary>
    private void ConnectStacks()
    {
        if (levelController?.playerController is not { } runner) return;
        _stacks.Clear();
        runner.GetComponentsInChildren(_stacks);
        var newEconomy = ABTestController.ABState == ABTestController.ABTestState.NewEconomy;
        foreach (var stack in _stacks)
        {
            stack.betUpgradeLevel = _betLevel;
            stack.isNewEconomy = newEconomy;
            stack.GetBetMultiplier();
        }
    }
}
