using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests;

/// <summary>
/// Tests of the save system with save classes of their own: those classes keep their values in
/// plain static fields, shared by the whole process, so these tests run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveStateCollection
{
    public const string Name = "Save state";
}

internal static class SaveState
{
    /// <summary>
    /// Starts a fresh game session on this thread (a scene of its own, so the game's save classes
    /// hold their start values), bound to <paramref name="store"/> and using
    /// <paramref name="saveClasses"/> when given. A scene built afterwards has a session of its own.
    /// </summary>
    public static Scene Reset(Preferences? store = null, IEnumerable<Type>? saveClasses = null)
    {
        var scene = new Scene(new SceneOptions { Preferences = store ?? Preferences.InMemory() });
        if (saveClasses is not null) SaveManager.UseSaveClasses(saveClasses);
        if (store is not null) SaveManager.Store = store;
        return scene;
    }

    /// <summary>Stores a balance (unit amounts, lowest first) as the game saves it, for a scene built on <paramref name="prefs"/> to load.</summary>
    public static void StoreBalance(Preferences prefs, params int[] units) =>
        prefs.SetString("MoneySave", "{\"moneys\":[" + string.Join(',', units) + "],\"leaderboardMoneys\":[]}");
}
