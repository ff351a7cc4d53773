using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.DebugTools;

/// <summary>
/// The tools popup's "网络服务" page: one button per web service and a line beside it with its
/// answer. Every service answers through a callback or a later frame, so a press only starts the
/// work and the line says what is awaited until the answer comes.
/// </summary>
public sealed class WebServicesPage : Component
{
    public const string Title = "网络服务";
    public const string Waiting = "查询中…";

    public Button? timeBtn;
    public Button? versionBtn;
    public Button? loginBtn;
    public Button? locationBtn;
    public Button? deviceBtn;
    public Text? timeText;
    public Text? versionText;
    public Text? loginText;
    public Text? locationText;
    public Text? deviceText;

    private bool _timeAsked;
    private bool _timeFromNet;
    private long _shownSecond = long.MinValue;
    private int _locationAsks;

    protected override void Start()
    {
        if (timeBtn is not null) timeBtn.OnClick += OnTime;
        if (versionBtn is not null) versionBtn.OnClick += OnVersion;
        if (loginBtn is not null) loginBtn.OnClick += OnLogin;
        if (locationBtn is not null) locationBtn.OnClick += OnLocation;
        if (deviceBtn is not null) deviceBtn.OnClick += OnDevice;
        Scene.GetFeature<LocationState>().onAnswered += OnLocationAnswered;
    }

    protected override void OnDestroy()
    {
        if (timeBtn is not null) timeBtn.OnClick -= OnTime;
        if (versionBtn is not null) versionBtn.OnClick -= OnVersion;
        if (loginBtn is not null) loginBtn.OnClick -= OnLogin;
        if (locationBtn is not null) locationBtn.OnClick -= OnLocation;
        if (deviceBtn is not null) deviceBtn.OnClick -= OnDevice;
        Scene.GetFeature<LocationState>().onAnswered -= OnLocationAnswered;
    }

    /// <summary>Starts the network clock (once per run, as the clock itself allows); the line then follows the clock.</summary>
    public void OnTime()
    {
        _timeAsked = true;
        _shownSecond = long.MinValue;
        if (!GameCtrl.hasStartDetectDateTime) GameCtrl.GetDateTimeFromNet();
        ShowTime();
    }

    public void OnVersion()
    {
        SetText(versionText, Waiting);
        VersionUpdate.onVersionChecked -= ShowVersion;
        VersionUpdate.onVersionChecked += ShowVersion;
        VersionUpdate.CheckVersionUpdate();
    }

    public void OnLogin()
    {
        SetText(loginText, "等待授权…");
        Wechat.Login(ShowLogin);
    }

    public void OnLocation()
    {
        _locationAsks++;
        SetText(locationText, Waiting);
        Location.GetLocationInfo();
    }

    public void OnDevice()
    {
        SetText(deviceText, "测量中…");
        // A stored verdict calls back at once. Without a renderer the detecter measures nothing and
        // never calls back: the line says so instead of waiting.
        DevicePerformanceDetecter.StartDetect(ShowDevice);
        if (!DevicePerformanceDetecter.IsDetected && Scene.GetFeature<RenderTestHook>().Drawer is null)
            SetText(deviceText, "判定：无渲染器，未测；档次：" + ClassName(DevicePerformanceUtil.GetDevicePerformanceLevel()));
    }

    protected override void Update()
    {
        // The clock's line changes when the clock learns the net's time and once a second after that.
        if (_timeAsked) ShowTime();
    }

    private void ShowTime()
    {
        var fromNet = GameCtrl.TryGetTimeNow(out var now);
        if (!fromNet) now = DateTime.Now;
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == _shownSecond && fromNet == _timeFromNet) return;
        _shownSecond = second;
        _timeFromNet = fromNet;
        var stamp = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        SetText(timeText, fromNet ? stamp + "\n来自网络" : stamp + "\n本机时间（网络未答）");
    }

    private void ShowVersion()
    {
        VersionUpdate.onVersionChecked -= ShowVersion;
        var current = "当前 " + (VersionUpdate.currVersion.Length == 0 ? "未知" : VersionUpdate.currVersion);
        if (!VersionUpdate.haveNewVersion)
        {
            SetText(versionText, current + "；没有新版本");
            return;
        }

        SetText(versionText, current + "；新版本 " + VersionUpdate.newVersion + (VersionUpdate.forceUpdate ? "（强制）" : "（可选）") + "\n" + VersionUpdate.newVersionDesc);
    }

    private void ShowLogin(bool logined)
    {
        if (!logined || Wechat.UserInfo is not { } user)
        {
            SetText(loginText, "未登录");
            return;
        }

        SetText(loginText, "已登录\n昵称：" + (user.nickname.Length == 0 ? "（无）" : user.nickname));
    }

    private void OnLocationAnswered()
    {
        // Answers to requests of others (none in the game) are not this page's.
        if (_locationAsks == 0) return;
        _locationAsks--;
        var detail = Location.info?.content?.address_detail;
        if (detail is null || detail.city.Length == 0)
        {
            SetText(locationText, "定位失败");
            return;
        }

        SetText(locationText, "城市：" + detail.city + (detail.province.Length > 0 && detail.province != detail.city ? "（" + detail.province + "）" : ""));
    }

    private void ShowDevice()
    {
        var verdict = DevicePerformanceDetecter.IsLowQuality ? "低画质" : "正常画质";
        var score = DevicePerformanceDetecter.inst.TestScore;
        var measured = float.IsFinite(score) ? string.Create(CultureInfo.InvariantCulture, $"（每毫秒 {score:0.#} 次绘制）") : "（已存）";
        SetText(deviceText, "判定：" + verdict + measured + "\n档次：" + ClassName(DevicePerformanceUtil.GetDevicePerformanceLevel()));
    }

    private static string ClassName(DevicePerformanceLevel level) => level switch
    {
        DevicePerformanceLevel.High => "高",
        DevicePerformanceLevel.Mid => "中",
        _ => "低",
    };

    private static void SetText(Text? text, string value)
    {
        if (text is null) return;
        text.Value = value;
        text.Color = Ads.OverlayUI.Ink;
    }
}
