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

    private Scene? _scene;

    public void Attach(Scene scene)
    {
        _scene = scene;
        _analytics = GameSession.Of(scene).Get<AnalyticsLog>();
    }

    public void GameStarted(string levelNumber)
    {
        Record($"game started, level {levelNumber}");
        Analytics.WritePairs(AnalyticsLog.Global, "game_started", "level", levelNumber);
    }

    public void GameFinished(bool levelComplete, int score, string levelNumber)
    {
        var complete = levelComplete ? "true" : "false";
        _gamesSinceInterstitial++;
        Record($"game finished, level {levelNumber}, complete {complete}, score {score}");
        Analytics.WritePairs(AnalyticsLog.Global, "game_finished", "level", levelNumber, "complete", complete, "score", score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Interstitial display conditions: delays in seconds, games between interstitials, delay after a rewarded video.</summary>
    public void SetInterstitialConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween, int delayAfterRewarded)
    {
        _conditions = (delayBeforeFirst, delayBetween, maxGamesBetween, delayAfterRewarded);
        Record($"interstitial conditions: first after {delayBeforeFirst} s, {delayBetween} s between, at most {maxGamesBetween} games between, {delayAfterRewarded} after a rewarded video");
    }

    // ---- Ads, over the same ad service (and overlay) as the ads facade ----

    /// <summary>The ad service this SDK shows its ads with; none: nothing is ever ready.</summary>
    public IAdService? AdService { get; set; }

    /// <summary>True while a full-screen ad shows; an interstitial asked for then is dropped.</summary>
    public Func<bool>? IsFullScreenAdShowing { get; set; }

    /// <summary>The SDK's rewarded position on the ad service.</summary>
    public const string RewardedPosition = "global_rewarded";

    public const string Cohort = "Control";

    private (int First, int Between, int MaxGames, int AfterRewarded) _conditions = (0, 0, 0, -1);
    private double? _lastInterstitial;
    private double? _lastRewarded;
    private int _gamesSinceInterstitial;
    private bool _videoPending;

    /// <summary>The last rewarded video of this SDK was watched to its reward.</summary>
    public bool RewardedVideoWatched { get; private set; }

    public int InterstitialsShown { get; private set; }

    public bool IsRewardedVideoAvailable() => AdService?.IsReady(RewardedPosition) ?? false;

    /// <summary>
    /// Shows the SDK's rewarded video; <paramref name="onComplete"/> hears whether it was watched.
    /// One at a time: a request while one is pending is ignored with a log line.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_videoPending)
        {
            Log.Warning(LogPrefix + "rewarded video ignored: one is still pending");
            return;
        }

        Record("show rewarded video");
        if (AdService is not { } ads)
        {
            onComplete(false);
            return;
        }

        _videoPending = true;
        RewardedVideoWatched = false;
        ads.Open(RewardedPosition, (code, _) =>
        {
            _videoPending = false;
            RewardedVideoWatched = code == AdResultCode.Success;
            if (RewardedVideoWatched) _lastRewarded = Now;
            Record($"rewarded video {(RewardedVideoWatched ? "watched" : "not watched")}");
            onComplete(RewardedVideoWatched);
        });
    }

    /// <summary>Shows an interstitial when the display conditions allow; dropped with a log line while a full-screen ad shows.</summary>
    public bool ShowInterstitial()
    {
        if (IsFullScreenAdShowing?.Invoke() == true)
        {
            Record("interstitial dropped: a full-screen ad is showing");
            return false;
        }

        var now = Now;
        var (first, between, maxGames, afterRewarded) = _conditions;
        string? why = null;
        if (now < first) why = $"the first waits {first} s";
        else if (_lastInterstitial is { } last && now - last < between && _gamesSinceInterstitial < maxGames) why = $"{between} s between interstitials";
        else if (afterRewarded >= 0 && _lastRewarded is { } rewarded && now - rewarded < afterRewarded) why = $"{afterRewarded} s after a rewarded video";
        if (why is not null || AdService is not { } ads)
        {
            Record($"interstitial not shown: {why ?? "no ad service"}");
            return false;
        }

        _lastInterstitial = now;
        _gamesSinceInterstitial = 0;
        InterstitialsShown++;
        Record("show interstitial");
        ads.Open("global_interstitial", null);
        return true;
    }

    /// <summary>The player's A/B cohort of the SDK.</summary>
    public string GetAbCohort() => Cohort;

    /// <summary>Reports a cohort (an "ab_cohort" event): the SDK's own, or the one the game switched to.</summary>
    public void ReportCohort(string cohort = Cohort)
    {
        Record($"cohort {cohort}");
        Analytics.WritePairs(AnalyticsLog.Global, "ab_cohort", "cohort", cohort);
    }

    private double Now => _scene?.Time.UnscaledTimeAsDouble ?? 0;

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
/// played while switched on are logged with the prefix "[haptics] " and the latest kept in
/// <see cref="Calls"/>. Every popping bill plays a pattern, so the history is bounded: a long
/// session would otherwise keep one entry per bill it ever moved.
/// </summary>
public sealed class Haptics : ISceneFeature
{
    public const string LogPrefix = "[haptics] ";

    /// <summary>At least this many of the latest calls stay in <see cref="Calls"/>.</summary>
    public const int KeptCalls = 1000;

    private readonly List<string> _calls = [];

    public bool IsOn { get; private set; } = true;

    /// <summary>The latest calls, oldest first: at least the last <see cref="KeptCalls"/> (all of them while fewer were made).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Every call made since the start, including those no longer in <see cref="Calls"/>.</summary>
    public long CallCount { get; private set; }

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
        if (!IsOn) return;
        // Every bill that pops plays one: the texts are made once per pattern, not per play.
        if ((uint)pattern < (uint)PlayTexts.Length && PlayTexts[(int)pattern] is { } text) Record(text, PlayLines[(int)pattern]!);
        else Record($"play {pattern}");
    }

    // By the pattern's value.
    private static readonly string?[] PlayTexts = TextsOfPatterns("play ");

    private static readonly string?[] PlayLines = TextsOfPatterns(LogPrefix + "play ");

    private static string?[] TextsOfPatterns(string prefix)
    {
        var patterns = Enum.GetValues<HapticPattern>();
        var texts = new string?[patterns.Max(p => (int)p) + 1];
        foreach (var p in patterns) texts[(int)p] = prefix + p;
        return texts;
    }

    private void Record(string call) => Record(call, LogPrefix + call);

    private void Record(string call, string line)
    {
        // Trimmed in halves, so the history costs one move per KeptCalls calls.
        if (_calls.Count >= 2 * KeptCalls) _calls.RemoveRange(0, _calls.Count - KeptCalls);
        _calls.Add(call);
        CallCount++;
        Log.Info(line);
    }
}
