using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Upgrades;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Progression;

/// <summary>
/// The unlock progress of the locked station kinds, kept in <see cref="RewardedBetSaveData"/>: the
/// bar of the kind being filled gains <see cref="unitProgress"/> per won level; a full bar moves
/// the filling on to the next locked kind at once, and the full kind is unlocked only when the
/// player claims it (<see cref="UnlockBet"/>). A kind left unclaimed comes round again after the
/// others. Runs only in the A/B state <see cref="ABTestController.ABTestState.RewardedBet"/>.
/// </summary>
public sealed class RewardedBetProgresser : Component
{
    /// <summary>Percent the bar gains per won level.</summary>
    public float unitProgress;

    public RewardedBetSettings? rewardedBetSettings;

    /// <summary>The kinds of the settings not unlocked yet, in settings order.</summary>
    public List<RewardedBetProgress> unlockedBetList = [];

    private bool _progressFullyCompleted;
    private int _currentBetIndex = -1;
    private string? _unlockId;
    private string? _unlockName;

    /// <summary>The kind whose bar is filling, or null once every kind is unlocked.</summary>
    public RewardedBetProgress? CurrentBet => _progressFullyCompleted || unlockedBetList.Count == 0 ? null : unlockedBetList[_currentBetIndex];

    /// <summary>The kind whose bar was filled last and waits to be claimed, or null.</summary>
    public string? PendingUnlockId => _unlockId;

    public bool ProgressFullyCompleted => _progressFullyCompleted;

    // At start, after the save system has read the saved progress (it loads as it wakes).
    protected override void Start() => SetUnlockList();

    /// <summary>Rebuilds the list of kinds still locked and finds the one whose bar is filling.</summary>
    public void SetUnlockList()
    {
        unlockedBetList.Clear();
        var unlocked = RewardedBetSaveData.UnlockedBetItemIds;
        if (rewardedBetSettings is not null)
        {
            foreach (var entry in rewardedBetSettings.betList)
                if (!unlocked.Contains(entry.id)) unlockedBetList.Add(entry);
        }

        if (unlockedBetList.Count == 0)
        {
            _progressFullyCompleted = true;
            return;
        }

        _progressFullyCompleted = false;
        var match = -1;
        for (var i = 0; i < unlockedBetList.Count; i++)
            if (unlockedBetList[i].id == RewardedBetSaveData.ProgressItemId) match = i;
        if (match >= 0) _currentBetIndex = match;
        else if (_currentBetIndex == -1) _currentBetIndex = 0;
        // An index kept from a longer list (the kind it pointed at was unlocked) starts the round again.
        if (_currentBetIndex >= unlockedBetList.Count) _currentBetIndex = 0;
    }

    /// <summary>Whether the bar is offered: in the rewarded-bet variant while some kind is still locked.</summary>
    public bool CheckProgress() => ABTestController.ABState == ABTestController.ABTestState.RewardedBet && !_progressFullyCompleted;

    /// <summary>
    /// Once per won level: the filling kind's bar gains one step (saved); a bar that reaches 100
    /// moves the filling on (<see cref="NextBet"/>). Answers the bar's fill before and after, in
    /// percent, and its colours; all zeros when nothing is left to unlock.
    /// </summary>
    public ProgressionController.ProgressionValues GetProgressBet()
    {
        if (CurrentBet is not { } entry) return default;
        var old = RewardedBetSaveData.ProgressPercent;
        // A hand-edited or damaged save must not show a bar beyond its ends.
        old = float.IsFinite(old) ? Math.Clamp(old, 0f, 100f) : 0f;
        var next = Math.Clamp(old + unitProgress, 0f, 100f);
        _unlockName = entry.name;
        RewardedBetSaveData.ProgressItemId = entry.id;
        RewardedBetSaveData.ProgressPercent = next;
        Save();
        if (next == 100f) NextBet(entry);
        return new ProgressionController.ProgressionValues(old, next, entry.progressVisual, entry.progressVisualBG);
    }

    /// <summary>The full kind waits to be claimed; the next locked kind starts filling from 0.</summary>
    public void NextBet(RewardedBetProgress completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _unlockId = completed.id;
        _currentBetIndex = (_currentBetIndex + 1) % unlockedBetList.Count;
        RewardedBetSaveData.ProgressItemId = unlockedBetList[_currentBetIndex].id;
        RewardedBetSaveData.ProgressPercent = 0f;
        Save();
    }

    /// <summary>Unlocks the kind whose bar was filled last (after its rewarded video); nothing waits, nothing happens.</summary>
    public void UnlockBet()
    {
        if (_unlockId is not { } id)
        {
            Log.Warning("rewarded bets: nothing to unlock, no bar has been filled");
            return;
        }

        _unlockId = null;
        var unlocked = RewardedBetSaveData.UnlockedBetItemIds;
        if (!unlocked.Contains(id)) unlocked.Add(id);
        Save();
        if (SaveManager.HasStore) SaveManager.LoadClass(typeof(RewardedBetSaveData));
        SetUnlockList();
    }

    /// <summary>The name of the kind whose bar was shown last.</summary>
    public string GetBetName() => _unlockName ?? CurrentBet?.name ?? "";

    /// <summary>The bar's colours of the kind being filled; neutral once everything is unlocked.</summary>
    public (Color Fill, Color Background) CurrentColors() =>
        CurrentBet is { } bet ? (bet.progressVisual, bet.progressVisualBG) : (UI.Theme.Neutral, UI.Theme.Track);

    private static void Save()
    {
        if (SaveManager.HasStore) SaveManager.SaveClass(typeof(RewardedBetSaveData));
    }
}
