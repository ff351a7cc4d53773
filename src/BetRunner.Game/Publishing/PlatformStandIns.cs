using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The global publisher's SDK as the desktop sees it: no such service exists here, so every
/// request is written to the log with the prefix "[global-sdk] " and kept in <see cref="Calls"/>
/// for tests and for whoever reads the log.
/// </summary>
public sealed class GlobalPublisherSdk : ISceneFeature
{
    public const string LogPrefix = "[global-sdk] ";

    private readonly List<string> _calls = [];
    private AnalyticsLog? _analytics;

    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Where the SDK's analytics events are written, as lines of the "global" SDK.</summary>
    private AnalyticsLog Analytics => _analytics ?? throw new InvalidOperationException("the global publisher's SDK is not attached to a scene");

    public void Attach(Scene scene) => _analytics = GameSession.Of(scene).Get<AnalyticsLog>();

    public void GameStarted(string levelNumber)
    {
        Record($"game started, level {levelNumber}");
        Analytics.WritePairs(AnalyticsLog.Global, "game_started", "level", levelNumber);
    }

    public void GameFinished(bool levelComplete, int score, string levelNumber)
    {
        var complete = levelComplete ? "true" : "false";
        Record($"game finished, level {levelNumber}, complete {complete}, score {score}");
        Analytics.WritePairs(AnalyticsLog.Global, "game_finished", "level", levelNumber, "complete", complete, "score", score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Interstitial display conditions: delays in seconds, games between interstitials, delay after a rewarded video.</summary>
    public void SetInterstitialConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween, int delayAfterRewarded) =>
        Record($"interstitial conditions: first after {delayBeforeFirst} s, {delayBetween} s between, at most {maxGamesBetween} games between, {delayAfterRewarded} after a rewarded video");

    /// <summary>A custom analytics event by name.</summary>
    public void CustomEvent(string eventName)
    {
        Record($"custom event {eventName}");
        Analytics.Write(AnalyticsLog.Global, eventName);
    }

    private void Record(string call)
    {
        _calls.Add(call);
        Log.Info(LogPrefix + call);
    }
}

public enum HapticPattern
{
    Success = 0,
    Failure = 1,
    Warning = 2,
    LightImpact = 3,
    MediumImpact = 4,
}

/// <summary>
/// The haptics library's interface. The desktop cannot vibrate, so the switch and every pattern
/// played while switched on are logged with the prefix "[haptics] " and kept in <see cref="Calls"/>.
/// </summary>
public sealed class Haptics : ISceneFeature
{
    public const string LogPrefix = "[haptics] ";

    private readonly List<string> _calls = [];

    public bool IsOn { get; private set; } = true;

    public IReadOnlyList<string> Calls => _calls;

    public void Attach(Scene scene)
    {
    }

    public void SetHapticsActive(bool on)
    {
        IsOn = on;
        Record(on ? "on" : "off");
    }

    public void Play(HapticPattern pattern)
    {
        if (IsOn) Record($"play {pattern}");
    }

    private void Record(string call)
    {
        _calls.Add(call);
        Log.Info(LogPrefix + call);
    }
}
