/*
 * Logs banked finish rewards in memory, counts ended levels and exports the log as JSON. It is
 * driven by events: banking a reward adds an entry, a granted golden turn sets a flag that later
 * entries carry, and a gameplay start clears it. The first reward of a run is banked before the
 * offer, so its entry reads not golden, while the one after a grant reads golden.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Finish;

/// <summary>What the finishes paid, one entry per banked reward, and how many levels ended (won or lost).</summary>
public sealed class FinishRecorder : Component
{
    public sealed record Entry(int Level, string Mechanism, float Multiplier, bool Golden, string Reward);

    private readonly List<Entry> _entries = [];
    private bool _goldenGranted;

    public LevelController? levels;
    public GameplayController? gameplay;
    public GameManager? gameManager;

    public IReadOnlyList<Entry> Entries => _entries;

    public int LevelsPlayed { get; private set; }

    protected override void Awake()
    {
        FinishController.OnRewardBanked += Record;
        GoldenWheelTurn.OnGoldenWheelSelected += OnGolden;
        // Assign gameplay before Awake and keep it until OnDestroy, so the same object is
        // subscribed and unsubscribed. Without it rewards are still recorded, but LevelsPlayed
        // stays 0 and a granted flag is not cleared.
        if (gameplay is null) return;
        gameplay.OnGameplayStarted += OnStarted;
        gameplay.OnGameplayFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        FinishController.OnRewardBanked -= Record;
        GoldenWheelTurn.OnGoldenWheelSelected -= OnGolden;
        if (gameplay is null) return;
        gameplay.OnGameplayStarted -= OnStarted;
        gameplay.OnGameplayFinished -= OnFinished;
    }

    private void OnStarted() => _goldenGranted = false;

    private void OnFinished(bool success)
    {
        _ = success;
        LevelsPlayed++;
    }

    private void OnGolden(bool granted) => _goldenGranted |= granted;

    private void Record(float multiplier, MoneyValue added)
    {
        var finish = Scene.FindObjectOfType<FinishController>();
        // No controller in the scene, or an index outside the Mechanisms table, gives an empty
        // name.
        var mechanism = finish is { ActiveIndex: >= 0 } f && f.ActiveIndex < FinishModule.Mechanisms.Length ? FinishModule.Mechanisms[f.ActiveIndex] : "";
        _entries.Add(new Entry(levels?.levelCount ?? 0, mechanism, multiplier, _goldenGranted, Text(added, gameManager?.MoneyUnits)));
    }

    /// <summary>A banked amount as the panels write money: thousands with two decimals and the unit name.</summary>
    public static string Text(MoneyValue value, IMoneyUnitNames? names)
    {
        var amount = value.Amount;
        var exponent = value.Exponent;
        // Brings the figure below a million before the cast to int, moving thousands into the
        // exponent: 2,500,000 at exponent 0 becomes 2,500 at exponent 3.
        while (amount >= 1_000_000)
        {
            amount /= 1000;
            exponent += 3;
        }

        return GameManager.MoneyFormat((int)amount, exponent, e => names?.GetExponentDisplayName(e) ?? "");
    }

    public JsonNode ToJson()
    {
        var list = new JsonArray();
        foreach (var e in _entries)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["level"] = e.Level,
                ["mechanism"] = e.Mechanism,
                ["multiplier"] = e.Multiplier,
                ["golden"] = e.Golden,
                ["reward"] = e.Reward,
            });
        }

        return list;
    }
}
