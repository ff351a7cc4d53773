using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Game.Tests;

/// <summary>
/// Tests that touch the game's save classes: their fields are process-wide (the save system reads
/// and writes them as public static fields), so these tests run one at a time, never beside
/// another test that touches them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveStateCollection
{
    public const string Name = "Save state";
}

internal static class SaveState
{
    /// <summary>
    /// Puts the game's save classes back to their start values and starts a fresh game session on
    /// this thread (a scene of its own), bound to <paramref name="store"/> and using
    /// <paramref name="saveClasses"/> when given. A scene built afterwards has a session of its own.
    /// </summary>
    public static Scene Reset(Preferences? store = null, IEnumerable<Type>? saveClasses = null)
    {
        var scene = new Scene(new SceneOptions { Preferences = store ?? Preferences.InMemory() });
        if (saveClasses is not null) SaveManager.UseSaveClasses(saveClasses);
        if (store is not null) SaveManager.Store = store;
        MoneySave.moneys = [];
        MoneySave.leaderboardMoneys = [];
        MetaSave.Cities = [];
        MetaSave.Buildings = [];
        RewardedBetSaveData.UnlockedBetItemIds = [];
        RewardedBetSaveData.ProgressItemId = null;
        RewardedBetSaveData.ProgressPercent = 0f;
        return scene;
    }
}
