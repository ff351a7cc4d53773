/*
 * Builds two hidden overlays under one root object, offers both to the installer and connects them
 * to the game's flow. Install first records the build kind, which the options panel reads in its
 * Update to decide whether to register its container. The builder methods only lay out widgets and
 * hand them to components; the behaviour lives in ToolsPopUp, WebServicesPage and
 * DebugOptionsPanel. Two event handlers do the rest: one rebuilds the menu's level after a jump,
 * the other fills the ad-debug holder when loading ends. GameManager must be obtainable when
 * Install runs.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.DebugTools;

/// <summary>
/// The developer tools: the tools popup (opened by the menu's <c>OpenTools()</c>), the debug
/// options overlay (F12) with its options container, and the ad-debug holder the boot makes in
/// test mode. Tells the session whether this is a development build.
/// </summary>
public sealed class DebugToolsModule : IGameModule
{
    public const int ToolsOrder = 30;
    public const int OptionsOrder = 80;

    private static readonly Engine.Rendering.Color AnswerField = UI.Theme.PaperSunken;

    public void Install(GameInstaller game)
    {
        var scene = game.Scene;
        // Set before any overlay exists, because DevelopmentModeOnly reads the flag just once, in
        // its Awake.
        BuildInfo.isDevelopmentBuild = game.Options.DevelopmentBuild;
        var root = scene.CreateObject("Debug Tools");
        var tools = game.Offer(BuildToolsPopUp(scene, root.Transform));
        game.Offer(BuildOptionsPanel(scene, root.Transform));

        // The jump stores the level; the menu is entered again over the newly built level.
        tools.JumpLevel += () =>
        {
            // Outside the menu the jump only leaves the level stored, because OnpassLevel saves it
            // before raising this event. In the menu the index is recalculated first, so that
            // finishing works from the new level.
            if (GameManager.Instance is not { CurrentGameState: GameState.Menu, levelController: { } levels } manager) return;
            levels.CalculateCurrentLevelIndex();
            manager.FullyFinishGameplay();
        };

        // In test mode the boot makes the ad-debug holder, with the no-ads state copied, as loading ends.
        game.Require<GameManager>().OnGameStateChanged += (from, to) =>
        {
            // Test mode is read when the state changes, not at install, so the boot may set it in
            // between. Coming back to the menu from a level does not pass this test.
            if (from != GameState.Loading || to != GameState.Menu || !GameTest.isEnabled) return;
            var holder = AdDebug.inst;
            holder.isAdReady = true;
            // A copy: a later use of the popup's ad switch changes AD.haveNoAD but not this value.
            // The holder destroys its object in its first Update.
            holder.noAd = AD.haveNoAD;
        };
    }

    private static ToolsPopUp BuildToolsPopUp(Scene scene, Transform parent)
    {
        var (go, canvas) = OverlayUI.CanvasObject(scene, "Tools PopUp", parent, ToolsOrder);
        var group = go.AddComponent<CanvasGroup>();
        OverlayUI.Backdrop(scene, canvas.Transform, UI.Theme.Backdrop);
        var box = OverlayUI.Box(scene, "Box", canvas.Transform, new Vector2(0.5f, 0.55f), new Vector2(940, 1100), OverlayUI.Paper, 48f).Transform;
        OverlayUI.Label(scene, "Title", box, new Vector2(0.5f, 0.92f), new Vector2(860, 110), 66f, "开发者工具", OverlayUI.Ink);
        // Stays empty until ToolsPopUp.Show writes the ad state.
        var adsText = OverlayUI.Label(scene, "Ads Text", box, new Vector2(0.5f, 0.80f), new Vector2(860, 90), 48f, "", OverlayUI.Ink);
        var closeAds = OverlayUI.ButtonAt(scene, box, "Ads Switch Button", new Vector2(0.5f, 0.69f), new Vector2(520, 120), "切换广告", OverlayUI.Orange);
        // OnaddGold keeps whole units only: 1500 becomes amount 1 at exponent 3, and the remaining
        // 500 is dropped.
        var gold = OverlayUI.Field(scene, box, "Gold Field", new Vector2(0.33f, 0.53f), new Vector2(520, 120), "金币数量", digitsOnly: true);
        var addGold = OverlayUI.ButtonAt(scene, box, "Add Gold Button", new Vector2(0.8f, 0.53f), new Vector2(260, 120), "加金币", OverlayUI.Green);
        var level = OverlayUI.Field(scene, box, "Level Field", new Vector2(0.33f, 0.37f), new Vector2(520, 120), "关卡", digitsOnly: true);
        var passLevel = OverlayUI.ButtonAt(scene, box, "Pass Level Button", new Vector2(0.8f, 0.37f), new Vector2(260, 120), "跳关", OverlayUI.Green);
        var webServices = OverlayUI.ButtonAt(scene, box, "Web Services Button", new Vector2(0.5f, 0.25f), new Vector2(420, 110), WebServicesPage.Title, OverlayUI.Orange);
        var close = OverlayUI.ButtonAt(scene, box, "Close Button", new Vector2(0.5f, 0.11f), new Vector2(420, 120), "关闭", OverlayUI.Grey);
        // Parented to the canvas, not to the box: ShowWebServicesPage switches the box off, and a
        // page inside it would vanish too.
        var (page, back) = BuildWebServicesPage(scene, canvas.Transform);
        var popup = go.AddComponent<ToolsPopUp>();
        // ToolsPopUp.Start subscribes the click handlers and skips null buttons, so one left
        // unassigned here does nothing when clicked and gives no error.
        popup.closeBtn = close;
        popup.closeAds = closeAds;
        popup.addGold = addGold;
        popup.passLevel = passLevel;
        popup._adsText = adsText;
        popup.goldIF = gold;
        popup.levelIF = level;
        popup._canvasGroup = group;
        popup.webServicesBtn = webServices;
        popup.backBtn = back;
        popup.toolsPage = box.GameObject;
        popup.webServicesPage = page;
        popup.ShowToolsPage();
        // Needs _canvasGroup assigned above, since SetGroup returns silently without it and the
        // popup would stay visible.
        popup.Hide();
        return popup;
    }

    /// <summary>The "网络服务" page: a button per service with its answer's line to the right, and the way back.</summary>
    private static (WebServicesPage Page, Button Back) BuildWebServicesPage(Scene scene, Transform parent)
    {
        var box = OverlayUI.Box(scene, "Web Services Page", parent, new Vector2(0.5f, 0.55f), new Vector2(940, 1100), OverlayUI.Paper, 48f).Transform;
        OverlayUI.Label(scene, "Title", box, new Vector2(0.5f, 0.92f), new Vector2(860, 110), 66f, WebServicesPage.Title, OverlayUI.Ink);
        // Sits on the box's own object, so switching the component's object on or off takes the
        // whole page with it.
        var page = box.GameObject.AddComponent<WebServicesPage>();
        (page.timeBtn, page.timeText) = Row(scene, box, "Time", 0.79f, "网络时间");
        (page.versionBtn, page.versionText) = Row(scene, box, "Version", 0.66f, "版本检查");
        (page.loginBtn, page.loginText) = Row(scene, box, "Login", 0.53f, "微信登录");
        (page.locationBtn, page.locationText) = Row(scene, box, "Location", 0.40f, "定位城市");
        (page.deviceBtn, page.deviceText) = Row(scene, box, "Device", 0.27f, "设备检测");
        var back = OverlayUI.ButtonAt(scene, box, "Back Button", new Vector2(0.5f, 0.11f), new Vector2(420, 120), "返回", OverlayUI.Grey);
        return (page, back);
    }

    /// <summary>A service's button and, clear of it on a shaded field of its own, the line of its answer (grey until there is one).</summary>
    private static (Button, Text) Row(Scene scene, Transform box, string name, float y, string label)
    {
        var button = OverlayUI.ButtonAt(scene, box, name + " Button", new Vector2(0.19f, y), new Vector2(280, 110), label, OverlayUI.Green);
        // Rows lie 0.13 of 1100 apart, which is 143 units, so fields 126 high leave a gap of 17.
        var field = OverlayUI.Box(scene, name + " Answer Field", box, new Vector2(0.665f, y), new Vector2(570, 126), AnswerField, 20f).Transform;
        var answer = OverlayUI.Label(scene, name + " Answer", field, new Vector2(0.5f, 0.5f), new Vector2(530, 120), 37f, "未查询", OverlayUI.Grey);
        answer.HorizontalAlign = HorizontalAlign.Left;
        return (button, answer);
    }

    private static DebugOptionsPanel BuildOptionsPanel(Scene scene, Transform parent)
    {
        var (go, canvas) = OverlayUI.CanvasObject(scene, "Debug Options", parent, OptionsOrder);
        OverlayUI.Backdrop(scene, canvas.Transform, UI.Theme.BackdropDeep);
        var box = OverlayUI.Box(scene, "Box", canvas.Transform, new Vector2(0.5f, 0.54f), new Vector2(1020, 1640), OverlayUI.Paper, 40f).Transform;
        OverlayUI.Label(scene, "Title", box, new Vector2(0.5f, 0.94f), new Vector2(960, 110), 60f, "调试选项（F12 关闭）", OverlayUI.Ink);
        var panel = go.AddComponent<DebugOptionsPanel>();
        panel.canvas = canvas;
        // Must be set before the panel registers its options: Register builds the rows only when
        // content is present, and Update does not register a second time.
        panel.content = box;
        // Disables the canvas directly because Hide would also set Time.TimeScale to 1. The object
        // itself stays active, as the panel's Update has to listen for F12.
        canvas.Enabled = false;
        return panel;
    }
}
