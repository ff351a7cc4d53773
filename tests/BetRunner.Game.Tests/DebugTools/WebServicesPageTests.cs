/*
 * Drives the web services page of the tools popup as a user would, with its requests answered by a
 * local server or by scripted services. Open() builds the game, points its web settings at the
 * local server and leaves the popup on the page. The theory then prepares one service, presses its
 * button and checks the line twice: at once, to show that the press does not wait, and again when
 * the answer is in. A second test covers moving between the page and the tools. The server is
 * shared through the class fixture, while each test has its own save folder.
 */
using BetRunner.Engine.Persistence;
using BetRunner.Engine.UI;
using BetRunner.Game.DebugTools;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.Tests.Publishing.Web;
using Microsoft.AspNetCore.Http;

namespace BetRunner.Game.Tests.DebugTools;

/// <summary>The tools popup's "网络服务" page in the whole game, its services answering from the local server.</summary>
public sealed class WebServicesPageTests(LocalServerFixture fixture) : IClassFixture<LocalServerFixture>, IDisposable
{
    private const string Key = "K3yK3yK3yK3yK3yK3yK3yK3yK3yK3y12";
    /// <summary>
    /// Sent as the server's Date header and expected on the line in local time, to the minute.
    /// Starting at second 9 leaves 51 seconds before the minute turns, so the clock can run on
    /// during the test without upsetting the comparison.
    /// </summary>
    private static readonly DateTime ServerTime = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string City = """{"address":"CN|广东|深圳","content":{"address":"广东省深圳市","address_detail":{"city":"深圳市","city_code":340,"district":"","province":"广东省","street":"","street_number":""},"point":{"x":"114.0","y":"22.5"}},"status":0}""";

    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own save folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "betrunner-webpage-tests", Guid.NewGuid().ToString("N"));

    private LocalWebServer Server => fixture.Server;

    public void Dispose()
    {
        // A missing folder also raises an IOException, so cleaning up after a test that saved
        // nothing does not fail it.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives back one fixed update record, so the "forced" case depends on no real update source.
    /// Its version name is the 1.0.0 that the line shows as current.
    /// </summary>
    private sealed class ScriptedUpdates(UpdateRecord record) : IPublisherUpdateService
    {
        public string VersionName => "1.0.0";

        public UpdateRecord GetUpdateInfo() => record;
    }

    /// <summary>The game at its menu with the tools popup open on the web-services page; each test gets its own paths on the server.</summary>
    private (TestScene Test, ToolsPopUp Tools, WebServicesPage Page) Open(string timeUrl, string locationHost)
    {
        var prefs = Preferences.Open(_data);
        SaveState.Reset(prefs);
        var t = new TestScene(prefs);
        GameApp.BuildScene(t.Scene, new GameStartOptions { Channel = "test" });
        var web = t.Scene.GetFeature<PublishingWeb>();
        // Handler, reachability and settings are replaced after BuildScene, which sets up the
        // feature, and before the first step, so frames on the way to the menu already use the
        // local server.
        web.UseHandler(LocalWebServer.CreateHandler());
        web.IsNetworkReachable = () => true;
        web.UseSettings(new WebServiceSettings { timeUrls = [timeUrl], locationHost = locationHost, locationKey = Key });
        t.StepUntil(() => GameManager.Instance!.CurrentGameState == GameState.Menu, 1000);
        var tools = t.Scene.FindObjectOfType<ToolsPopUp>(includeInactive: true)!;
        tools.Show();
        t.Step();
        tools.webServicesBtn!.Press();
        t.Step();
        Assert.True(tools.IsWebServicesPageShown);
        return (t, tools, tools.webServicesPage!);
    }

    /// <summary>
    /// Builds a server answer. The delay comes first, so nothing is sent until it is over, and
    /// status and headers are set before the body because they can no longer change once writing
    /// has begun.
    /// </summary>
    private static RequestDelegate Answer(string body, int status = 200, string? date = null, int delayMs = 0) => async context =>
    {
        if (delayMs > 0) await System.Threading.Tasks.Task.Delay(delayMs);
        context.Response.StatusCode = status;
        if (date is not null) context.Response.Headers.Date = date;
        await context.Response.WriteAsync(body);
    };

    /// <summary>
    /// In the last column "|" separates pieces that must all appear on the line, in any order.
    /// Cases with the same text twice either answer during the press, like the version, or must not
    /// change, like the plain http date.
    /// </summary>
    public static TheoryData<string, string, string> Services => new()
    {
        // case, what the line shows right after the press, what it shows once the answer came
        { "time from the net", "本机时间（网络未答）", ServerTime.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + "|来自网络" },
        { "time, a date over plain http", "本机时间（网络未答）", "本机时间（网络未答）" },
        { "version, none", "当前 1.0.0；没有新版本", "当前 1.0.0；没有新版本" },
        { "version, forced", "当前 1.0.0；新版本 2.0.0（强制）\n必须更新", "当前 1.0.0；新版本 2.0.0（强制）\n必须更新" },
        { "login, authorized", "等待授权…", "已登录\n昵称：我的昵称" },
        { "login, cancelled", "等待授权…", "未登录" },
        { "city", WebServicesPage.Waiting, "城市：深圳市（广东省）" },
        { "city, an answer that is no record", WebServicesPage.Waiting, "定位失败" },
        { "city, the service down", WebServicesPage.Waiting, "定位失败" },
        { "device, no renderer", "判定：无渲染器，未测；档次：", "判定：无渲染器，未测；档次：" },
        { "device, measured", "测量中…", "判定：低画质（每毫秒 5 次绘制）\n档次：" },
        { "device, stored verdict", "判定：正常画质（已存）\n档次：", "判定：正常画质（已存）\n档次：" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Each_service_runs_on_its_button_and_its_answer_appears_when_it_comes(string name, string atOnce, string answered)
    {
        var id = Guid.NewGuid().ToString("N");
        var timePath = "/time-" + id;
        // Authority is the host with its port and without the scheme, which is the form passed on
        // as locationHost.
        var host = new Uri(Server.HttpsBase).Authority;
        // The server's answers come late on purpose: the press must return before them.
        Server.Map(timePath, Answer("ok", date: ServerTime.ToString("R"), delayMs: 300));
        var (t, _, page) = Open((name == "time, a date over plain http" ? Server.HttpBase : Server.HttpsBase) + timePath, host);
        // The part before the comma names the service, so "city, the service down" selects the
        // city line. "time from the net" has no comma and is matched whole.
        var line = name.Split(',')[0] switch
        {
            "time from the net" or "time" => page.timeText!,
            "version" => page.versionText!,
            "login" => page.loginText!,
            "city" => page.locationText!,
            _ => page.deviceText!,
        };
        // Opening the page must not query anything by itself; the line changes only after the
        // press.
        Assert.Equal("未查询", line.Value);

        switch (name)
        {
            case "version, forced":
                t.Scene.GetFeature<PublisherWebServices>().Update = new ScriptedUpdates(new(1, "2.0.0", "必须更新", "https://dl.invalid/2.0.0.apk", true));
                break;
            case "city":
                Server.Map("/location/ip", Answer(City, delayMs: 300));
                break;
            case "city, an answer that is no record":
                Server.Map("/location/ip", Answer("<html>busy</html>", delayMs: 300));
                break;
            case "city, the service down":
                Server.Map("/location/ip", Answer("", status: 503, delayMs: 300));
                break;
            case "device, measured":
                // The drawer reports 100 draws in 20 ms, which gives the 5 draws per millisecond
                // expected on the line.
                t.Scene.GetFeature<Engine.Rendering.RenderTestHook>().Drawer = new SlowDrawer();
                break;
            case "device, stored verdict":
                // A stored verdict, detected and not low quality, must be shown as it is, without
                // a new measurement.
                t.Scene.Prefs.SetInt(DevicePerformanceDetecter.IsDetectedKey, 1);
                t.Scene.Prefs.SetInt(DevicePerformanceDetecter.IsLowQualityKey, 0);
                break;
        }

        var button = name.Split(',')[0] switch
        {
            "time from the net" or "time" => page.timeBtn!,
            "version" => page.versionBtn!,
            "login" => page.loginBtn!,
            "city" => page.locationBtn!,
            _ => page.deviceBtn!,
        };
        button.Press();
        // No frame has run since the press, so this text was set within the press itself, ahead of
        // the delayed answers.
        Assert.Contains(atOnce, line.Value, StringComparison.Ordinal);

        if (name.StartsWith("login", StringComparison.Ordinal))
        {
            // Login waits for the player rather than a server, so the test has to answer the panel
            // before the line can change.
            var panel = (SocialLoginPanel)t.Scene.GetFeature<PublisherWebServices>().Social;
            Assert.True(panel.IsShown);
            t.Step();
            (name == "login, authorized" ? panel.AuthorizeButton : panel.CancelButton)!.Press();
        }

        var parts = answered.Split('|');
        // This line already holds its final text, so waiting for the text would end at once and
        // prove nothing. The test waits for the request to reach the server instead, then pumps on
        // beyond the 300 ms delay so that the answer has had time to do harm.
        if (name == "time, a date over plain http")
        {
            // The clock asked and got a date it must not trust: the line keeps saying the time is the machine's own.
            t.PumpUntil(() => Server.Count("GET", timePath) >= 1);
            t.PumpFor(0.5);
        }
        else
        {
            t.PumpUntil(() => parts.All(p => line.Value.Contains(p, StringComparison.Ordinal)));
        }

        Assert.True(parts.All(p => line.Value.Contains(p, StringComparison.Ordinal)), $"{name}: \"{line.Value}\"");
        if (name == "time from the net")
        {
            // The line runs on with the game's clock from the net's answer.
            var shown = line.Value;
            t.Step(130);
            Assert.NotEqual(shown, line.Value);
            Assert.Contains("来自网络", line.Value, StringComparison.Ordinal);
        }

        // The grade depends on the machine running the test, so it cannot stand in the table. It
        // is worked out here and must be the last character of the line.
        if (name.StartsWith("device", StringComparison.Ordinal)) Assert.EndsWith(DevicePerformanceUtil.GetDevicePerformanceLevel() switch { DevicePerformanceLevel.High => "高", DevicePerformanceLevel.Mid => "中", _ => "低" }, line.Value);
    }

    [Fact]
    public void The_page_is_reached_from_the_tools_and_left_back_to_them_and_the_popup_opens_on_its_tools()
    {
        var (t, tools, page) = Open(Server.HttpsBase + "/time-unused", new Uri(Server.HttpsBase).Authority);
        Assert.False(tools.closeBtn!.GameObject.ActiveInHierarchy);
        Assert.True(page.timeBtn!.GameObject.ActiveInHierarchy);

        // The version answer is complete when the press returns, so it can be read without pumping
        // and compared after leaving the page and coming back.
        page.versionBtn!.Press();
        var answer = page.versionText!.Value;
        tools.backBtn!.Press();
        t.Step();
        Assert.False(tools.IsWebServicesPageShown);
        Assert.True(tools.closeBtn.GameObject.ActiveInHierarchy);
        Assert.Equal("当前的广告状态为开", tools._adsText!.Value);

        // The tools' own page works as before, and the popup opened again shows the tools first.
        tools.closeAds!.Press();
        Assert.Equal("当前的广告状态为关", tools._adsText.Value);
        tools.webServicesBtn!.Press();
        Assert.Equal(answer, page.versionText.Value); // the answers stay while the popup lives
        // Hiding the popup while the web page is open is the case that matters: showing it again
        // must start on the tools, not where it was left.
        tools.Hide();
        tools.Show();
        Assert.False(tools.IsWebServicesPageShown);
        Assert.True(tools.closeBtn.GameObject.ActiveInHierarchy);
    }

    /// <summary>A device where one batch of draws already takes 20 ms: 100 draws in 20 ms, low quality.</summary>
    private sealed class SlowDrawer : Engine.Rendering.IRenderTestDrawer
    {
        public long ElapsedMilliseconds => 20;

        /// <summary>
        /// The drawing methods do nothing; only the fixed elapsed time feeds the measurement, so no
        /// renderer is needed.
        /// </summary>
        public void BeginFrame(Engine.Rendering.Material material)
        {
        }

        public void DrawMesh(Engine.Rendering.PrimitiveMesh mesh, System.Numerics.Vector3 position, int count)
        {
        }

        public void EndFrame()
        {
        }
    }
}
