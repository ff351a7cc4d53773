using BetRunner.Engine.Persistence;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// The upgrade levels and the shown flag as preference integers. A getter of an absent key first
/// stores 0, so the key exists from the first read on.
/// </summary>
public static class UpgradeSaveData
{
    public const string BetMultiplierKey = "BetMultiplier";
    public const string FinishMultiplierKey = "FinishMultiplier";
    public const string HasShownKey = "HasShown";

    private static Preferences Prefs => GameSession.Current.Scene.Prefs;

    public static int GetBetMultiplier() => GetOrCreate(BetMultiplierKey);

    public static void SetBetMultiplier(int level) => Prefs.SetInt(BetMultiplierKey, level);

    public static int GetFinishMultiplier() => GetOrCreate(FinishMultiplierKey);

    public static void SetFinishMultiplier(int level) => Prefs.SetInt(FinishMultiplierKey, level);

    public static int GetUpgradeShown() => GetOrCreate(HasShownKey);

    public static void SetUpgradeShown(int shown) => Prefs.SetInt(HasShownKey, shown);

    private static int GetOrCreate(string key)
    {
        var prefs = Prefs;
        if (prefs.HasKey(key)) return prefs.GetInt(key, 0);
        prefs.SetInt(key, 0);
        return 0;
    }
}
