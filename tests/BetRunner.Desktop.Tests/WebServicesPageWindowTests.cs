using BetRunner.Desktop.Rendering;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.UI;
using BetRunner.Game;
using BetRunner.Game.DebugTools;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.Tests.Publishing.Web;
using Microsoft.AspNetCore.Http;
using Raylib_cs;

namespace BetRunner.Desktop.Tests;

/// <summary>
/// The tools popup's "网络服务" page drawn by the desktop renderer in a real window on a virtual
/// screen, its services answering from the local web server. The game opens the popup only from
/// its settings, so this test builds the window's scene itself and opens the popup as the menu's
/// <c>OpenTools()</c> does. A screenshot is kept after each step in <see cref="ShotsDir"/> to look at.
/// </summary>
[Collection(XServerCollection.Name)]
public sealed partial class WebServicesPageWindowTests : IDisposable
{
    private const string Key = "K3yK3yK3yK3yK3yK3yK3yK3yK3yK3y12";
    private const string City = """{"address":"CN|广东|深圳","content":{"address":"广东省深圳市","address_detail":{"city":"深圳市","city_code":340,"district":"","province":"广东省","street":"","street_number":""},"point":{"x":"114.0","y":"22.5"}},"status":0}""";
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>Kept after the run: the pictures are there to be looked at.</summary>
    public static readonly string ShotsDir = Path.Combine(Path.GetTempPath(), "betrunner-web-services-page");

    private readonly string _data = Path.Combine(Path.GetTempPath(), "betrunner-webpage-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public async System.Threading.Tasks.Task The_page_shows_each_service_s_answer_the_login_panel_and_the_nickname()
    {
        using var screen = VirtualScreen.Require();

        await using var server = await LocalWebServer.StartAsync();
        var serverTime = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        server.Map("/time", async c => { await System.Threading.Tasks.Task.Delay(200); c.Response.Headers.Date = serverTime.ToString("R"); await c.Response.WriteAsync("ok"); });
        server.Map("/location/ip", async c => { await System.Threading.Tasks.Task.Delay(200); await c.Response.WriteAsync(City); });
        if (Directory.Exists(ShotsDir)) Directory.Delete(ShotsDir, recursive: true);
        Directory.CreateDirectory(ShotsDir);

        using var window = Window.Open(screen.Display, _data);
        var t = window.Scene;
        var web = t.GetFeature<PublishingWeb>();
        web.UseHandler(LocalWebServer.CreateHandler());
        web.IsNetworkReachable = () => true;
        web.UseSettings(new WebServiceSettings { timeUrls = [server.HttpsBase + "/time"], locationHost = new Uri(server.HttpsBase).Authority, locationKey = Key });
        window.StepUntil(() => GameManager.Instance!.CurrentGameState == GameState.Menu, "the menu");

        var tools = t.FindObjectOfType<ToolsPopUp>(includeInactive: true)!;
        t.FindObjectOfType<Game.UI.MenuPanel>()!.OpenTools();
        window.Steps(5);
        var toolsShot = window.Shot("0-tools.png");
        tools.webServicesBtn!.Press();
        window.Steps(5);
        var page = tools.webServicesPage!;
        var opened = window.Shot("1-page.png");
        Assert.NotEqual(toolsShot, opened);

        var previous = opened;
        void Answered(string shot, Text line, string expected)
        {
            window.StepUntil(() => line.Value.Contains(expected, StringComparison.Ordinal), shot + ": " + expected);
            window.Steps(3);
            var pixels = window.Shot(shot);
            Assert.NotEqual(previous, pixels); // the answer is on the picture
            previous = pixels;
        }

        page.timeBtn!.Press();
        Answered("2-time.png", page.timeText!, "来自网络");
        Assert.StartsWith(serverTime.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), page.timeText!.Value);

        page.versionBtn!.Press();
        Answered("3-version.png", page.versionText!, "当前 1.0.0；没有新版本");

        page.loginBtn!.Press();
        var panel = (SocialLoginPanel)t.GetFeature<PublisherWebServices>().Social;
        window.Steps(3);
        Assert.True(panel.IsShown);
        var panelShot = window.Shot("4-login-panel.png");
        Assert.NotEqual(previous, panelShot);
        previous = panelShot;
        panel.AuthorizeButton!.Press();
        Answered("5-nickname.png", page.loginText!, "昵称：我的昵称");

        page.locationBtn!.Press();
        Answered("6-city.png", page.locationText!, "城市：深圳市");

        // The real render test: eleven frames of the renderer's spheres, then the verdict.
        page.deviceBtn!.Press();
        Answered("7-device.png", page.deviceText!, "档次：");
        Assert.Contains("每毫秒", page.deviceText!.Value);
        Log.Info("web services page shots in " + ShotsDir);
    }

    /// <summary>The game's scene in a window of the virtual screen, stepped on fixed frames and drawn as the desktop draws it.</summary>
    private sealed partial class Window : IDisposable
    {
        private readonly ManualClock _clock = new();
        private readonly TextRenderer _text;
        private readonly SceneRenderer _renderer;
        private readonly Preferences _prefs;

        private Window(string dataDir)
        {
            _text = new TextRenderer(null);
            _renderer = new SceneRenderer(_text);
            _prefs = Preferences.Open(dataDir);
            Scene = new Scene(new SceneOptions { Clock = _clock, Seed = 1, Preferences = _prefs });
            UISystem.Of(Scene).TextMeasurer = _renderer.TextMeasurer;
            DeviceRendering.Install(Scene, _renderer, deviceTest: false);
            GameApp.BuildScene(Scene, new GameStartOptions { Channel = "test", DataDir = dataDir });
        }

        public Scene Scene { get; }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int UnsetEnv(string name);

        public static Window Open(string display, string dataDir)
        {
            // The window library reads the display from the process's own environment (which
            // .NET's copy does not reach) when it starts; the variable is put back at once so that
            // the other tests' child processes do not meet this screen.
            var before = Environment.GetEnvironmentVariable("DISPLAY");
            Assert.Equal(0, SetEnv("DISPLAY", display, 1));
            try
            {
                RaylibTrace.Install();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(Width, Height, "BetRunner");
            }
            finally
            {
                if (before is null) UnsetEnv("DISPLAY");
                else SetEnv("DISPLAY", before, 1);
            }

            Assert.True(Raylib.IsWindowReady(), "the window did not open on " + display);
            try
            {
                return new Window(dataDir);
            }
            catch
            {
                Raylib.CloseWindow();
                throw;
            }
        }

        public void Steps(int frames)
        {
            for (var i = 0; i < frames; i++) Frame(null);
        }

        /// <summary>Steps until the condition holds; the web answers in real time, so each frame gives it a moment.</summary>
        public void StepUntil(Func<bool> condition, string what)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (wall.Elapsed.TotalSeconds > 30) throw new Xunit.Sdk.XunitException("not reached within 30 s: " + what);
                Frame(null);
                Thread.Sleep(1);
            }
        }

        /// <summary>One more frame, its picture saved under the shots folder; answers the picture's pixels.</summary>
        public byte[] Shot(string name)
        {
            var path = Path.Combine(ShotsDir, name);
            Frame(path);
            var png = Png.Read(path);
            Assert.Equal((Width, Height), (png.Width, png.Height));
            return png.Pixels;
        }

        private void Frame(string? screenshot)
        {
            var area = GameRun.PlayArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Scene.Screen.Width = (int)area.Width;
            Scene.Screen.Height = (int)area.Height;
            _clock.Advance(1.0 / 60.0);
            Scene.RunFrame();
            _renderer.Render(Scene, (int)area.Width, (int)area.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            _renderer.Present(area);
            if (screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                try
                {
                    Assert.True(Raylib.ExportImage(image, screenshot), "the screenshot could not be written to " + screenshot);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }

            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            try
            {
                _prefs.Dispose();
                _renderer.Dispose();
                _text.Dispose();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }
}
