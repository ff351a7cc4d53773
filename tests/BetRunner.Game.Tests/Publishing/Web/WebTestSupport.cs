using System.Diagnostics;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing.Web;

/// <summary>One local server for a test class; tests map their own paths on it.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    public LocalWebServer Server { get; private set; } = null!;

    public async System.Threading.Tasks.Task InitializeAsync() => Server = await LocalWebServer.StartAsync();

    public async System.Threading.Tasks.Task DisposeAsync() => await Server.DisposeAsync();
}

internal static class WebTestSupport
{
    /// <summary>A singleton scene whose publishing layer talks through a handler trusting the local server.</summary>
    public static TestScene WebScene(Engine.Content.ResourceLoader? resources = null, bool reachable = true)
    {
        var t = TestScene.ForSingletons(resources);
        var web = t.Scene.GetFeature<PublishingWeb>();
        web.UseHandler(LocalWebServer.CreateHandler());
        web.IsNetworkReachable = () => reachable;
        return t;
    }

    /// <summary>
    /// Steps frames until the condition holds. The web answers on other threads in real time, so
    /// each frame also gives them a moment; a bounded wait fails the test instead of hanging it.
    /// The bound is generous: with the whole suite running in parallel on a loaded machine an
    /// answer due in a third of a second has been seen to take over ten.
    /// </summary>
    public static void PumpUntil(this TestScene t, Func<bool> condition, double seconds = 30, double frameSeconds = TestScene.Frame)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"condition not met within {seconds} s");
            t.Step(1, frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a stretch of real time, for checks that something does not happen.</summary>
    public static void PumpFor(this TestScene t, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            t.Step();
            Thread.Sleep(2);
        }
    }
}
