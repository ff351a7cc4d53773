/*
 * Exercises the static AD facade against a FakeAdService, so a test decides what the ad service
 * answers and reads back what it was asked. Setup builds a scene and installs the fake; the test
 * then presets service.Result, calls AD with callbacks that append to a trace list, and compares
 * the trace as text. Rewarded videos answer only after frames are stepped, while interstitials
 * answer inside the call. AD and the GameTest switches are static state, so the order in which a
 * test sets switches and calls AD is part of what it checks.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Ads;

public class AdFacadeTests
{
    /// <summary>
    /// Must run before a test touches AD, because the facade reaches the service through the static
    /// AD.Service field. The scene is returned for stepping frames, the fake for presetting results
    /// and reading its call log.
    /// </summary>
    private static (TestScene Test, FakeAdService Service) Setup()
    {
        var test = TestScene.ForSingletons();
        var service = new FakeAdService();
        AD.Service = service;
        return (test, service);
    }

    /// <summary>
    /// Pairs of rows send the same outcome through both entries. A watch-again code of 0 comes out
    /// as True and 1 as False. Not ready through ShowRewardVideo calls nothing at all, hence the
    /// empty trace, whereas OpenVideo still reports notReady and completed. The code is null in
    /// rows that never read it.
    /// </summary>
    public static TheoryData<string, int?, bool, string, string> VideoOutcomes => new()
    {
        // outcome, watch-again code, through ShowRewardVideo, expected trace, expected ecpm
        { "not ready", null, false, "notReady completed", "0" },
        { "not ready", null, true, "", "0" },
        { "failed", null, false, "failed eventFailed completed", "0" },
        { "failed", null, true, "complete(False,False) eventFailed", "0" },
        { "success", 1, false, "played(False) eventPlayed completed", "7" },
        { "success", 1, true, "complete(True,False) eventPlayed", "7" },
        { "success", 0, false, "played(True) eventPlayed completed", "7" },
        { "success", 0, true, "complete(True,True) eventPlayed", "7" },
    };

    [Theory]
    [MemberData(nameof(VideoOutcomes))]
    public void A_rewarded_video_answers_at_the_end_of_a_frame_through_either_entry(string outcome, int? again, bool throughShowRewardVideo, string expected, string expectedEcpm)
    {
        var (test, service) = Setup();
        var trace = new List<string>();
        AD.RegEventVideoPlayed(_ => trace.Add("eventPlayed"));
        AD.RegEventVideoFailed(_ => trace.Add("eventFailed"));
        // The failed result also carries 7 as its second value, yet those rows expect an ecpm of
        // 0, so the test proves that the value is taken over only on success. Reading again!.Value
        // is confined to the last arm, which only rows with a code reach.
        service.Result = outcome switch
        {
            "not ready" => (AdResultCode.NotReady, null),
            "failed" => (AdResultCode.Failed, new AdResultParam("level_fail_mfzs", 7, 1)),
            _ => (AdResultCode.Success, new AdResultParam("level_fail_mfzs", 7, again!.Value)),
        };

        // ShowRewardVideo folds the outcome into one (finished, again) callback; OpenVideo has a
        // separate callback per outcome plus a closing one. The trace words differ accordingly.
        if (throughShowRewardVideo)
            AD.ShowRewardVideo((finished, a) => trace.Add($"complete({finished},{a})"), AD.AdNames.levelFailMfzs);
        else
            AD.OpenVideo(AD.AdNames.levelFailMfzs, a => trace.Add($"played({a})"), () => trace.Add("failed"), () => trace.Add("notReady"), () => trace.Add("completed"));

        Assert.Empty(trace); // the answer is only recorded until the frame ends
        Assert.True(AD.IsVideoPending);
        test.Step(3);
        // Joining the trace checks order as well as content: the caller's own callback comes
        // first, then the registered event, then completed. For a success with code 0 that gives
        // "played(True) eventPlayed completed".
        Assert.Equal(expected, string.Join(" ", trace));
        Assert.Equal(expectedEcpm, AD.ecpm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(AD.IsVideoPending);
        // One entry shows that the service was asked exactly once, whichever entry was used and
        // whatever it answered.
        Assert.Equal(["open level_fail_mfzs"], service.Calls);
    }

    [Fact]
    public void A_request_while_a_video_is_pending_is_ignored_and_the_first_answers_once()
    {
        var (test, service) = Setup();
        // With no preset result the fake holds the request until Answer is called, which keeps the
        // video pending across frames.
        service.Result = null;
        var trace = new List<string>();
        AD.ShowRewardVideo((f, a) => trace.Add($"first {f}"), AD.AdNames.levelFailMfzs);
        test.Step(2);
        using (var log = Log.Capture())
        {
            // Both entries share one pending slot, so a request through either is refused with a
            // warning and its callback never runs.
            AD.ShowRewardVideo((f, a) => trace.Add($"second {f}"), AD.AdNames.extraMfzs);
            AD.OpenVideo(AD.AdNames.giftMfzs, () => trace.Add("third"));
            Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("is still pending", StringComparison.Ordinal)));
        }

        // A count of one proves that the two refused requests did not get as far as the service.
        Assert.Equal(1, service.Held);
        service.Answer(AdResultCode.Success, new AdResultParam("level_fail_mfzs", 3, 1));
        service.Answer(AdResultCode.Success, null); // nothing held: no second delivery
        test.Step(3);
        Assert.Equal(["first True"], trace);

        // The slot is free again.
        service.Result = (AdResultCode.Failed, null);
        AD.ShowRewardVideo((f, a) => trace.Add($"next {f}"), AD.AdNames.extraMfzs);
        test.Step(2);
        // A failure without a result parameter is still delivered, as finished False, and the
        // earlier callback is not called again.
        Assert.Equal(["first True", "next False"], trace);
    }

    [Fact]
    public void Test_switches_grant_videos_and_decide_readiness_only_in_test_mode()
    {
        var (test, service) = Setup();
        // Both switches are set while isEnabled is left alone, so the first request goes to the
        // service and its failure comes back as "False,False".
        GameTest.isSkipVideoAd = true;
        GameTest.debugPlayAgain = true;
        var trace = new List<string>();

        // Outside test mode the switch does nothing: the service is asked.
        service.Result = (AdResultCode.Failed, null);
        AD.ShowRewardVideo((f, a) => trace.Add($"{f},{a}"), AD.AdNames.giftMfzs);
        test.Step(2);
        Assert.False(AD.IsVideoReady(AD.AdNames.giftMfzs, false));

        GameTest.isEnabled = true;
        AD.ShowRewardVideo((f, a) => trace.Add($"{f},{a}"), AD.AdNames.giftMfzs);
        test.Step(2);
        // The second request is granted with the watch-again bonus, as debugPlayAgain is on. A
        // granted video sets ecpm to 1, and the service log still holds only the first request.
        Assert.Equal(["False,False", "True,True"], trace);
        Assert.Equal(1, AD.ecpm);
        Assert.Single(service.Calls);
        Assert.True(AD.IsVideoReady(AD.AdNames.giftMfzs, false));

        // The ad-debug holder's answer overrides both.
        GameTest.useAdDebug = true;
        // The skip switch is still on here and made the same query true a moment ago, so a false
        // answer can only come from debugAdReady taking precedence.
        GameTest.debugAdReady = false;
        Assert.False(AD.IsVideoReady(AD.AdNames.giftMfzs, false));
    }

    /// <summary>
    /// Skipping for a switch, a no-ads purchase state or the level counts as played, so the
    /// caller's flow continues; an empty name or a negative level counts as failed. Completed
    /// follows in both groups.
    /// </summary>
    public static TheoryData<string, string> SkippedInterstitials => new()
    {
        { "skip switch", "played(False) completed" },
        { "no ads", "played(False) completed" },
        { "empty name", "failed completed" },
        { "negative level", "failed completed" },
        { "not at this level", "played(False) completed" },
    };

    [Theory]
    [MemberData(nameof(SkippedInterstitials))]
    public void Interstitials_that_do_not_reach_the_service_answer_at_once(string situation, string expected)
    {
        var (_, service) = Setup();
        // Registering levelFail lets the other rows fail to open for their own reason only. The
        // last row switches to levelWin, which is not registered, to test the level rule itself.
        service.OpensAtLevel.Add(AD.AdNames.levelFail);
        var name = AD.AdNames.levelFail;
        var level = 3;
        switch (situation)
        {
            case "skip switch": GameTest.isSkipPlaqueAd = true; break;
            case "no ads": AD.haveNoAD = true; break;
            case "empty name": name = ""; break;
            case "negative level": level = -1; break;
            case "not at this level": name = AD.AdNames.levelWin; break;
        }

        var trace = new List<string>();
        AD.OpenPlaqueByLevel(name, level, a => trace.Add($"played({a})"), () => trace.Add("failed"), () => trace.Add("notReady"), () => trace.Add("completed"));
        // No frame is stepped before this check, so the callbacks must have run inside the call.
        Assert.Equal(expected, string.Join(" ", trace));
        Assert.Empty(service.Calls);

        // OpenPlaque takes no level, so the two rows that depend on one are left out. The trace is
        // cleared first, or the answers of the call above would be counted again.
        if (situation is "skip switch" or "no ads" or "empty name")
        {
            trace.Clear();
            AD.OpenPlaque(name, a => trace.Add($"played({a})"), () => trace.Add("failed"), () => trace.Add("notReady"), () => trace.Add("completed"));
            Assert.Equal(expected, string.Join(" ", trace));
            Assert.Empty(service.Calls);
        }
    }

    [Fact]
    public void An_interstitial_the_service_opens_answers_with_its_result()
    {
        var (_, service) = Setup();
        service.OpensAtLevel.Add(AD.AdNames.levelFail);
        service.Result = (AdResultCode.NotReady, null);
        var trace = new List<string>();
        AD.OpenPlaqueByLevel(AD.AdNames.levelFail, 2, a => trace.Add($"played({a})"), () => trace.Add("failed"), () => trace.Add("notReady"), () => trace.Add("completed"));
        // The preset is changed between the two calls, so the joined trace shows each call
        // answering with the result in force when it opened. A code of 1 gives played(False), as
        // it does for videos.
        service.Result = (AdResultCode.Success, new AdResultParam("level_fail", 5, 1));
        AD.OpenPlaque(AD.AdNames.levelFail, a => trace.Add($"played({a})"), onCompleted: () => trace.Add("completed"));
        Assert.Equal("notReady completed played(False) completed", string.Join(" ", trace));
        Assert.Equal(["open level_fail", "open level_fail"], service.Calls);
    }

    [Fact]
    public void No_ads_opens_no_banner_and_no_native_ad()
    {
        var (_, service) = Setup();
        GameTest.isEnabled = true;
        GameTest.useAdDebug = true;
        // debugNoAd is set together with isEnabled and useAdDebug, and haveNoAD then reads true
        // without being assigned. The banner and the native ad must both stay closed without a
        // call to the service.
        GameTest.debugNoAd = true;
        Assert.True(AD.haveNoAD);
        AD.OpenBanner();
        AD.OpenLoadMsg(1, true);
        Assert.False(AD.isBannerShowing);
        Assert.False(AD.isLoadMsgOpened);
        Assert.Empty(service.Calls);

        GameTest.debugNoAd = false;
        AD.OpenBanner();
        // Opening a banner that already shows is ignored, which is why the log has one entry for
        // two calls.
        AD.OpenBanner();
        Assert.Equal(["open banner"], service.Calls);
        AD.CloseBanner();
        Assert.False(AD.isBannerShowing);
    }

    /// <summary>
    /// Without 4:3 the ad is square, centred and ends 20 short of the screen height: at 1080x1920,
    /// x is (1080 - 664) / 2 = 208 and 1236 + 664 = 1900. With 4:3 the width is 1080 - 40 = 1040
    /// and the height 1040 * 3 / 4 = 780. A rate of 0.15 without scaling up opens nothing.
    /// </summary>
    public static TheoryData<int, int, float, bool, bool, string> NativeRects => new()
    {
        { 1080, 1920, 1f, true, false, "664x664 at 208,1236" },
        { 1080, 1920, 1f, true, true, "1040x780 at 20,860" },
        { 1080, 2400, 0.5f, true, false, "400x400 at 340,1980" },
        { 1080, 1920, 0.15f, false, false, "none" },
        { 1080, 1920, 0.15f, false, true, "none" },
    };

    [Theory]
    [MemberData(nameof(NativeRects))]
    public void The_native_message_ad_fits_the_screen(int width, int height, float rate, bool autoScaleUp, bool fourThree, string expected)
    {
        var (test, service) = Setup();
        // The size has to be set before opening, since the rectangle is worked out from the screen
        // at that moment.
        test.Scene.Screen.Width = width;
        test.Scene.Screen.Height = height;
        if (fourThree) AD.OpenLoadMsg_4_3(rate, autoScaleUp);
        else AD.OpenLoadMsg(rate, autoScaleUp);
        Assert.Equal(expected == "none" ? [] : new[] { $"native load_msg {expected} of {width}x{height}" }, service.Calls);
        Assert.Equal(expected != "none", AD.isLoadMsgOpened);
        // Closing is also run for the rows where nothing opened, so it has to tolerate a closed
        // ad.
        AD.CloseLoadMsg();
        Assert.False(AD.isLoadMsgOpened);
    }

    [Fact]
    public void Cross_promotion_hides_nest_and_restore()
    {
        var (test, service) = Setup();
        GameTest.OpenHutui = true;
        var marker = test.Scene.CreateObject("Marker").AddComponent<AdHutui>();
        marker.m_adArea = new Engine.UI.Rect(700, 200, 300, 300);
        // The step gives the new marker component a frame to take effect before the placement is
        // shown.
        test.Step();
        AD.ShowHutui();
        Assert.True(AD.hutuiIsShowing);
        // Hides that ask for a restore are counted. After two of them the first RestoreHutui only
        // lowers the count, and the second shows the tile again at the marker's area.
        AD.HideHutui(true);
        AD.HideHutui(true);
        // Clearing the log removes the entry of the first show, which would otherwise satisfy or
        // break the checks that follow.
        service.Calls.Clear();
        AD.RestoreHutui();
        Assert.DoesNotContain(service.Calls, c => c.StartsWith("when ready", StringComparison.Ordinal));
        AD.RestoreHutui();
        Assert.Contains(service.Calls, c => c.StartsWith("when ready mini_video 300x300 at 700,200", StringComparison.Ordinal));
        // A hide without a restore leaves nothing to undo, so the count must stand at 0
        // afterwards.
        AD.HideHutui(false);
        Assert.Equal((false, 0), (AD.hutuiIsShowing, AD.hutuiDeepWillRestore));

        // Without the channel switch the placement is left alone.
        GameTest.OpenHutui = false;
        service.Calls.Clear();
        AD.ShowHutui();
        AD.HideHutui(false);
        Assert.Empty(service.Calls);
    }

    [Fact]
    public void A_click_calls_the_callbacks_of_its_position_in_order_each_isolated()
    {
        var (_, service) = Setup();
        var trace = new List<string>();
        void First() => trace.Add("first");
        AD.RegisterAdClicked("banner", First);
        // The same callback registered twice for a position is held once: one click yields a
        // single "first".
        AD.RegisterAdClicked("banner", First);
        // The throwing callback sits between two others, so "third" in the trace proves that its
        // exception was logged and did not end the loop.
        AD.RegisterAdClicked("banner", () => throw new InvalidOperationException("boom"));
        AD.RegisterAdClicked("banner", () => trace.Add("third"));
        AD.RegisterAdClicked("load_msg", () => trace.Add("other position"));
        using (var log = Log.Capture())
        {
            service.Click("banner");
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
        }

        service.Click("never registered");
        Assert.Equal(["first", "third"], trace);
        // First is passed by name again; delegates to the same method and target compare equal, so
        // this removes the one registered above.
        AD.UnRegisterAdClicked("banner", First);
        service.Click("banner");
        Assert.Equal(["first", "third", "third"], trace);
    }

    [Fact]
    public void A_throwing_video_handler_stops_neither_the_others_nor_the_callbacks()
    {
        var (test, _) = Setup();
        var trace = new List<string>();
        AD.RegEventVideoPlayed(_ => throw new InvalidOperationException("bad handler"));
        AD.RegEventVideoPlayed(n => trace.Add("handler " + n));
        // Kept in a variable so that both registrations pass the very same delegate.
        Action<string> ready = n => trace.Add("ready " + n);
        AD.RegEventVideoReady(ready);
        AD.RegEventVideoReady(ready); // held once
        GameTest.isEnabled = true;
        GameTest.isSkipVideoAd = true;
        Assert.True(AD.IsVideoReady("extra_mfzs", isForUI: true));
        using var log = Log.Capture();
        AD.OpenVideo("extra_mfzs", a => trace.Add("played"), onCompleted: () => trace.Add("completed"));
        test.Step(2);
        Assert.Equal(["ready extra_mfzs", "played", "handler extra_mfzs", "completed"], trace);
        // Compared with the whole log message, so the text here and the text logged by AD must
        // change together.
        Assert.Contains("eventVideoPlayed EXCPTION : bad handler", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Readiness_subscriptions_report_changes_and_one_without_delay_never_checks()
    {
        var (test, service) = Setup();
        var heard = new List<bool>();
        var never = new List<bool>();
        // The two subscriptions differ only in delay. With 0.5 the checks fall at 0.5, 1.5 and 2.5
        // seconds, and at 60 steps a second the counts of 40, 70 and 70 pass one check each. With
        // 0 there is no check, so the second list stays empty.
        AD.SubscribeVideoReady("gift_mfzs", loop: true, interval: 1f, delay: 0.5f, ignoreTimeScale: false, heard.Add);
        AD.SubscribeVideoReady("gift_mfzs", loop: true, interval: 1f, delay: 0f, ignoreTimeScale: false, never.Add);
        service.Ready.Add("gift_mfzs");
        test.Step(40); // first check at 0.5 s
        Assert.Equal([true], heard);
        test.Step(70);
        Assert.Equal([true], heard); // no change, no call
        // Emptying the ready set makes the third check differ from the last reported value, which
        // triggers the second call.
        service.Ready.Clear();
        test.Step(70);
        Assert.Equal([true, false], heard);
        AD.UnsubscribeVideoReady("gift_mfzs", heard.Add);
        Assert.Empty(never);
    }
}
