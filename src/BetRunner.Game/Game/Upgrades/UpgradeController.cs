using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Money;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// The two upgrade levels, the price tables in use and the purchase. The levels are read from the
/// preferences when the controller is created; the tables follow the A/B state (the new economy
/// has a pair of its own), and a change of tables never touches the levels.
/// </summary>
public sealed class UpgradeController : Component
{
    public UpgradeSettings? betMultiplierUpgrade;
    public UpgradeSettings? finishMultiplierUpgrade;
    public UpgradeSettings? betMultiplierUpgradeAB;
    public UpgradeSettings? finishMultiplierUpgradeAB;

    /// <summary>Where purchases are paid from.</summary>
    public MoneySystem? moneySystem;

    private UpgradeSettings? _betMultiplierUpgrade;
    private UpgradeSettings? _finishMultiplierUpgrade;
    private int _currentBetMultiplier;
    // The win ratio has no levels: it stays at 0.
    private readonly int _currentWinRatio = 0;
    private int _currentFinishMultiplier;
    private bool _subscribed;

    /// <summary>The bet table in use.</summary>
    public UpgradeSettings? BetTable => _betMultiplierUpgrade;

    /// <summary>The finish table in use.</summary>
    public UpgradeSettings? FinishTable => _finishMultiplierUpgrade;

    public void Configure(UpgradeTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        betMultiplierUpgrade = tables.Bet;
        finishMultiplierUpgrade = tables.Finish;
        betMultiplierUpgradeAB = tables.BetNewEconomy;
        finishMultiplierUpgradeAB = tables.FinishNewEconomy;
    }

    protected override void Awake()
    {
        _currentBetMultiplier = UpgradeSaveData.GetBetMultiplier();
        _currentFinishMultiplier = UpgradeSaveData.GetFinishMultiplier();
    }

    protected override void Start()
    {
        PickTables(ABTestController.ABState);
        ABTestController.ABStateUpdated += PickTables;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) ABTestController.ABStateUpdated -= PickTables;
    }

    /// <summary>The new economy's pair of tables under <see cref="ABTestController.ABTestState.NewEconomy"/>, the normal pair otherwise.</summary>
    public void PickTables(ABTestController.ABTestState state)
    {
        var newEconomy = state == ABTestController.ABTestState.NewEconomy;
        _betMultiplierUpgrade = newEconomy ? betMultiplierUpgradeAB : betMultiplierUpgrade;
        _finishMultiplierUpgrade = newEconomy ? finishMultiplierUpgradeAB : finishMultiplierUpgrade;
    }

    /// <summary>The step after the current level, or the all-zero record when there is none (and for the win ratio).</summary>
    public UpgradeValues GetNextValues(UpgradeType type)
    {
        var table = type switch
        {
            UpgradeType.Bet => _betMultiplierUpgrade,
            UpgradeType.Finish => _finishMultiplierUpgrade,
            _ => null,
        };
        if (table is null) return UpgradeValues.None;
        var next = GetCurrentLevel(type) + 1;
        return next < table.upgradeValues.Count ? table.upgradeValues[next] : UpgradeValues.None;
    }

    public int GetCurrentLevel(UpgradeType type) => type switch
    {
        UpgradeType.Bet => _currentBetMultiplier,
        UpgradeType.Finish => _currentFinishMultiplier,
        _ => _currentWinRatio,
    };

    /// <summary>
    /// Buys one step with money. The new level is stored first and then the price of the step the
    /// menu showed (the entry at the new level) is paid, so a crash between the two never loses a
    /// paid level. A step that does not exist or that the balance cannot pay buys nothing.
    /// </summary>
    public void IncreaseCurrentValue(UpgradeType type)
    {
        if (type == UpgradeType.WinRatio) return;
        var step = GetNextValues(type);
        if (step.IsNone)
        {
            Log.Error($"{type} upgrade asked past the last step of its table (level {GetCurrentLevel(type)}): nothing bought");
            return;
        }

        var money = moneySystem ?? MoneySystem.Instance ?? throw new InvalidOperationException("UpgradeController has no money system to pay from");
        if (!money.IsMoneyExist(step.cost, step.costExponent, true))
        {
            Log.Error($"{type} upgrade to level {GetCurrentLevel(type) + 1} costs {step.cost} at exponent {step.costExponent}, more than the balance: nothing bought");
            return;
        }

        Raise(type);
        money.RemoveMoney(step.cost, step.costExponent, 0);
    }

    /// <summary>Grants one step for a watched rewarded video: the level rises and is stored; no money is taken.</summary>
    public void IncreaseCurrentValueRewarded(UpgradeType type)
    {
        if (type == UpgradeType.WinRatio) return;
        Raise(type);
    }

    /// <summary>True once the upgrade buttons have been shown to the player.</summary>
    public bool CheckFirstTime() => UpgradeSaveData.GetUpgradeShown() == 1;

    public void ButtonShown() => UpgradeSaveData.SetUpgradeShown(1);

    private void Raise(UpgradeType type)
    {
        if (type == UpgradeType.Bet)
        {
            _currentBetMultiplier++;
            UpgradeSaveData.SetBetMultiplier(_currentBetMultiplier);
        }
        else
        {
            _currentFinishMultiplier++;
            UpgradeSaveData.SetFinishMultiplier(_currentFinishMultiplier);
        }
    }
}
