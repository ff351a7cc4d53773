using BetRunner.Engine.Persistence;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Game.Tests;

/// <summary>
/// Tests that touch the save system's static state, the game's save classes or the money
/// system's class-wide events: they run one at a time, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveStateCollection
{
    public const string Name = "Save state";
}

internal static class SaveState
{
    /// <summary>Puts every static of the save system, the money system and the game's save classes back to start values.</summary>
    public static void Reset(Preferences? store = null, IEnumerable<Type>? saveClasses = null)
    {
        SaveManager.ResetStaticState(saveClasses, store);
        MoneySystem.ResetStaticState();
        MoneySave.moneys = [];
        MoneySave.leaderboardMoneys = [];
        MetaSave.Cities = [];
        MetaSave.Buildings = [];
        RewardedBetSaveData.UnlockedBetItemIds = [];
        RewardedBetSaveData.ProgressItemId = null;
        RewardedBetSaveData.ProgressPercent = 0f;
    }
}
