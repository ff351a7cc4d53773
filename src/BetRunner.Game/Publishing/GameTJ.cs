using System.Globalization;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>The statistics service of the publisher services SDK.</summary>
public interface IStatisticsService
{
    void CustomEvent(string eventId);

    void CustomEvent(string eventId, string label);

    void CustomEvent(string eventId, IReadOnlyList<KeyValuePair<string, string?>> map);

    void LevelStart(string levelName);

    void LevelFinish(string levelName, string score);

    void LevelFail(string levelName, string score);
}

/// <summary>The desktop's statistics service: every call is a line of the session's analytics file.</summary>
public sealed class JsonlStatisticsService(AnalyticsLog log) : IStatisticsService
{
    public void CustomEvent(string eventId) => log.Write(AnalyticsLog.Publisher, eventId);

    public void CustomEvent(string eventId, string label) => log.WriteLabel(AnalyticsLog.Publisher, eventId, label);

    public void CustomEvent(string eventId, IReadOnlyList<KeyValuePair<string, string?>> map) => log.Write(AnalyticsLog.Publisher, eventId, map);

    public void LevelStart(string levelName) => log.WritePairs(AnalyticsLog.Publisher, "level_start", "level", levelName);

    public void LevelFinish(string levelName, string score) => log.WritePairs(AnalyticsLog.Publisher, "level_finish", "level", levelName, "score", score);

    public void LevelFail(string levelName, string score) => log.WritePairs(AnalyticsLog.Publisher, "level_fail", "level", levelName, "score", score);
}

/// <summary>
/// Formats and checks the game's analytics events and sends them to the statistics service at
/// once; keeps the level name of the last level start for the finish and fail calls.
/// </summary>
public static class GameTJ
{
    public const string LogPrefix = "=======> ";

    private sealed class SessionState
    {
        public string currLevelName = "";
        public IStatisticsService? service;
        public Action<string>? onVideoAdShow;
        public Action<string>? onVideoAdPlay;
        public Action<string>? onVideoAdSuccess;
        public Action<string>? onVideoAdFail;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The statistics service; the session's analytics file unless set.</summary>
    public static IStatisticsService Service
    {
        get => State.service ??= new JsonlStatisticsService(GameSession.Current.Get<AnalyticsLog>());
        set => State.service = value;
    }

    public static string currLevelName => State.currLevelName;

    // Declared for the video ad reports; nothing raises them.
    public static event Action<string>? onVideoAdShow { add => State.onVideoAdShow += value; remove => State.onVideoAdShow -= value; }

    public static event Action<string>? onVideoAdPlay { add => State.onVideoAdPlay += value; remove => State.onVideoAdPlay -= value; }

    public static event Action<string>? onVideoAdSuccess { add => State.onVideoAdSuccess += value; remove => State.onVideoAdSuccess -= value; }

    public static event Action<string>? onVideoAdFail { add => State.onVideoAdFail += value; remove => State.onVideoAdFail -= value; }

    public static void initVideoAdEvents()
    {
    }

    public static string videoAdEventId(string adName) => adName;

    /// <summary>An event with an optional label; a blank label sends the id alone.</summary>
    public static void CustomEvent(string eventId, string? label = null)
    {
        Log.Info(LogPrefix + "CustomEvent " + eventId + " - " + label);
        if (string.IsNullOrWhiteSpace(label)) Service.CustomEvent(eventId);
        else Service.CustomEvent(eventId, label);
    }

    /// <summary>An event with key-value parameters; an empty map sends nothing, a blank key is logged and dropped.</summary>
    public static void CustomEvent(string eventId, IReadOnlyList<KeyValuePair<string, string?>>? map)
    {
        if (map is null || map.Count == 0) return;
        var joined = string.Join(",", map.Select(p => p.Key + ":" + (p.Value ?? "")));
        if (map.Any(p => string.IsNullOrWhiteSpace(p.Key)))
        {
            Log.Info(LogPrefix + "[Invliad] CustomEvent " + eventId + " - " + joined);
            return;
        }

        Log.Info(LogPrefix + "CustomEvent " + eventId + " - " + joined);
        Service.CustomEvent(eventId, map);
    }

    /// <summary>One pair, then pairs laid out key, value …; a later equal key replaces the value in place, an odd last element is ignored.</summary>
    public static void CustomEvent(string eventId, string key, string val, params string[] keyValues)
    {
        var map = new List<KeyValuePair<string, string?>> { new(key, val) };
        if (keyValues is { Length: >= 2 })
        {
            for (var i = 0; i + 1 < keyValues.Length; i += 2)
            {
                var at = map.FindIndex(p => p.Key == keyValues[i]);
                var pair = new KeyValuePair<string, string?>(keyValues[i], keyValues[i + 1]);
                if (at >= 0) map[at] = pair;
                else map.Add(pair);
            }
        }

        CustomEvent(eventId, map);
    }

    public static void Level_Enter(int id) => Level_Enter(id.ToString(CultureInfo.InvariantCulture));

    public static void Level_Enter(string leveName)
    {
        State.currLevelName = leveName;
        Log.Info(LogPrefix + "Level_Enter " + leveName);
        Service.LevelStart(leveName);
    }

    public static void Level_Fail()
    {
        var name = State.currLevelName;
        Log.Info(LogPrefix + "Level_Fail " + name);
        Service.LevelFail(name, "");
    }

    public static void Level_Succ()
    {
        var name = State.currLevelName;
        Log.Info(LogPrefix + "Level_Succ " + name);
        Service.LevelFinish(name, "");
    }
}

/// <summary>The game's named analytics events.</summary>
public static class MyGameTJ
{
    public static void LoadingShow() => GameTJ.CustomEvent("app_loading_show");

    public static void HomeShow() => GameTJ.CustomEvent("app_home_show");

    public static void VideoShow(string adPos) => GameTJ.CustomEvent("ad_video_ready", "ad_pos", adPos);

    public static void SelfInGame(string info, int value, params string[] param) =>
        GameTJ.CustomEvent("self_inGame", info, value.ToString(CultureInfo.InvariantCulture), param);

    public static void SelfBuff(string info, int value, params string[] param) =>
        GameTJ.CustomEvent("self_buff", info, value.ToString(CultureInfo.InvariantCulture), param);

    public static void SelfCasino(string info, int value, params string[] param) =>
        GameTJ.CustomEvent("self_casino", info, value.ToString(CultureInfo.InvariantCulture), param);
}
