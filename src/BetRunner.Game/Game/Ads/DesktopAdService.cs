/*
 * Simulates an ad network on the desktop, with banner, native and tile placements on one canvas
 * and full-screen ads on a higher one. Build creates the interface hidden; Open then shows the
 * banner, refuses, or hands over to StartFull, which freezes game time and enters the first step.
 * Showing holds the state of that full-screen sequence: Enter switches steps and widgets, Update
 * counts real time, and the button handlers, pressed by input or called by PlayAsService, move it
 * on. Finish ends the sequence, restoring time before it answers the caller. The placements stay
 * outside this sequence and share the advertiser rotation with it.
 */
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Ads;

/// <summary>How rewarded videos answer (<c>--ads</c>).</summary>
public enum AdAnswer
{
    /// <summary>Watched to the end, the watch-again offer accepted.</summary>
    Watch = 0,

    /// <summary>Closed after a second: no reward.</summary>
    Skip = 1,

    /// <summary>Failed at once, without showing.</summary>
    Fail = 2,

    /// <summary>Never ready; an open answers not ready.</summary>
    NotReady = 3,
}

/// <summary>Who plays the full-screen ads: the person at the window, the bot through the pointer, or the service itself (headless).</summary>
public enum AdPlayer
{
    Player = 0,
    Bot = 1,
    /// <summary>
    /// The one value Update acts on: it calls the button handlers through PlayAsService, while the
    /// other two leave the buttons to pointer input.
    /// </summary>
    Service = 2,
}

/// <summary>What the full-screen layer of the desktop ad service shows.</summary>
public enum FullScreenAd
{
    None = 0,
    Interstitial = 1,
    Video = 2,
    /// <summary>
    /// Entered when the countdown reaches zero; it has no timer of its own and lasts until the
    /// claim.
    /// </summary>
    VideoEnded = 3,
    /// <summary>
    /// Follows the claim of a first video, before any answer is given, so the caller is still
    /// waiting here.
    /// </summary>
    WatchAgainOffer = 4,
    VideoAgain = 5,
    VideoAgainEnded = 6,
}

/// <summary>
/// The desktop's ad service, drawn above every panel and dialog: the banner along the bottom,
/// the native message panel and the cross-promotion tile at the pixel rectangles they are given,
/// and full-screen interstitials and rewarded videos that take every touch and hold game time
/// (time scale 0, restored before the answer is delivered). A tap on an ad's body is a click of
/// its position. Rewarded videos count down <see cref="AdsContent.videoSeconds"/> of real time;
/// every <see cref="AdsContent.watchAgainEvery"/>-th one then offers to be watched again.
/// </summary>
public sealed class DesktopAdService : Component, IAdService
{
    public const string LogPrefix = "[ad-service] ";

    /// <summary>The global publisher's SDK's own rewarded position.</summary>
    public const string GlobalRewarded = "global_rewarded";

    public const int PlacementOrder = 98;
    /// <summary>
    /// Higher than PlacementOrder, so a full-screen ad covers the banner, the native panel and the
    /// tile.
    /// </summary>
    public const int FullScreenOrder = 100;

    /// <summary>The banner's share of the screen height.</summary>
    public const float BannerHeight = 0.07f;

    /// <summary>
    /// Compared with SecondsInStep, so it is real time and keeps running while the time scale is 0.
    /// </summary>
    public const float SkipAfterSeconds = 1f;
    public const float BotInterstitialSeconds = 0.5f;
    public const float ServiceInterstitialSeconds = 1f;

    /// <summary>
    /// Build sizes the countdown labels from videoSeconds, so set this before Build; the other
    /// values are read when they are needed.
    /// </summary>
    public AdsContent content = new();
    /// <summary>
    /// Open acts on NotReady and Fail; it starts the video for both Watch and Skip, and Skip then
    /// takes effect in PlayAsService.
    /// </summary>
    public AdAnswer answer = AdAnswer.Watch;
    public AdPlayer player = AdPlayer.Player;

    // Shows drawn, for the report.
    public int BannerShows { get; private set; }
    public int InterstitialShows { get; private set; }
    /// <summary>
    /// Counts replays too: one opened video that is watched again adds 2 here but at most 1 to
    /// VideoRewarded.
    /// </summary>
    public int VideoShows { get; private set; }
    public int VideoRewarded { get; private set; }
    public int NativeShows { get; private set; }
    public int CrossPromoShows { get; private set; }

    /// <summary>
    /// Raised with the position's ad name after a tap on an ad's body; a click leaves a running ad
    /// open.
    /// </summary>
    public Action<string>? AdClicked { get; set; }

    public FullScreenAd Showing { get; private set; }

    /// <summary>Real seconds since the current full-screen step began.</summary>
    public float SecondsInStep { get; private set; }

    /// <summary>
    /// Empty while no full-screen ad shows, which is how Click ignores a card without an ad.
    /// </summary>
    public string FullScreenName { get; private set; } = "";

    public bool BannerShown => _banner?.GameObject.ActiveSelf ?? false;

    public bool NativeShown => _native?.GameObject.ActiveSelf ?? false;

    public bool TileShown => _tile?.GameObject.ActiveSelf ?? false;

    /// <summary>The native message panel's pixel rectangle (origin top left) as last opened.</summary>
    public (int X, int Y, int Width, int Height) NativeRect { get; private set; }

    /// <summary>The cross-promotion tile's pixel rectangle (origin top left) as last opened.</summary>
    public (float X, float Y, float Width, float Height) TileRect { get; private set; }

    /// <summary>
    /// The four buttons are null until Build; Enter decides which of them is active in a step.
    /// </summary>
    public Button? CloseButton { get; private set; }
    public Button? ClaimButton { get; private set; }
    public Button? AgainButton { get; private set; }
    public Button? DeclineButton { get; private set; }

    private Canvas? _placements;
    private Canvas? _full;
    private Image? _banner;
    private Text? _bannerText;
    private Image? _native;
    private Text? _nativeText;
    private Image? _tile;
    private Text? _tileText;
    private Image? _card;
    private Text? _cardTitle;
    private Text? _cardKind;
    private Text? _countdown;
    private GameObject? _offer;
    private string[] _countdownTexts = [];
    private string[] _againTexts = [];
    /// <summary>
    /// The second whose label is on screen; -1 matches no second and so forces the next label to be
    /// written.
    /// </summary>
    private int _shownSecond = -1;

    /// <summary>
    /// Held from StartFull to Finish, which clears it before calling it, so one open gets one
    /// answer.
    /// </summary>
    private Action<int, AdResultParam?>? _fullCallback;
    /// <summary>
    /// Real seconds left of the running video; set it before Enter, which draws the first label
    /// from it.
    /// </summary>
    private float _remaining;
    /// <summary>
    /// The time scale found by StartFull, given back by Finish; a game already slowed or paused
    /// returns to that same state.
    /// </summary>
    private float _savedTimeScale = 1f;
    /// <summary>
    /// Counts opened videos, including ones closed early but not replays, and decides when the
    /// watch-again offer comes.
    /// </summary>
    private int _videoNumber;
    private int _advertiser;
    private string _bannerAdvertiser = "";

    /// <summary>Builds the overlays under <paramref name="parent"/>; call once, before the first frame.</summary>
    public void Build(Transform parent)
    {
        var scene = Scene;
        var (placementsGo, placements) = OverlayUI.CanvasObject(scene, "Ad Placements", parent, PlacementOrder);
        _placements = placements;
        _banner = PlacementBody(scene, placements.Transform, "Banner Ad", AD.AdNames.Banner, out _bannerText);
        _native = PlacementBody(scene, placements.Transform, "Native Message Ad", AD.AdNames.LoadMsg, out _nativeText);
        _tile = PlacementBody(scene, placements.Transform, "Cross Promotion Tile", AD.AdNames.Hutui, out _tileText);
        _ = placementsGo;

        var (_, full) = OverlayUI.CanvasObject(scene, "Full Screen Ad", parent, FullScreenOrder);
        _full = full;
        OverlayUI.Backdrop(scene, full.Transform, UI.Theme.VideoBackdrop);
        _card = OverlayUI.Box(scene, "Ad Card", full.Transform, new Vector2(0.5f, 0.55f), new Vector2(900, 1180), UI.Theme.Untinted, 56f);
        // One card serves every full-screen ad, so the name is read at the moment of the tap, not
        // captured here.
        _card.GameObject.AddComponent<Button>().OnClick += () => Click(FullScreenName);
        _cardKind = OverlayUI.Label(scene, "Ad Kind", _card.Transform, new Vector2(0.5f, 0.92f), new Vector2(820, 80), 42f, "", UI.Theme.TextLight.WithAlpha(0.85f));
        _cardTitle = OverlayUI.Label(scene, "Ad Title", _card.Transform, new Vector2(0.5f, 0.58f), new Vector2(820, 320), 92f, "", UI.Theme.TextLight);
        _cardTitle.Shadow = true;
        OverlayUI.Label(scene, "Ad Call", _card.Transform, new Vector2(0.5f, 0.3f), new Vector2(820, 90), 50f, "点击了解详情", UI.Theme.TextLight.WithAlpha(0.9f));
        _countdown = OverlayUI.Label(scene, "Countdown", full.Transform, new Vector2(0.5f, 0.14f), new Vector2(1000, 110), 60f, "", UI.Theme.TextLight);
        CloseButton = OverlayUI.ButtonAt(scene, full.Transform, "Ad Close Button", new Vector2(0.86f, 0.95f), new Vector2(240, 100), "关闭", OverlayUI.Grey);
        CloseButton.OnClick += OnClose;
        // Shares its anchor with the countdown; Enter never activates both in the same step.
        ClaimButton = OverlayUI.ButtonAt(scene, full.Transform, "Ad Claim Button", new Vector2(0.5f, 0.14f), new Vector2(560, 150), "领取奖励", OverlayUI.Green);
        ClaimButton.OnClick += OnClaim;

        var offer = OverlayUI.Box(scene, "Watch Again Offer", full.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 620), OverlayUI.Paper, 48f);
        _offer = offer.GameObject;
        OverlayUI.Label(scene, "Offer Text", offer.Transform, new Vector2(0.5f, 0.78f), new Vector2(820, 200), 58f, "再看一段视频，奖励翻倍！", OverlayUI.Ink);
        AgainButton = OverlayUI.ButtonAt(scene, offer.Transform, "Watch Again Button", new Vector2(0.5f, 0.45f), new Vector2(640, 150), "再看一次 奖励翻倍", OverlayUI.Orange);
        AgainButton.OnClick += OnWatchAgain;
        DeclineButton = OverlayUI.ButtonAt(scene, offer.Transform, "Decline Again Button", new Vector2(0.5f, 0.17f), new Vector2(480, 120), "直接领取", OverlayUI.Grey);
        DeclineButton.OnClick += OnDecline;

        // One label per whole second plus one for zero: 4.5 seconds round up to 5 and give six
        // labels, 0 to 5. Preparing them here spares string building during the countdown.
        var seconds = (int)MathF.Ceiling(content.videoSeconds);
        _countdownTexts = new string[seconds + 1];
        _againTexts = new string[seconds + 1];
        for (var i = 0; i <= seconds; i++)
        {
            _countdownTexts[i] = string.Create(CultureInfo.InvariantCulture, $"{i} 秒后可领取奖励");
            _againTexts[i] = string.Create(CultureInfo.InvariantCulture, $"再看一次：{i} 秒后奖励翻倍");
        }

        // Disabling the canvas hides the whole layer at once; the widgets keep their own active
        // flags until the next Enter sets them.
        HideFull();
        _banner.GameObject.SetActive(false);
        _native.GameObject.SetActive(false);
        _tile.GameObject.SetActive(false);
    }

    private Image PlacementBody(Scene scene, Transform parent, string name, string adName, out Text title)
    {
        var rt = RectTransform.Create(scene, name, parent);
        // Anchor and pivot are both the top left corner, which Place relies on; the 100 x 100 size
        // lasts until the first Place.
        rt.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(100, 100));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.RoundedRectangle(12f);
        // The name is fixed here, so clicks report this position whatever ad name a later open
        // passes.
        image.GameObject.AddComponent<Button>().OnClick += () => Click(adName);
        var titleRt = RectTransform.Create(scene, "Title", rt.Transform);
        titleRt.Stretch(8f);
        title = titleRt.GameObject.AddComponent<Text>();
        title.Color = UI.Theme.TextLight;
        title.Shadow = true;
        var tag = RectTransform.Create(scene, "Ad Tag", rt.Transform);
        tag.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(60, 30));
        var tagImage = tag.GameObject.AddComponent<Image>();
        tagImage.Color = UI.Theme.Chip;
        // Lets a tap on the tag reach the ad's button underneath.
        tagImage.RaycastTarget = false;
        var tagText = RectTransform.Create(scene, "Text", tag.Transform);
        tagText.Stretch();
        var t = tagText.GameObject.AddComponent<Text>();
        t.Value = "广告";
        t.Color = UI.Theme.TextLight;
        t.FontSize = 20f;
        return image;
    }

    // ---- IAdService ----

    public bool IsReady(string adName) => !IsRewarded(adName) || answer != AdAnswer.NotReady;

    public bool IsOpenAtLevel(string adName, int level) => content.OpensAtLevel(adName, level);

    public void Open(string adName, Action<int, AdResultParam?>? onResult)
    {
        // The banner doesn't use the full-screen layer, so it may open while an ad is showing;
        // onResult isn't called for it.
        if (adName == AD.AdNames.Banner)
        {
            ShowBanner();
            return;
        }

        // Must come before StartFull: a second start would overwrite the waiting callback and save
        // the frozen time scale 0 as the one to restore.
        if (Showing != FullScreenAd.None)
        {
            Log.Info(LogPrefix + $"{adName} not opened: the full-screen ad {FullScreenName} is showing");
            onResult?.Invoke(AdResultCode.NotReady, null);
            return;
        }

        // Any name that is neither the banner nor rewarded plays as an interstitial.
        if (!IsRewarded(adName))
        {
            StartFull(FullScreenAd.Interstitial, adName, onResult);
            return;
        }

        switch (answer)
        {
            case AdAnswer.NotReady:
                onResult?.Invoke(AdResultCode.NotReady, null);
                return;
            case AdAnswer.Fail:
                onResult?.Invoke(AdResultCode.Failed, null);
                return;
            default:
                _videoNumber++;
                // Set before StartFull because Enter draws the countdown at once.
                _remaining = content.videoSeconds;
                StartFull(FullScreenAd.Video, adName, onResult);
                return;
        }
    }

    public void Close(string adName)
    {
        switch (adName)
        {
            case AD.AdNames.Banner:
                _banner?.GameObject.SetActive(false);
                break;
            case AD.AdNames.LoadMsg:
                _native?.GameObject.SetActive(false);
                break;
            case AD.AdNames.Hutui:
                _tile?.GameObject.SetActive(false);
                break;
            default:
                // Closing by name ends just the interstitial that is showing under that name, and
                // counts as played. A rewarded video ignores it and keeps its callback for the
                // buttons.
                if (Showing == FullScreenAd.Interstitial && adName == FullScreenName) Finish(AdResultCode.Success, null);
                break;
        }
    }

    public void OpenNative(string adName, int width, int height, int x, int y, int winWidth, int winHeight)
    {
        if (_native is null || _nativeText is null) return;
        var scale = Scale(winWidth, winHeight);
        // Keeps the caller's own numbers, before scaling to the screen; TileRect below is stored
        // after scaling.
        NativeRect = (x, y, width, height);
        Place(_native, x * scale.X, y * scale.Y, width * scale.X, height * scale.Y);
        var advertiser = NextAdvertiser();
        _native.Color = advertiser.Colour;
        _nativeText.Value = advertiser.Title + "\n立即下载";
        // The text follows the panel's height on screen: 400 pixels give size 48, and 16 is the
        // floor for small panels.
        _nativeText.FontSize = MathF.Max(16f, height * scale.Y * 0.12f);
        _native.GameObject.SetActive(true);
        NativeShows++;
    }

    public void OpenNativeWhenReady(string adName, float x, float y, float width, float height, float winWidth, float winHeight)
    {
        if (_tile is null || _tileText is null) return;
        var screen = Scene.Screen;
        // Window units become screen pixels per axis: a 540 wide window on a 1080 wide screen
        // doubles x and width. A width of zero or less means no scaling.
        var sx = winWidth > 0 ? screen.Width / winWidth : 1f;
        var sy = winHeight > 0 ? screen.Height / winHeight : 1f;
        TileRect = (x * sx, y * sy, width * sx, height * sy);
        Place(_tile, x * sx, y * sy, width * sx, height * sy);
        var advertiser = NextAdvertiser();
        _tile.Color = advertiser.Colour;
        _tileText.Value = advertiser.Title;
        _tileText.FontSize = MathF.Max(14f, height * sy * 0.14f);
        _tile.GameObject.SetActive(true);
        CrossPromoShows++;
    }

    public void OpenNativeWhenReady(string adName, RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Looks the transform up among the collected UI elements to learn where it is on screen.
        var element = UISystem.Of(Scene).CollectElements().FirstOrDefault(e => e.Graphic.Transform == rect.Transform);
        // With no matching element the tile falls back to a 200 x 200 square in the bottom left
        // corner.
        var screen = element.Graphic is null ? new Rect(0, 0, 200, 200) : element.ScreenRect;
        var height = Scene.Screen.Height;
        // Screen rectangles have their origin at the bottom left; placements at the top left.
        OpenNativeWhenReady(adName, screen.X, height - screen.YMax, screen.Width, screen.Height, Scene.Screen.Width, height);
    }

    // ---- Frames ----

    protected override void Update()
    {
        var screen = Scene.Screen;
        // Makes one canvas unit one screen pixel, as Place expects, and follows a resized window;
        // the floor of 1 keeps a zero-sized window from giving a zero resolution.
        if (_placements is not null) _placements.ReferenceResolution = new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        // Placed again each frame so the banner keeps to the bottom edge after a resize; the
        // native panel and the tile keep the rectangle of their last open.
        if (_banner is { } banner && banner.GameObject.ActiveSelf) PlaceBanner(banner, screen.Width, screen.Height);
        if (Showing == FullScreenAd.None) return;

        // StartFull sets the time scale to 0, so scaled time would never advance the ad.
        var dt = Time.UnscaledDeltaTime;
        SecondsInStep += dt;
        if (Showing is FullScreenAd.Video or FullScreenAd.VideoAgain)
        {
            _remaining -= dt;
            if (_remaining <= 0f)
            {
                _remaining = 0f;
                Enter(Showing == FullScreenAd.Video ? FullScreenAd.VideoEnded : FullScreenAd.VideoAgainEnded);
            }
            else
            {
                ShowCountdown();
            }
        }

        // Runs after the countdown, so a video that ends in this frame is claimed in the same
        // frame.
        if (player == AdPlayer.Service) PlayAsService();
    }

    /// <summary>Headless without the bot, the service answers for the player.</summary>
    private void PlayAsService()
    {
        // Showing is read once per call, so the service takes at most one step a frame: claim,
        // then the offer in the next frame, then the replay.
        switch (Showing)
        {
            case FullScreenAd.Interstitial when SecondsInStep >= ServiceInterstitialSeconds:
                OnClose();
                break;
            case FullScreenAd.Video or FullScreenAd.VideoAgain when answer == AdAnswer.Skip && SecondsInStep >= SkipAfterSeconds:
                OnClose();
                break;
            case FullScreenAd.VideoEnded or FullScreenAd.VideoAgainEnded:
                OnClaim();
                break;
            case FullScreenAd.WatchAgainOffer:
                OnWatchAgain();
                break;
        }
    }

    // ---- Full-screen steps ----

    private void StartFull(FullScreenAd kind, string adName, Action<int, AdResultParam?>? onResult)
    {
        FullScreenName = adName;
        _fullCallback = onResult;
        // Save first, then freeze; the other way round the game would stay stopped after the ad.
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        var advertiser = NextAdvertiser();
        if (_card is not null) _card.Color = advertiser.Colour;
        if (_cardTitle is not null) _cardTitle.Value = advertiser.Title;
        if (_full is not null) _full.Enabled = true;
        if (kind == FullScreenAd.Interstitial) InterstitialShows++;
        else VideoShows++;
        Log.Info(LogPrefix + $"{(kind == FullScreenAd.Interstitial ? "interstitial" : "rewarded video")} {adName} shown: {advertiser.Title}");
        // Comes last, since it makes the step current and draws it from the state set above.
        Enter(kind);
    }

    private void Enter(FullScreenAd step)
    {
        Showing = step;
        SecondsInStep = 0f;
        // Video and replay use different texts for the same second, so the cached second is
        // dropped at each change of step.
        _shownSecond = -1;
        var video = step is FullScreenAd.Video or FullScreenAd.VideoAgain;
        var ended = step is FullScreenAd.VideoEnded or FullScreenAd.VideoAgainEnded;
        _card?.GameObject.SetActive(step != FullScreenAd.WatchAgainOffer);
        _offer?.SetActive(step == FullScreenAd.WatchAgainOffer);
        // An ended video loses its close button, so the way on from there is the claim.
        CloseButton?.GameObject.SetActive(step is FullScreenAd.Interstitial or FullScreenAd.Video or FullScreenAd.VideoAgain);
        ClaimButton?.GameObject.SetActive(ended);
        _countdown?.GameObject.SetActive(video);
        if (_cardKind is not null) _cardKind.Value = step == FullScreenAd.Interstitial ? "广告" : step is FullScreenAd.VideoAgain or FullScreenAd.VideoAgainEnded ? "奖励视频 · 再看一次" : "奖励视频";
        if (video) ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Rounds up, so 4.2 seconds left reads 5 and 0 isn't shown while time remains. The clamp
        // keeps the index inside the labels prepared by Build, which must have run.
        var second = Math.Clamp((int)MathF.Ceiling(_remaining), 0, _countdownTexts.Length - 1);
        // Update calls this each frame; the text is rewritten only when the second changes.
        if (second == _shownSecond || _countdown is null) return;
        _shownSecond = second;
        _countdown.Value = Showing == FullScreenAd.VideoAgain ? _againTexts[second] : _countdownTexts[second];
    }

    private void OnClose()
    {
        switch (Showing)
        {
            case FullScreenAd.Interstitial:
                // Played: an interstitial has no watch-again record.
                Finish(AdResultCode.Success, null);
                break;
            case FullScreenAd.Video:
                // Closing a first video before its end forfeits the reward.
                Finish(AdResultCode.Failed, null);
                break;
            case FullScreenAd.VideoAgain:
                // The first video was watched: its reward stands, the bonus is forfeited.
                Finish(AdResultCode.Success, Param(again: false));
                break;
        }
    }

    private void OnClaim()
    {
        switch (Showing)
        {
            // With watchAgainEvery at 3, videos 3, 6 and 9 lead to the offer and the others are
            // answered directly. This guarded case must stand before the plain one, and the
            // divisor must not be zero.
            case FullScreenAd.VideoEnded when _videoNumber % content.watchAgainEvery == 0:
                Enter(FullScreenAd.WatchAgainOffer);
                break;
            case FullScreenAd.VideoEnded:
                Finish(AdResultCode.Success, Param(again: false));
                break;
            case FullScreenAd.VideoAgainEnded:
                Finish(AdResultCode.Success, Param(again: true));
                break;
        }
    }

    private void OnWatchAgain()
    {
        if (Showing != FullScreenAd.WatchAgainOffer) return;
        // A replay starts a full countdown again but leaves _videoNumber, the callback and the
        // frozen time as they are.
        _remaining = content.videoSeconds;
        VideoShows++;
        Enter(FullScreenAd.VideoAgain);
    }

    private void OnDecline()
    {
        // Declining the offer still pays for the first video, as closing the replay does.
        if (Showing == FullScreenAd.WatchAgainOffer) Finish(AdResultCode.Success, Param(again: false));
    }

    /// <summary>
    /// Reads FullScreenName, so it has to be built before Finish clears the name; the calls above
    /// do so by passing it as an argument.
    /// </summary>
    private AdResultParam Param(bool again) => new(FullScreenName, content.ecpm, again ? 0 : 1);

    /// <summary>Hides the layer, gives game time back, then answers.</summary>
    private void Finish(int code, AdResultParam? param)
    {
        // Callback and name are copied because HideFull empties the name and the callback may open
        // another ad, which stores its own.
        var callback = _fullCallback;
        var name = FullScreenName;
        _fullCallback = null;
        HideFull();
        Time.TimeScale = _savedTimeScale;
        if (code == AdResultCode.Success && IsRewarded(name)) VideoRewarded++;
        Log.Info(LogPrefix + $"{name} answered {AdResultCode.Name(code)}{(param is { WatchedAgain: true } ? " (watched again)" : "")}");
        // Called last, with Showing at None and the time scale restored, so the callback can open
        // the next ad at once and that ad saves the right time scale.
        callback?.Invoke(code, param);
    }

    private void HideFull()
    {
        Showing = FullScreenAd.None;
        FullScreenName = "";
        if (_full is not null) _full.Enabled = false;
    }

    // ---- Placements ----

    private void ShowBanner()
    {
        if (_banner is null || _bannerText is null) return;
        var advertiser = NextAdvertiser();
        _bannerAdvertiser = advertiser.Title;
        _banner.Color = advertiser.Colour;
        _bannerText.Value = _bannerAdvertiser;
        // Opening a banner that is already shown moves it to the next advertiser and counts as
        // another show.
        _banner.GameObject.SetActive(true);
        PlaceBanner(_banner, Scene.Screen.Width, Scene.Screen.Height);
        BannerShows++;
    }

    private void PlaceBanner(Image banner, int width, int height)
    {
        // Rounded to whole pixels: a height of 1920 gives 134.4, so 134, and the banner's top lies
        // at 1786.
        var h = MathF.Round(height * BannerHeight);
        Place(banner, 0f, height - h, width, h);
        if (_bannerText is not null) _bannerText.FontSize = MathF.Max(12f, h * 0.36f);
    }

    /// <summary>Puts a placement at a pixel rectangle with its origin at the top left.</summary>
    private static void Place(Image image, float x, float y, float width, float height)
    {
        var rt = image.GetComponent<RectTransform>()!;
        // The anchor is the top edge and positions grow upwards, so a distance down the screen is
        // negative.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
    }

    private Vector2 Scale(int winWidth, int winHeight)
    {
        var screen = Scene.Screen;
        // The casts avoid integer division, which would turn 1080 / 1600 into 0.
        return new Vector2(winWidth > 0 ? (float)screen.Width / winWidth : 1f, winHeight > 0 ? (float)screen.Height / winHeight : 1f);
    }

    private Advertiser NextAdvertiser()
    {
        var list = content.advertisers;
        // An empty list gets a neutral entry and leaves the rotation where it is.
        if (list.Count == 0) return new Advertiser("广告", OverlayUI.Orange);
        // Placements and full-screen ads draw from one rotation: with three advertisers the shows
        // take 0, 1, 2, then 0 again.
        var advertiser = list[_advertiser % list.Count];
        _advertiser++;
        return advertiser;
    }

    private void Click(string adName)
    {
        // The full-screen card passes an empty name when no ad is showing.
        if (string.IsNullOrEmpty(adName)) return;
        Log.Info(LogPrefix + "click " + adName);
        AdClicked?.Invoke(adName);
    }

    /// <summary>Rewarded positions: the rewarded videos of the facade and the global SDK's own.</summary>
    public static bool IsRewarded(string adName) => adName.EndsWith("_mfzs", StringComparison.Ordinal) || adName == GlobalRewarded;
}
