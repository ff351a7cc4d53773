using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;
using BetRunner.Game.Upgrades;

namespace BetRunner.Game.Progression;

/// <summary>
/// The meta city's milestone bar: how far the level just won has brought the player from the
/// previous milestone towards the next one. The table is in use from the moment the A/B state is
/// <see cref="ABTestController.ABTestState.Meta"/> (at start or later) and stays so.
/// </summary>
public sealed class ProgressionController : Component
{
    /// <summary>A bar's fill before and after this level, in percent (to 0: nothing to show), and its colours.</summary>
    public readonly record struct ProgressionValues(float progressionFrom, float progressionTo, Color image, Color bgImage);

    public ProgressionListData? meta;

    /// <summary>Tells the player's level number after the win.</summary>
    public LevelController? levelController;

    private static readonly SortedDictionary<int, ProgressionItemVisuals> Empty = [];

    private SortedDictionary<int, ProgressionItemVisuals> _activeList = Empty;
    private float _lastProgressLevel;
    private float _nextProgressLevel;
    private bool _progressCompleted;

    /// <summary>Raised once, when the last milestone is reached.</summary>
    public event Action? OnAllItemCompleted;

    public bool ProgressCompleted => _progressCompleted;

    /// <summary>Whether the milestone table is in use.</summary>
    public bool IsActive => _activeList.Count > 0;

    public float NextProgressLevel => _nextProgressLevel;

    protected override void Awake() => ABTestController.ABStateUpdated += OnABStateUpdated;

    // At start: the A/B controller, installed earlier, has applied the start variant by then.
    protected override void Start()
    {
        if (ABTestController.ABState == ABTestController.ABTestState.Meta) Activate();
    }

    protected override void OnDestroy() => ABTestController.ABStateUpdated -= OnABStateUpdated;

    private void OnABStateUpdated(ABTestController.ABTestState state)
    {
        if (state == ABTestController.ABTestState.Meta) Activate();
    }

    private void Activate()
    {
        if (meta is not null) _activeList = meta.progressList;
    }

    private int Level => levelController?.levelCount ?? 1;

    /// <summary>Whether the meta bar is shown: in the meta variant while some milestone is at or above the level just won.</summary>
    public bool CheckProgress()
    {
        if (ABTestController.ABState != ABTestController.ABTestState.Meta) return false;
        var won = Level - 1;
        foreach (var key in _activeList.Keys)
            if (key >= won) return true;
        return false;
    }

    /// <summary>The bar of the level just won; all zeros past the last milestone.</summary>
    public ProgressionValues GetProgress()
    {
        if (_progressCompleted) return default;
        var level = Level;
        var index = 0;
        var found = false;
        var key = 0;
        var previous = 0;
        var lastKey = 0;
        foreach (var (k, _) in _activeList)
        {
            lastKey = k;
            if (found) continue;
            if (k >= level - 1)
            {
                found = true;
                key = k;
                continue;
            }

            previous = k;
            index++;
        }

        if (!found) return default;
        // The first milestone counts from level 0: a value kept from a later milestone (the level
        // number taken back by the debug tools) would put the bar beyond its ends.
        _lastProgressLevel = index > 0 ? previous : 0f;
        _nextProgressLevel = key;
        var visuals = _activeList[key];
        var span = _nextProgressLevel - _lastProgressLevel;
        var from = (level - 2 - _lastProgressLevel) / span * 100f;
        var to = (level - 1 - _lastProgressLevel) / span * 100f;
        if (key == lastKey && key == level - 1)
        {
            _progressCompleted = true;
            OnAllItemCompleted?.Invoke();
        }

        return new ProgressionValues(from, to, visuals.visual, visuals.background);
    }

    /// <summary>The milestone the next won level counts towards, or null past the last one.</summary>
    public int? NextMilestone()
    {
        if (_progressCompleted) return null;
        var level = Level;
        foreach (var key in _activeList.Keys)
            if (key >= level) return key;
        return null;
    }
}
