/*
 * Tests how GameCtrl learns the time from the Date header of web answers, using a local server in
 * place of real time sources. Two paths lead there: any ordinary web load may set the clock in
 * passing, and GetDateTimeFromNet runs a sequence that asks the configured Urls in rounds until
 * one answers. The server runs in real time while the scene moves only when pumped, so tests wait
 * on a condition with PumpUntil instead of counting frames. Urls and the reachability check have
 * to be set before the sequence is started.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Publishing;
using Microsoft.AspNetCore.Http;

namespace BetRunner.Game.Tests.Publishing.Web;

/// <summary>
/// The fixture shares one server among the tests, so each maps a path with a fresh Guid; otherwise
/// routes and request counts would mix.
/// </summary>
public sealed class NetworkClockTests(LocalServerFixture fixture) : IClassFixture<LocalServerFixture>
{
    // The local server answers in wall-clock time while the scene's clock moves only as frames are
    // stepped: while a test waits for an answer, a frame moves the clock by half a millisecond, so the
    // 6 s between rounds would take 12,000 frames and no loaded machine starts a round of its own.
    private const double AnswerWaitFrame = 0.0005;

    private const string ServerDate = "Wed, 01 Jan 2020 10:00:00 GMT";
    /// <summary>
    /// The same instant as ServerDate in the machine's own zone, because GameCtrl reports local
    /// time.
    /// </summary>
    private static readonly DateTime ServerTime = DateTimeOffset.Parse("2020-01-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture).LocalDateTime;

    private LocalWebServer Server => fixture.Server;

    private static RequestDelegate Answer(string? date, int status = 200, int delayMs = 0) => async context =>
    {
        // Named in full because BetRunner.Game.Publishing has a Task of its own.
        if (delayMs > 0) await System.Threading.Tasks.Task.Delay(delayMs);
        // Status and headers must be set before the body is written, since writing starts the
        // response and fixes them.
        context.Response.StatusCode = status;
        if (date is not null) context.Response.Headers.Date = date;
        await context.Response.WriteAsync("ok");
    };

    public static TheoryData<string, string, string, bool> Loads => new()
    {
        { "a text load over HTTPS", "https", ServerDate, true },
        { "a text load over plain HTTP", "http", ServerDate, false },
        { "a malformed Date", "https", "yesterday at noon", false },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void AnyWebLoadMaySetTheClockButOnlyAnHttpsDate(string name, string scheme, string date, bool sets)
    {
        var t = WebTestSupport.WebScene();
        var path = "/page-" + Guid.NewGuid().ToString("N");
        Server.Map(path, Answer(date));
        // The query value is there to prove that logging masks it: the time line must end in
        // "sign=***" and no line may contain "secret".
        var url = (scheme == "https" ? Server.HttpsBase : Server.HttpBase) + path + "?sign=secret";
        string? text = null;
        using var log = Log.Capture();
        GameCtrl.inst.LoadWebText(url, s => text = s);
        t.PumpUntil(() => text is not null);

        Assert.Equal("ok", text);
        Assert.False(GameCtrl.hasStartDetectDateTime);
        // Comparing inside Assert.True lets a failure print the name of the case.
        Assert.True(sets == GameCtrl.hasDetectDateTime, name);
        Assert.True(sets == GameCtrl.TryGetTimeNow(out var now), name);
        if (sets)
        {
            Assert.InRange((now - ServerTime).TotalSeconds, 0, 2); // plus the real seconds of the scene
            Assert.Equal(ServerTime.Date, GameCtrl.GetTimeToday());
            var line = Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("get datetime ", StringComparison.Ordinal));
            Assert.EndsWith(" from url : " + Server.HttpsBase + path + "?sign=***", line);
        }
        else
        {
            // An answer that does not count leaves GameCtrl on the device's date and time, while
            // the text itself is still delivered.
            Assert.Equal(DateTime.Today, GameCtrl.GetTimeToday());
            Assert.InRange((GameCtrl.GetTimeNow() - DateTime.Now).TotalSeconds, -2, 2); // the device's clock
        }

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void AStreamingAssetNeverSetsTheClock()
    {
        var t = WebTestSupport.WebScene();
        string? text = null;
        GameCtrl.inst.LoadStreamingAsset(GameCtrl.gameConfigPath, s => text = s);
        t.PumpUntil(() => text is not null);
        // Text that is not empty shows the load worked, so the unset clock is not merely the
        // result of a failed load.
        Assert.NotEqual("", text);
        Assert.False(GameCtrl.hasDetectDateTime);
    }

    [Fact]
    public void TheSequenceRetriesEveryRoundWhileReachableUntilAnAnswerComes()
    {
        var t = WebTestSupport.WebScene();
        var path = "/getTime-" + Guid.NewGuid().ToString("N");
        var calls = 0;
        // The first answer carries a valid Date with status 500, so this also shows that a failed
        // answer cannot set the clock. The counter is interlocked because requests are served on
        // other threads.
        Server.Map(path, context => Interlocked.Increment(ref calls) == 1 ? Answer(ServerDate, status: 500)(context) : Answer(ServerDate)(context));
        GameCtrl.inst.networkClock.Urls = [Server.HttpsBase + path];

        using var log = Log.Capture();
        GameCtrl.GetDateTimeFromNet();
        GameCtrl.GetDateTimeFromNet(); // once per run
        Assert.True(GameCtrl.hasStartDetectDateTime);
        // One failed request logs two errors, the address and the reason, so a count of 2 means
        // that exactly one round has failed.
        t.PumpUntil(() => log.Count(LogLevel.Error) == 2, frameSeconds: AnswerWaitFrame);
        Assert.Contains("get datetime failed from url : " + Server.HttpsBase + path, log.Messages(LogLevel.Error));
        Assert.Contains("HTTP 500 Internal Server Error", log.Messages(LogLevel.Error));
        Assert.False(GameCtrl.hasDetectDateTime);
        Assert.Equal(1, Server.Count("GET", path));

        // The next round, 6 s of real time later: it starts in the frame that logs its request. From
        // that frame on, frames that barely move the clock wait for the answer, so a loaded machine
        // never reaches the round after it first.
        var getting = "getting datetime from url : " + Server.HttpsBase + path;
        // At 0.1 s a frame, the 6 s gap passes in about 60 frames.
        t.PumpUntil(() => log.Messages(LogLevel.Info).Count(m => m == getting) == 2, frameSeconds: 0.1);
        t.PumpUntil(() => GameCtrl.hasDetectDateTime, frameSeconds: AnswerWaitFrame);
        Assert.Equal(2, Server.Count("GET", path));
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == getting));
        // Twenty frames of 0.5 s are 10 s, more than the gap between rounds, so a sequence still
        // running would have asked again.
        t.Step(20, 0.5);
        Assert.Equal(2, Server.Count("GET", path)); // known: no further rounds
    }

    [Fact]
    public void WithoutANetworkTheSequenceWaitsFrameByFrame()
    {
        var reachable = false;
        var t = WebTestSupport.WebScene();
        // The check reads the captured variable on each call, so the test can bring the network up
        // later by changing it.
        t.Scene.GetFeature<PublishingWeb>().IsNetworkReachable = () => reachable;
        var path = "/getTime-" + Guid.NewGuid().ToString("N");
        Server.Map(path, Answer(ServerDate));
        GameCtrl.inst.networkClock.Urls = [Server.HttpsBase + path];
        GameCtrl.GetDateTimeFromNet();
        t.Step(600); // ten seconds without a network
        Assert.Equal(0, Server.Count("GET", path));

        reachable = true;
        // One ordinary frame lets the waiting sequence see the network and send its request; the
        // tiny frames after it only wait for the answer.
        t.Step();
        t.PumpUntil(() => GameCtrl.hasDetectDateTime, frameSeconds: AnswerWaitFrame);
        Assert.Equal(1, Server.Count("GET", path));
    }

    [Fact]
    public void AnAnswerPastTheTimeOutIsAFailure()
    {
        var t = WebTestSupport.WebScene();
        var path = "/slow-" + Guid.NewGuid().ToString("N");
        Server.Map(path, Answer(ServerDate, delayMs: 3000));
        var clock = GameCtrl.inst.networkClock;
        clock.Urls = [Server.HttpsBase + path];
        // The server answers after 3 s, ten times this limit, so the request must end by timing
        // out. The logged reason still reads 5 s, as its text does not follow this setting.
        clock.RequestTimeout = TimeSpan.FromMilliseconds(300);
        using var log = Log.Capture();
        GameCtrl.GetDateTimeFromNet();
        t.PumpUntil(() => log.Count(LogLevel.Error) == 2, frameSeconds: AnswerWaitFrame);
        Assert.Contains("no answer within 5 s", log.Messages(LogLevel.Error));
        Assert.False(GameCtrl.hasDetectDateTime);
    }
}
