/*
 * Follows one running game through its events and builds a table row for each level it plays. The
 * constructor subscribes to the events and Dispose must undo that. Three flags carry the state:
 * _open from Begin to Complete, _started once the run began, and _finished while the level has a
 * result that no revive has taken back. Begin clears the fields and notes the running totals, the
 * event handlers and AfterFrame fill the fields in, and Complete subtracts the noted totals and
 * publishes the row. A row closes only at the next menu or start, so what happens after the finish
 * still counts towards it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game;
using BetRunner.Game.Bets;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.Slot;
using BetRunner.Game.Upgrades;

namespace BetRunner.Desktop.Simulation;

/// <summary>
/// Turns the game's own events and report values into one <see cref="LevelRow"/> per played
/// level. A level spans the menu it is started from, its run (with any revive), the finish and
/// its panels, and the city and slot visits after it; it ends when the menu of the next level
/// shows, or when a retry starts the next run without the menu.
/// </summary>
public sealed class LevelRecorder : IDisposable
{
    private readonly Scene _scene;
    private readonly RunReport _report;
    private readonly GameManager _manager;
    private readonly GameplayController _gameplay;
    private readonly LevelController _levels;
    private readonly List<LevelRow> _rows = [];
    /// <summary>
    /// Holds the stacks of _runner only; AfterFrame refills it when the runner object changes.
    /// </summary>
    private readonly List<MoneyStack> _stacks = [];
    private GameObject? _runner;

    private bool _open;
    private bool _finished;
    private bool _started;
    private bool _revived;
    /// <summary>
    /// Null until a finish is reported. A revive leaves the earlier result here, and the next
    /// finish overwrites it.
    /// </summary>
    private bool? _success;
    private bool _roadFinished;
    private int _level;
    private int _definition;
    /// <summary>
    /// Null means that no bet was made in this level, which the row keeps apart from a bet of zero.
    /// </summary>
    private MoneyValue? _openingBet;
    private int _billsLeft;
    private int _billsRight;
    private string _finish = "";
    private float? _multiplier;
    private float? _goldenMultiplier;
    private MoneyValue _reward;
    private int _startFrame;
    private long _startTicks;
    /// <summary>
    /// The game's counters run on across levels, so a row holds differences: 12 spins at the start
    /// and 15 at the end give 3.
    /// </summary>
    private int _startSpins;
    private double _startSlotWon;
    private int _startBuildings;
    private int _startAds;

    public LevelRecorder(Scene scene, RunReport report)
    {
        _scene = scene;
        _report = report;
        // The three checks come before the first subscription, so a constructor that throws here
        // leaves no handler attached.
        _manager = GameManager.Instance ?? throw new InvalidOperationException("the scene has no game manager");
        _gameplay = _manager.gameplayController ?? throw new InvalidOperationException("the game manager has no gameplay controller");
        _levels = _manager.levelController ?? throw new InvalidOperationException("the game manager has no level controller");
        _manager.OnGameStateChanged += OnStateChanged;
        _gameplay.OnGameplayStarted += OnStarted;
        _gameplay.OnGameplayFinished += OnFinished;
        _gameplay.OnGameplayRevived += OnRevived;
        // These three events are static: they keep this recorder reachable, and keep calling it,
        // until Dispose removes the handlers.
        StartBetHandler.OnBetStarted += OnBet;
        PlayerController.OnRoadFinished += OnRoadFinished;
        FinishController.OnRewardBanked += OnReward;
    }

    /// <summary>The levels completed so far, in play order.</summary>
    public IReadOnlyList<LevelRow> Rows => _rows;

    /// <summary>Called when a row is complete, before the next level starts.</summary>
    public Action<LevelRow>? RowCompleted { get; set; }

    /// <summary>Frames since the level in progress began (its menu), or 0 before the first menu.</summary>
    public int FramesInLevel => _open ? _scene.Time.FrameCount - _startFrame : 0;

    /// <summary>The level in progress, for messages: its number once its run started, else the one the menu shows.</summary>
    public int CurrentLevel => _started ? _level : _levels.levelCount;

    /// <summary>
    /// Mirrors the constructor: an event subscribed there needs its removal here.
    /// </summary>
    public void Dispose()
    {
        _manager.OnGameStateChanged -= OnStateChanged;
        _gameplay.OnGameplayStarted -= OnStarted;
        _gameplay.OnGameplayFinished -= OnFinished;
        _gameplay.OnGameplayRevived -= OnRevived;
        StartBetHandler.OnBetStarted -= OnBet;
        PlayerController.OnRoadFinished -= OnRoadFinished;
        FinishController.OnRewardBanked -= OnReward;
    }

    /// <summary>Once a frame, after it ran: the hands are read while the runner still carries them.</summary>
    public void AfterFrame()
    {
        // Stops once the road is finished, so the counts stay as they were in the last frame
        // before that event.
        if (!_started || _roadFinished || !_gameplay.IsActive || _levels.playerController is not { } runner) return;
        // The search through the runner's children is done once per runner object, not once per
        // frame.
        if (!ReferenceEquals(runner, _runner))
        {
            _runner = runner;
            _stacks.Clear();
            runner.GetComponentsInChildren(_stacks);
        }

        foreach (var stack in _stacks)
        {
            // Each read replaces the previous count, so a stack that empties brings its side back
            // to 0.
            if (stack.isLeft) _billsLeft = stack.GetMoneyCount();
            else _billsRight = stack.GetMoneyCount();
        }
    }

    private void OnStateChanged(GameState from, GameState to)
    {
        if (to != GameState.Menu) return;
        // Complete clears _open, which lets the next line open a new row in the same call. A menu
        // shown while the level has no result yet changes nothing: the same row goes on with its
        // first baselines.
        if (_open && _finished) Complete();
        if (!_open) Begin();
    }

    private void OnStarted()
    {
        // A retry goes from the fail panel straight into the next run.
        if (_open && _finished) Complete();
        if (!_open) Begin();
        // A further start inside the same row, such as one after a revive, keeps the level and
        // definition already noted.
        if (_started) return;
        _started = true;
        // Copied now because Complete runs later, when the controller may already stand at another
        // level.
        _level = _levels.levelCount;
        _definition = _levels.currentLevelID;
    }

    private void OnFinished(bool success)
    {
        if (!_open) return;
        _finished = true;
        _success = success;
    }

    private void OnRevived()
    {
        // Stays set for the rest of the row: a later success is then reported as "revive", a later
        // failure still as "fail".
        _revived = true;
        // Takes the result back, so a menu or start before the next finish does not close the row.
        _finished = false;
    }

    /// <summary>
    /// Only the first bet of a level is kept; later ones are ignored.
    /// </summary>
    private void OnBet(int amount, int exponent) => _openingBet ??= new MoneyValue(amount, exponent);

    private void OnRoadFinished() => _roadFinished = true;

    /// <summary>
    /// The first banked reward sets the multiplier and the finish name, a later one sets the golden
    /// multiplier, and the amounts add up. Multiplier 3 with 300 and then 5 with 200 give 3, 5 and
    /// a reward of 500.
    /// </summary>
    private void OnReward(float multiplier, MoneyValue added)
    {
        if (_multiplier is null)
        {
            _multiplier = multiplier;
            var finish = _scene.FindObjectOfType<FinishController>();
            // Without a finish controller, or with an index outside the mechanism table, the name
            // stays empty instead of throwing.
            _finish = finish is { ActiveIndex: >= 0 } f && f.ActiveIndex < FinishModule.Mechanisms.Length ? FinishModule.Mechanisms[f.ActiveIndex] : "";
        }
        else
        {
            _goldenMultiplier = multiplier;
        }

        _reward += added;
    }

    /// <summary>
    /// Resets each per-level field; one left out would carry its value over into the next row.
    /// </summary>
    private void Begin()
    {
        _open = true;
        _finished = false;
        _started = false;
        _revived = false;
        _success = null;
        _roadFinished = false;
        _openingBet = null;
        _billsLeft = 0;
        _billsRight = 0;
        _finish = "";
        _multiplier = null;
        _goldenMultiplier = null;
        _reward = MoneyValue.Zero;
        _startFrame = _scene.Time.FrameCount;
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        (_startSpins, _startSlotWon) = Slot();
        _startBuildings = Buildings();
        _startAds = AdsWatched();
    }

    private void Complete()
    {
        // Cleared before RowCompleted runs, so inside that callback FramesInLevel is 0 while
        // CurrentLevel still gives the completed level.
        _open = false;
        // A report value that is not an object becomes null here, and its cells fall back to empty
        // text, 0 or null.
        var balance = _report.Read("balance") as JsonObject;
        var wealth = _report.Read("wealth") as JsonObject;
        var upgrades = _report.Read("upgrades") as JsonObject;
        var (spins, won) = Slot();
        // Seed and HeapBytes are not set here and keep their default of 0.
        var row = new LevelRow
        {
            Level = _level,
            Definition = _definition,
            AbState = ABTestController.NameOf(ABTestController.StateOf(GameSession.Of(_scene))),
            Outcome = _success == true ? (_revived ? "revive" : "success") : "fail",
            OpeningBet = _openingBet is { } bet ? SlotReport.MoneyText(bet) : "",
            OpeningBetValue = _openingBet is { } b ? ValueOf(b) : null,
            BillsLeft = _billsLeft,
            BillsRight = _billsRight,
            Finish = _finish,
            Multiplier = _multiplier,
            GoldenMultiplier = _goldenMultiplier,
            Reward = _multiplier is null ? "" : SlotReport.MoneyText(_reward),
            RewardValue = ValueOf(_reward),
            Balance = balance?["text"]?.GetValue<string>() ?? "",
            BalanceValue = BalanceValue(balance),
            Wealth = wealth?["text"]?.GetValue<string>() ?? "",
            WealthValue = wealth?["value"] is JsonValue w && w.TryGetValue<double>(out var wv) ? wv : null,
            WorldRank = _report.Read("worldRank") is JsonValue r && r.TryGetValue<int>(out var rank) ? rank : null,
            BetUpgrade = upgrades?["bet"]?.GetValue<int>() ?? 0,
            FinishUpgrade = upgrades?["finish"]?.GetValue<int>() ?? 0,
            BuildingsBought = Buildings() - _startBuildings,
            SlotSpins = spins - _startSpins,
            SlotWonValue = won - _startSlotWon,
            AdsWatched = AdsWatched() - _startAds,
            Frames = _scene.Time.FrameCount - _startFrame,
            WallMs = System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds,
        };
        _rows.Add(row);
        RowCompleted?.Invoke(row);
    }

    /// <summary>Money as a double of the smallest unit, for plots (exact up to 2^53).</summary>
    public static double ValueOf(MoneyValue value) => value.Amount * Math.Pow(10, value.Exponent);

    /// <summary>The balance's units (lowest first, each a thousand of the one before) as one double.</summary>
    public static double BalanceValue(JsonObject? balance)
    {
        if (balance?["units"] is not JsonArray units) return 0;
        var value = 0.0;
        // Works from the highest unit down: [500, 2, 1] goes 1, then 1002, then 1002500. A null
        // unit counts as 0.
        for (var i = units.Count - 1; i >= 0; i--) value = value * 1000 + (units[i]?.GetValue<int>() ?? 0);
        return value;
    }

    /// <summary>
    /// Without a slot controller both totals are 0, so the row's differences stay defined.
    /// </summary>
    private (int Spins, double Won) Slot()
    {
        var slot = _manager.slotController;
        return slot is null ? (0, 0) : (slot.Spins, ValueOf(slot.Won));
    }

    /// <summary>
    /// Adds up building levels over the cities, so [[1, 2], [3]] gives 6. Raising a building by one
    /// level therefore counts as one building bought.
    /// </summary>
    private int Buildings()
    {
        if (_report.Read("meta")?["buildingLevels"] is not JsonArray cities) return 0;
        var sum = 0;
        foreach (var city in cities)
        {
            if (city is not JsonArray levels) continue;
            foreach (var level in levels) sum += level?.GetValue<int>() ?? 0;
        }

        return sum;
    }

    private int AdsWatched() => _report.Read("ads")?["videoRewarded"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;

    internal static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
