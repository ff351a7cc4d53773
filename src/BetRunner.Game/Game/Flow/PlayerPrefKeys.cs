/*
 * Names the preference keys for a few settings and ranking numbers, and wraps the ranking numbers
 * in getters and setters. Each getter goes through GetOrWrite, so a first read also writes its
 * fallback into the store, while the setters store the value as given.
 */
using BetRunner.Engine.Persistence;

namespace BetRunner.Game.Flow;

/// <summary>
/// Preference keys of the game's settings and rank values. The world-rank score and the gradual
/// win ratio share one key, so they are one stored value.
/// </summary>
public static class PlayerPrefKeys
{
    public const string IsMusicEnabled = "IsMusicEnabled";
    public const string IsVibrationEnabled = "IsVibrationEnabled";
    public const string IsSoundEnabled = "IsSoundEnabled";
    public const string WorldRank = "WorldRank";
    public const string UserWorldRankScore = "UserWorldRankScore";
    /// <summary>
    /// Same string as UserWorldRankScore, so on an empty store the first getter called seeds both:
    /// after GetUserWorldRankScore stores 10, GetWinRatio returns 10 and not gradualMaxWinRatio.
    /// </summary>
    public const string CurrentGradualWinRatio = "UserWorldRankScore";
    public const string MetaOpenLevel = "MetaOpenLevel";

    public static int GetUserWorldRankScore(Preferences prefs) => GetOrWrite(prefs, UserWorldRankScore, 10);

    public static void SetUserWorldRankScore(Preferences prefs, int value) => prefs.SetInt(UserWorldRankScore, value);

    public static int GetWorldRank(Preferences prefs) => GetOrWrite(prefs, WorldRank, 1076);

    public static void SetWorldRank(Preferences prefs, int value) => prefs.SetInt(WorldRank, value);

    public static int GetWinRatio(Preferences prefs, GameSettings settings) => GetOrWrite(prefs, CurrentGradualWinRatio, settings.gradualMaxWinRatio);

    public static void SetWinRatio(Preferences prefs, int value) => prefs.SetInt(CurrentGradualWinRatio, value);

    private static int GetOrWrite(Preferences prefs, string key, int fallback)
    {
        // The fallback applies only while the key is absent; a stored 0 is returned as 0.
        if (prefs.HasKey(key)) return prefs.GetInt(key, fallback);
        prefs.SetInt(key, fallback);
        return fallback;
    }
}
