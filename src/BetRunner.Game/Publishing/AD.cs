/*
 * Opens and closes ads through a replaceable service and turns its answers into game callbacks.
 * The methods are static, but their state lives in one SessionState per game session, so a scene
 * must be current on the calling thread before they touch it. Interstitials answer straight from
 * the service callback through ReportPlaque. A rewarded video goes from OpenVideo, which claims
 * the pending slot, to RecordVideo, which stores the answer, and on to WaitForVideo, which runs
 * the callbacks. Cross-promotion calls go out to an AdHutui marker, which works out its placement
 * and calls back into OpenHutui or OpenHutuiRect.
 */
using System.Collections;
using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The game's only door to advertising, over the ad service of the publisher services SDK
/// (<see cref="Service"/>). It adds the game's rules: the position names, the test switches of
/// <see cref="GameTest"/>, the no-ads state, the native ads' screen geometry, a nesting counter
/// for the cross-promotion placement, and the frame-polled protocol that turns the service's one
/// result callback into played / failed / not-ready / completed callbacks.
/// <para>
/// A rewarded video's outcome is one shared slot, so only one may be pending: a second request
/// while one is pending is refused with a log line and calls nothing back, rather than
/// overwriting the first one's outcome (which would double one reward and lose the other).
/// </para>
/// </summary>
public static class AD
{
    public const string LogPrefix = "=========> ";

    /// <summary>Seconds between two real readiness questions of <see cref="IsVideoReady_Lazy"/>.</summary>
    public const float INTERVAL_LAZY_READY = 5f;

    /// <summary>Reference height-to-width ratios of the native message ad (plain and 4:3 form).</summary>
    public const double screenRate3011 = 30.0 / 11.0;
    public const double screenRate169 = 16.0 / 9.0;

    /// <summary>
    /// The service receives these strings unchanged as position keys, so changing a value changes
    /// which position is asked for. This class itself passes only Banner, LoadMsg and Hutui; the
    /// other positions are chosen by callers.
    /// </summary>
    public static class AdNames
    {
        public const string Banner = "banner";
        public const string LoadMsg = "load_msg";
        public const string Hutui = "mini_video";
        public const string ChoujiangMsg = "chouj_msg";
        public const string levelWin = "level_win";
        public const string levelFail = "level_fail";
        public const string levelWinMfzs = "level_win_mfzs";
        public const string levelFailMfzs = "level_fail_mfzs";
        public const string extraMfzs = "extra_mfzs";
        public const string upgradeDjMfzs = "upgrade_dj_mfzs";
        public const string levelUpMfzs = "level_up_mfzs";
        public const string giftMfzs = "gift_mfzs";
        public const string Plaque_ExitGame = "exit_game";
    }

    /// <summary>
    /// The cached answer of IsVideoReady_Lazy for one position, with the unscaled time at which it
    /// was obtained.
    /// </summary>
    public sealed class LazyReadyState
    {
        /// <summary>
        /// Starting one full interval in the past lets the first question through even at time 0,
        /// since 0 &gt;= -5 + 5.
        /// </summary>
        public float lastTime = -5f;
        public bool isReady;
    }

    /// <summary>A readiness subscription: the callback hears each change of the position's readiness.</summary>
    public sealed class SubscribeInfo
    {
        public string adName = "";
        public bool loop;
        /// <summary>
        /// SubscribeVideoReady raises this to at least 1 second, so a looping check cannot run more
        /// often than that.
        /// </summary>
        public float interval = 1f;
        public float delay;
        public bool ignoreTimeScale;
        public Action<bool>? callback;
        /// <summary>
        /// The readiness last told to the callback. It starts as false, so a first check that finds
        /// the video not ready stays silent.
        /// </summary>
        public bool isReady;
        /// <summary>
        /// The one-shot timer of the next check; null while a check runs and after the last one, so
        /// Discard has nothing to cancel then.
        /// </summary>
        public SecondsTimerInfo? timer;
        public float lastCallbackTime;
    }

    /// <summary>The facade's state: one per game session, so a new scene starts from none of it.</summary>
    private sealed class SessionState
    {
        public IAdService? service;
        public bool isBannerShowing;
        public bool hutuiIsShowing;
        /// <summary>
        /// How many restorable hides are outstanding. The placement may open only at 0.
        /// </summary>
        public int hutuiDeepWillRestore;
        public bool isLoadMsgOpened;
        /// <summary>
        /// One cache entry per position, made by the first lazy question or reset and then kept for
        /// the session.
        /// </summary>
        public readonly Dictionary<string, LazyReadyState> lazyReadyStates = new(StringComparer.Ordinal);
        public readonly List<SubscribeInfo> subscribes = [];
        /// <summary>
        /// The three event lists run in registration order and may hold the same handler more than
        /// once when it was registered with multi.
        /// </summary>
        public readonly List<Action<string>> eventVideReady = [];
        public readonly List<Action<string>> eventVideoPlayed = [];
        public readonly List<Action<string>> eventVideoFailed = [];
        public bool isVideoAdCompleted;
        /// <summary>
        /// NotReady is also the value before an answer arrives, so it means something only once
        /// isVideoAdCompleted is true.
        /// </summary>
        public int videoAdResult = AdResultCode.NotReady;
        public AdResultParam? videoAdParam;
        public int ecpm;
        public readonly Dictionary<string, List<Action>> adClicked = new(StringComparer.Ordinal);
        public bool noAd;

        // The pending video: its name and a number that tells a late answer of an earlier one apart.
        public bool videoPending;
        public string pendingVideo = "";
        public int videoSerial;
    }

    /// <summary>
    /// Looked up on each use, so it follows the thread's current scene and throws when there is
    /// none. Work that outlives a call, such as a pending video, holds on to the SessionState
    /// object instead and stays with the session that started it.
    /// </summary>
    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The SDK's ad service; setting it fills the service's click slot with the facade's handler.</summary>
    public static IAdService? Service
    {
        get => State.service;
        set
        {
            var state = State;
            // A service that is replaced or cleared loses its handler, so its later clicks no
            // longer reach this class. Assigning the same service again skips this and only sets
            // the handler anew.
            if (state.service is { } old && old != value) old.AdClicked = null;
            state.service = value;
            if (value is not null) value.AdClicked = OnAdClicked;
        }
    }

    public static bool isBannerShowing => State.isBannerShowing;

    public static bool hutuiIsShowing => State.hutuiIsShowing;

    public static int hutuiDeepWillRestore => State.hutuiDeepWillRestore;

    public static bool isLoadMsgOpened => State.isLoadMsgOpened;

    /// <summary>
    /// Becomes true when the answer is recorded, which is before the callbacks run, and stays true
    /// until the next OpenVideo clears it.
    /// </summary>
    public static bool isVideoAdCompleted => State.isVideoAdCompleted;

    public static int videoAdResult => State.videoAdResult;

    public static AdResultParam? videoAdParam => State.videoAdParam;

    /// <summary>True while a rewarded video has been requested and its callbacks have not run yet.</summary>
    public static bool IsVideoPending => State.videoPending;

    /// <summary>The eCPM the service reported for the last rewarded video that played; 0 while one is pending.</summary>
    public static int ecpm => State.ecpm;

    public static IReadOnlyList<SubscribeInfo> subscribes => State.subscribes;

    /// <summary>No banner, no native ad, and interstitials count as played.</summary>
    public static bool haveNoAD
    {
        // The debug switches and the session's own flag are joined by OR, and the setter writes
        // only the flag. Setting false therefore does not bring ads back while the debug switches
        // ask for none.
        get => (GameTest.isEnabled && GameTest.useAdDebug && GameTest.debugNoAd) || State.noAd;
        set => State.noAd = value;
    }

    // ---- Banner ----

    public static void OpenBanner()
    {
        var state = State;
        if (haveNoAD || state.isBannerShowing) return;
        state.service?.Open(AdNames.Banner, null);
        // Set even without a service: the flag records that the game wants the banner, and it
        // turns further OpenBanner calls into no-ops until CloseBanner.
        state.isBannerShowing = true;
    }

    public static void CloseBanner()
    {
        var state = State;
        // The flag is cleared and Close is sent whether or not a banner was showing, so repeated
        // calls are allowed.
        state.isBannerShowing = false;
        state.service?.Close(AdNames.Banner);
    }

    // ---- Interstitials ----

    public static void OpenPlaque(string adName, Action<bool>? onPlayed = null, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        Log.Info(LogPrefix + "OpenPlaque adName:" + adName);
        // This test comes before the skip test, so an empty name reports a failure even when ads
        // are switched off.
        if (string.IsNullOrEmpty(adName))
        {
            ReportPlaque(adName ?? "", AdResultCode.Failed, null, onPlayed, onFailed, onNotReady, onCompleted);
            return;
        }

        // With interstitials off the caller still hears onPlayed(false) and onCompleted, so a game
        // flow that waits for the ad carries on.
        if (GameTest.isSkipPlaqueAd || haveNoAD)
        {
            ReportPlaque(adName, AdResultCode.Success, null, onPlayed, onFailed, onNotReady, onCompleted);
            return;
        }

        OpenPlaqueWithService(adName, onPlayed, onFailed, onNotReady, onCompleted);
    }

    public static void OpenPlaqueByLevel(string adName, int level, Action<bool>? onPlayed = null, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "OpenPlaqueByLevel adName:{0}, level:{1}", adName, level));
        // A negative level or an empty name is a caller error and is reported as Failed, unlike a
        // position that is merely closed at this level.
        if (level < 0 || string.IsNullOrEmpty(adName))
        {
            ReportPlaque(adName ?? "", AdResultCode.Failed, null, onPlayed, onFailed, onNotReady, onCompleted);
            return;
        }

        // Anything that stops the ad here, including a missing service or a level at which the
        // position is closed, falls through to the Success report below. OpenPlaque differs:
        // without a service it reports NotReady.
        if (!GameTest.isSkipPlaqueAd && !haveNoAD && State.service is { } service && service.IsOpenAtLevel(adName, level))
        {
            Log.Info(LogPrefix + "OpenPlaque " + adName + ", level " + level.ToString(CultureInfo.InvariantCulture));
            OpenPlaqueWithService(adName, onPlayed, onFailed, onNotReady, onCompleted);
            return;
        }

        ReportPlaque(adName, AdResultCode.Success, null, onPlayed, onFailed, onNotReady, onCompleted);
    }

    /// <summary>Does the service open this position at this level (false without a service).</summary>
    public static bool IsPlaqueOpenAtLevel(string adName, int level) => State.service?.IsOpenAtLevel(adName, level) ?? false;

    private static void OpenPlaqueWithService(string adName, Action<bool>? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        if (State.service is not { } service)
        {
            ReportPlaque(adName, AdResultCode.NotReady, null, onPlayed, onFailed, onNotReady, onCompleted);
            return;
        }

        // The callbacks travel in the closure, not in shared state, so several interstitial
        // requests can be outstanding without mixing up their answers.
        service.Open(adName, (code, param) => ReportPlaque(adName, code, param, onPlayed, onFailed, onNotReady, onCompleted));
    }

    /// <summary>
    /// The common end of each interstitial path: one of onNotReady, onPlayed or onFailed runs,
    /// chosen by the code, and onCompleted follows. A code other than NotReady and Success counts
    /// as a failure.
    /// </summary>
    private static void ReportPlaque(string adName, int code, AdResultParam? param, Action<bool>? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "AD Plaque [{0}] open result = {1}", adName, AdResultCode.Name(code)));
        switch (code)
        {
            case AdResultCode.NotReady:
                onNotReady?.Invoke();
                break;
            case AdResultCode.Success:
                // Without a parameter, as in the skipped paths, the player counts as not having
                // watched again.
                onPlayed?.Invoke(param?.WatchedAgain ?? false);
                break;
            default:
                onFailed?.Invoke();
                break;
        }

        onCompleted?.Invoke();
    }

    public static void ClosePlaque(string adName)
    {
        if (string.IsNullOrEmpty(adName)) return;
        State.service?.Close(adName);
    }

    /// <summary>
    /// Sends Close by name only. isBannerShowing and isLoadMsgOpened stay as they are, so the
    /// banner and the native message ad need their own close methods to keep those flags right.
    /// </summary>
    public static void CloseAD(string adName) => ClosePlaque(adName);

    // ---- Rewarded videos: readiness ----

    public static bool IsVideoReady(string adName, bool isForUI)
    {
        var state = State;
        // No service means not ready, unless a test switch below says otherwise.
        var ready = state.service?.IsReady(adName) ?? false;
        if (GameTest.isEnabled)
        {
            if (GameTest.isSkipVideoAd) ready = true;
            // Applied last, so with useAdDebug on, debugAdReady decides alone and can turn a
            // skipped video's readiness back to false.
            if (GameTest.useAdDebug) ready = GameTest.debugAdReady;
        }

        Log.Info(LogPrefix + "AD Video [" + adName + " isReady = " + (ready ? "True" : "False"));
        // The event fires on each UI question that finds the video ready, not only when readiness
        // changes; handlers must accept repeats.
        if (isForUI && ready) InvokeIsolated(state.eventVideReady, adName, "eventVideReady");
        return ready;
    }

    public static bool IsVideoReady_Lazy(string adName, bool isForUI)
    {
        var state = State;
        if (!state.lazyReadyStates.TryGetValue(adName, out var lazy))
        {
            lazy = new LazyReadyState();
            state.lazyReadyStates[adName] = lazy;
        }

        var now = GameSession.Current.Scene.Time.UnscaledTime;
        // A position asked at 12 s answers from the cache until 17 s. A cached answer does not go
        // through IsVideoReady, so it raises no ready event either. Unscaled time keeps the
        // interval independent of the game's time scale.
        if (now >= lazy.lastTime + INTERVAL_LAZY_READY)
        {
            lazy.isReady = IsVideoReady(adName, isForUI);
            lazy.lastTime = now;
        }

        return lazy.isReady;
    }

    public static void ResetVideoReady_Lazy(string adName)
    {
        var state = State;
        if (!state.lazyReadyStates.TryGetValue(adName, out var lazy))
        {
            lazy = new LazyReadyState();
            state.lazyReadyStates[adName] = lazy;
        }

        // Any value below -5 makes the interval count as over at time 0 and later, so the next
        // lazy question reaches the service instead of the cache.
        lazy.lastTime = -6f;
        lazy.isReady = false;
    }

    /// <summary>
    /// Checks the position's readiness after <paramref name="delay"/> seconds (and every
    /// <paramref name="interval"/> seconds with <paramref name="loop"/>); the callback hears the
    /// changes. The timers ignore a duration of 0, so a subscription without a delay never checks.
    /// </summary>
    public static SubscribeInfo SubscribeVideoReady(string adName, bool loop, float interval, float delay, bool ignoreTimeScale, Action<bool> callback)
    {
        var info = new SubscribeInfo
        {
            adName = adName,
            loop = loop,
            interval = Math.Max(1f, interval),
            delay = Math.Max(0f, delay),
            ignoreTimeScale = ignoreTimeScale,
            callback = callback,
        };
        // Listed before the timer is made, because CheckSubscription re-arms a looping
        // subscription only while it is in this list.
        State.subscribes.Add(info);
        info.timer = GameTimer.inst.AddTimer(info.delay, 1, ignoreTimeScale, () => CheckSubscription(info));
        return info;
    }

    /// <summary>
    /// Runs when a subscription's timer fires. It asks as a UI question, so each check that finds
    /// the video ready also raises the ready event, while the subscription's own callback hears
    /// only changes.
    /// </summary>
    private static void CheckSubscription(SubscribeInfo info)
    {
        info.timer = null;
        var ready = IsVideoReady(info.adName, true);
        if (ready != info.isReady)
        {
            // Stored before the callback runs, so code called from it already sees the new
            // readiness.
            info.isReady = ready;
            info.lastCallbackTime = GameSession.Current.Scene.Time.UnscaledTime;
            info.callback?.Invoke(ready);
        }

        // Each check arms the next one with a fresh one-shot timer. Membership is tested after the
        // callback because the callback may have unsubscribed, and re-arming then would bring the
        // subscription back to life.
        if (info.loop && State.subscribes.Contains(info))
            info.timer = GameTimer.inst.AddTimer(info.interval, 1, info.ignoreTimeScale, () => CheckSubscription(info));
    }

    public static void UnsubscribeVideoReady(string adName, Action<bool> callback)
    {
        var list = State.subscribes;
        // Delegates compare by target and method, so the same method of the same object matches.
        // Only the first matching subscription is removed.
        var index = list.FindIndex(s => s.adName == adName && s.callback == callback);
        if (index >= 0) Discard(list, index);
    }

    public static void UnsubscribeVideoReady(SubscribeInfo info)
    {
        var list = State.subscribes;
        var index = list.IndexOf(info);
        if (index >= 0) Discard(list, index);
    }

    /// <summary>
    /// Takes the subscription off the list and cancels its waiting timer. Both are needed: the list
    /// entry controls re-arming, and the timer would still run one more check.
    /// </summary>
    private static void Discard(List<SubscribeInfo> list, int index)
    {
        var info = list[index];
        list.RemoveAt(index);
        if (info.timer is { } timer) GameTimer.inst.RemoveTimer(timer);
        info.timer = null;
    }

    // ---- Rewarded videos: the event lists ----

    public static void RegEventVideoReady(Action<string> handler, bool multi = false) => Reg(State.eventVideReady, handler, multi);

    public static void RegEventVideoPlayed(Action<string> handler, bool multi = false) => Reg(State.eventVideoPlayed, handler, multi);

    public static void RegEventVideoFailed(Action<string> handler, bool multi = false) => Reg(State.eventVideoFailed, handler, multi);

    public static void UnRegEventVideoReady(Action<string> handler) => State.eventVideReady.Remove(handler);

    public static void UnRegEventVideoPlayed(Action<string> handler) => State.eventVideoPlayed.Remove(handler);

    public static void UnRegEventVideoFailed(Action<string> handler) => State.eventVideoFailed.Remove(handler);

    private static void Reg(List<Action<string>> list, Action<string> handler, bool multi)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Without multi, one earlier entry of the handler is removed first, so registering again
        // does not double the calls but moves the handler to the end of the order.
        if (!multi) list.Remove(handler);
        list.Add(handler);
    }

    /// <summary>
    /// Calls each handler with the position name. An exception is logged under the list's name and
    /// does not stop the remaining handlers or the caller.
    /// </summary>
    private static void InvokeIsolated(List<Action<string>> handlers, string adName, string listName)
    {
        if (handlers.Count == 0) return;
        // A copy, so a handler that registers or removes handlers does not disturb the walk.
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(adName);
            }
            catch (Exception e)
            {
                Log.Error(listName + " EXCPTION : " + e.Message);
            }
        }
    }

    // ---- Rewarded videos: showing ----

    public static void OpenVideo(string adName, Action? onPlayed, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null) =>
        OpenVideo(adName, onPlayed is null ? null : _ => onPlayed(), onFailed, onNotReady, onCompleted);

    public static void OpenVideo(string adName, Action<bool>? onPlayed, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        var state = State;
        // The refusal must come before any state is touched, since the lines below would wipe the
        // answer that the pending video is waiting for.
        if (state.videoPending)
        {
            Log.Warning(LogPrefix + "AD Video [" + adName + "] ignored: the video [" + state.pendingVideo + "] is still pending");
            return;
        }

        state.videoPending = true;
        state.pendingVideo = adName;
        // Each request keeps its own number. If video 1 is answered a second time while video 2 is
        // pending, that answer carries 1 against the current 2 and is dropped.
        var serial = ++state.videoSerial;
        state.ecpm = 0;
        state.isVideoAdCompleted = false;
        state.videoAdResult = AdResultCode.NotReady;
        state.videoAdParam = null;
        // The old result is cleared before the wait starts, because a completed flag left from the
        // previous video would end this wait at once.
        Task.Start(WaitForVideo(state, adName, onPlayed, onFailed, onNotReady, onCompleted));

        // The test switch records a success without asking the service. The answer still passes
        // through WaitForVideo, so callers see the same callback order as with a real video.
        if (GameTest.isEnabled && GameTest.isSkipVideoAd)
        {
            RecordVideo(state, serial, adName, AdResultCode.Success, new AdResultParam(adName, 1, GameTest.debugPlayAgain ? 0 : 1));
        }
        else if (state.service is { } service)
        {
            service.Open(adName, (code, param) => RecordVideo(state, serial, adName, code, param));
        }
        else
        {
            RecordVideo(state, serial, adName, AdResultCode.NotReady, null);
        }
    }

    /// <summary>The service's answer is only recorded; the waiting sequence acts on it at the end of the frame.</summary>
    private static void RecordVideo(SessionState state, int serial, string adName, int code, AdResultParam? param)
    {
        if (serial != state.videoSerial || !state.videoPending || state.isVideoAdCompleted) return; // a late or second answer
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "AD Video [{0}] open result = {1}", adName, AdResultCode.Name(code)));
        state.videoAdParam = param;
        state.videoAdResult = code;
        // Set after the parameter and the code, because this flag is what WaitForVideo polls
        // before it reads them.
        state.isVideoAdCompleted = true;
    }

    /// <summary>
    /// Waits for the recorded answer and then runs the callbacks. It works on the session state
    /// handed to it, so it does not depend on which scene is current when it resumes. The wait ends
    /// only when an answer is recorded.
    /// </summary>
    private static IEnumerator WaitForVideo(SessionState state, string adName, Action<bool>? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        // Yielding before the first test means that even an answer recorded inside OpenVideo is
        // handled at a later step, not within the caller's own call.
        do
        {
            yield return WaitForEndOfFrame.Instance;
        }
        while (!state.isVideoAdCompleted);

        // The slot is free before the callbacks run: a callback may ask for the next video.
        state.videoPending = false;
        // Held in a local because a callback may open the next video, which sets the shared
        // parameter to null.
        var param = state.videoAdParam;
        switch (state.videoAdResult)
        {
            case AdResultCode.Success:
                // Set before onPlayed so the callback can read it through the ecpm property;
                // opening another video resets it to 0.
                state.ecpm = param?.ecpm ?? 0;
                MyGameTJ.VideoShow(adName);
                onPlayed?.Invoke(param?.WatchedAgain ?? false);
                InvokeIsolated(state.eventVideoPlayed, adName, "eventVideoPlayed");
                break;
            // A video that was not ready is no failure: only onNotReady and then onCompleted run,
            // and neither event list is called.
            case AdResultCode.NotReady:
                onNotReady?.Invoke();
                break;
            default:
                onFailed?.Invoke();
                InvokeIsolated(state.eventVideoFailed, adName, "eventVideoFailed");
                break;
        }

        onCompleted?.Invoke();
    }

    /// <summary>
    /// The entry every rewarded button uses: <paramref name="onComplete"/>(true, again) when the
    /// video played, (false, false) when it failed; a video that is not ready calls nothing back.
    /// </summary>
    public static void ShowRewardVideo(Action<bool, bool> onComplete, string adName)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // No onNotReady or onCompleted is passed, so a caller that disables its button here gets
        // no call to re-enable it when the video is not ready or the request is refused as
        // pending.
        OpenVideo(adName, again =>
        {
            Log.Info("再看一次：" + (again ? "True" : "False"));
            onComplete(true, again);
        }, () => onComplete(false, false));
    }

    // ---- Native message ad ----

    public static void OpenLoadMsg(float rate, bool autoScaleUp) => OpenLoadMsg(rate, autoScaleUp, fourThree: false);

    public static void OpenLoadMsg_4_3(float rate, bool autoScaleUp) => OpenLoadMsg(rate, autoScaleUp, fourThree: true);

    private static void OpenLoadMsg(float rate, bool autoScaleUp, bool fourThree)
    {
        if (haveNoAD) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + (fourThree ? "AD OpenLoadMsg_4_3" : "AD OpenLoadMsg") + ", rate={0}, autoScaleUp:{1}", rate, autoScaleUp ? "True" : "False"));
        var screen = GameSession.Current.Scene.Screen;
        // A null rectangle means the ad would be too small; nothing is opened and isLoadMsgOpened
        // keeps its value.
        if (LoadMsgRect(screen.Width, screen.Height, rate, autoScaleUp, fourThree) is not { } rect) return;
        // Rectangle and screen size are both in pixels, unlike OpenHutui, whose numbers are in the
        // marker's layout units.
        State.service?.OpenNative(AdNames.LoadMsg, rect.Width, rect.Height, rect.X, rect.Y, screen.Width, screen.Height);
        State.isLoadMsgOpened = true;
    }

    /// <summary>A native message ad's pixel rectangle (origin top left) on a W x H screen, or null when it is too small to open.</summary>
    public static (int X, int Y, int Width, int Height)? LoadMsgRect(int width, int height, float rate, bool autoScaleUp, bool fourThree)
    {
        double w = width;
        double h = height;
        // A width of 0 gives ratio 0 instead of a division by zero.
        var r = w <= 0 ? 0 : h / w;
        var reference = fourThree ? screenRate169 : screenRate3011;
        // On a screen less tall than the reference, the base width comes from the height. At 1080
        // x 1920 the plain form has ratio 1.78 against 2.73, so the base is 1920 / 2.727, rounded
        // to 704; the 4:3 form matches its reference and uses the full 1080.
        var effective = r < reference ? Math.Round(h / reference, MidpointRounding.AwayFromZero) : w;
        double k = rate;
        if (rate < 1 && autoScaleUp && r > reference)
        {
            // Extra tallness is added to the rate. In the 4:3 form at 1080 x 2160, the ratio 2
            // exceeds 1.778 by 0.222, so a rate of 0.5 becomes about 0.72. A rate of 1 or more is
            // not scaled up.
            k = (r - reference) + rate;
            if (!fourThree) Log.Info("===rate=" + k.ToString(CultureInfo.InvariantCulture));
        }

        // The upper bound keeps the ad within the base width, and a negative rate becomes 0 and is
        // turned away by the next test.
        k = Math.Clamp(k, 0, 1);
        if (k < 0.2)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "AD OpenLoadMsg heightRate:{0}, will not show", k));
            return null;
        }

        var c = (int)Math.Floor(k * effective);
        // The ad sits in a square of side c at the bottom centre, 20 pixels in from its edges. At
        // 1080 x 1920, rate 0.5, 4:3 form: c is 540, the width 500, the height 500 - 125 = 375,
        // and the corner (290, 1400).
        var side = c - 40;
        var adHeight = fourThree ? side - side / 4 : side;
        return ((width - c) / 2 + 20, height - c + 20, side, adHeight);
    }

    public static void CloseLoadMsg()
    {
        Log.Info(LogPrefix + "AD CloseLoadMsg");
        State.service?.Close(AdNames.LoadMsg);
        State.isLoadMsgOpened = false;
    }

    // ---- Cross-promotion placement ----

    public static void ShowHutui()
    {
        if (!GameTest.OpenHutui) return;
        ShowHutuiCore(null, byRect: false);
    }

    public static void ShowHutui(AdHutui hutui) => ShowHutuiCore(hutui, byRect: false);

    public static void ShowHutuiRect(AdHutui hutui) => ShowHutuiCore(hutui, byRect: true);

    private static void ShowHutuiCore(AdHutui? hutui, bool byRect)
    {
        var state = State;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "ShowHutui        deepWillRestore:{0}", state.hutuiDeepWillRestore));
        // Noted even while hides are outstanding, so that the last RestoreHutui knows the
        // placement is wanted and opens it.
        state.hutuiIsShowing = true;
        if (state.hutuiDeepWillRestore > 0) return;
        var marker = hutui ?? FindActiveHutui();
        // With no active marker there is nowhere to put the placement, so the request is dropped
        // and the flag and counter are cleared.
        if (marker is null)
        {
            HideHutui(false);
            return;
        }

        if (byRect) marker.OpenHutuiRect();
        else marker.OpenHutui();
    }

    /// <summary>
    /// A marker that is disabled or on an inactive object counts as absent.
    /// </summary>
    private static AdHutui? FindActiveHutui() =>
        GameSession.Current.Scene.FindObjectOfType<AdHutui>() is { IsActiveAndEnabled: true } found ? found : null;

    public static void HideHutui(bool willRestore)
    {
        if (!GameTest.OpenHutui) return;
        var state = State;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "HideHutui        willRestore:{0} deepWillRestore:{1}", willRestore ? "True" : "False", state.hutuiDeepWillRestore));
        if (willRestore)
        {
            // Each HideHutui(true) needs its own RestoreHutui. After two such hides the first
            // restore lowers the count from 2 to 1 and shows nothing; the second reaches 0 and
            // shows the placement again. isShowing stays true meanwhile.
            state.hutuiDeepWillRestore++;
        }
        else
        {
            // A final hide drops all outstanding hides, and with the flag false, restores that
            // come later do nothing.
            state.hutuiDeepWillRestore = 0;
            state.hutuiIsShowing = false;
        }

        CloseHutui();
        // Inactive markers are included so the marker's placeholder image is hidden even when its
        // object is switched off.
        GameSession.Current.Scene.FindObjectOfType<AdHutui>(includeInactive: true)?.HideHutui();
    }

    public static void RestoreHutui()
    {
        var state = State;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "RestoreHutui     deepWillRestore:{0}", state.hutuiDeepWillRestore));
        // Stops at 0, so a restore without a matching hide cannot make the count negative and
        // upset later pairs.
        if (state.hutuiDeepWillRestore > 0) state.hutuiDeepWillRestore--;
        if (state.hutuiIsShowing && state.hutuiDeepWillRestore == 0) ShowHutui();
    }

    public static void CloseHutui()
    {
        Log.Info(LogPrefix + "AD CloseHutui");
        State.service?.Close(AdNames.Hutui);
    }

    /// <summary>
    /// Called by the marker after it has fitted its layout to the screen. winWidth and winHeight
    /// are the size of that fitted layout, which gives the service the scale of the other four
    /// numbers.
    /// </summary>
    public static void OpenHutui(float x, float y, float width, float height, float winWidth, float winHeight)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "AD OpenHutui x:{0} y:{1} width:{2} height:{3} winWidth:{4} winHeight:{5}", x, y, width, height, winWidth, winHeight));
        State.service?.OpenNativeWhenReady(AdNames.Hutui, x, y, width, height, winWidth, winHeight);
    }

    public static void OpenHutuiRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        State.service?.OpenNativeWhenReady(AdNames.Hutui, rect);
    }

    // ---- Clicks ----

    public static void RegisterAdClicked(string adName, Action onClick)
    {
        if (string.IsNullOrEmpty(adName) || onClick is null) return;
        var map = State.adClicked;
        if (!map.TryGetValue(adName, out var list))
        {
            list = [];
            map[adName] = list;
        }

        // A callback is held once per position, so registering it again neither doubles the call
        // nor changes its place in the order.
        if (!list.Contains(onClick)) list.Add(onClick);
    }

    public static void UnRegisterAdClicked(string adName, Action onClick)
    {
        if (string.IsNullOrEmpty(adName) || onClick is null) return;
        if (State.adClicked.TryGetValue(adName, out var list)) list.Remove(onClick);
    }

    /// <summary>
    /// The service's click report: the callbacks registered for the position run in order, each
    /// isolated (one that throws is logged and the others still run).
    /// </summary>
    private static void OnAdClicked(string adName)
    {
        Log.Info(LogPrefix + "AD clicked [" + adName + "]");
        var map = State.adClicked;
        if (!map.TryGetValue(adName, out var list))
        {
            // A click on a position nobody registered leaves an empty list, which a later
            // RegisterAdClicked fills.
            map[adName] = [];
            return;
        }

        // Walking a copy lets a callback register or unregister during the walk; such changes take
        // effect from the next click.
        foreach (var callback in list.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error("adClicked EXCPTION : " + e.Message);
            }
        }
    }
}
