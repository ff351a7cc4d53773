/*
 * Builds the settings popup and the text pages that go with it. BuildSettingsPopup lays out the
 * switches and buttons, creates four pages through BuildTextPanel as separate canvases two orders
 * higher, stores the controls and pages in SettingsPopup fields and calls Wire last. ToggleRow
 * pairs each Toggle with a ToggleLook, which listens to the switch and repaints its track and
 * state text. PageDrag sits on a page's text area and passes presses and drags to the TextPanel.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.UI;

public static partial class GameUI
{
    /// <summary>
    /// Lookups go by name, so this must stay different from the video panel's "Close Button" and
    /// the pages' "Close Page Button".
    /// </summary>
    public const string CloseSettingsButtonName = "Close Settings Button";

    /// <summary>
    /// The settings popup. Its box takes the upper part of the screen, from 57% of the height up,
    /// so the 4:3 native message ad the popup opens at the bottom (the screen's width high, from the
    /// bottom) covers none of it.
    /// </summary>
    private static SettingsPopup BuildSettingsPopup(Scene scene, Transform parent, MenuContent content)
    {
        var (go, canvas) = CanvasObject(scene, "Settings Popup", parent, PopupOrder);
        Backdrop(scene, canvas.Transform, Theme.Backdrop, catchesPresses: true);
        // The centre at 0.777 x 1920 = 1492 minus half of 780 gives a lower edge at 1102, or 57.4%
        // of the height. A taller box or a lower anchor would reach down into the ad's place.
        var box = Surface(scene, "Box", canvas.Transform, new Vector2(0.5f, 0.777f), new Vector2(960, 780), Theme.DialogCard, catchesPresses: true).RectTransform;
        Label(scene, "Title", box.Transform, new Vector2(0.5f, 0.925f), new Vector2(600, 90), Theme.DialogHeading, "设置");
        var close = RoundButton(scene, box.Transform, CloseSettingsButtonName, 90f, "X", Grey, fontShare: 0.5f);
        // Replaces RoundButton's own placement with the box's top right corner; the size repeats
        // the 90 given above.
        close.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.93f, 0.925f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));

        var popup = go.AddComponent<SettingsPopup>();
        popup.closeButton = close;
        // Rows lie 0.11 x 780 = 86 units apart for switches 80 high, so a new row means moving the
        // others. voiceToggle is the switch labelled as sound effects.
        popup.musicToggle = ToggleRow(scene, box.Transform, "Music Toggle", 0.805f, "音乐");
        popup.voiceToggle = ToggleRow(scene, box.Transform, "Sound Toggle", 0.695f, "音效");
        popup.vibrationToggle = ToggleRow(scene, box.Transform, "Vibration Toggle", 0.585f, "震动");
        var row = new Vector2(400, 88);
        var dark = Theme.InkMuted;
        // yszc carries the privacy policy label and yhxy the user agreement label. At 0.27 and
        // 0.73 of 960 the 400-unit buttons form columns from 59 to 459 and from 501 to 901.
        popup.yszc = ButtonAt(scene, box.Transform, "Privacy Policy Button", new Vector2(0.27f, 0.455f), row, "隐私政策", dark);
        popup.yhxy = ButtonAt(scene, box.Transform, "User Agreement Button", new Vector2(0.73f, 0.455f), row, "用户协议", dark);
        popup.termsOfUseButton = ButtonAt(scene, box.Transform, "Terms Of Use Button", new Vector2(0.27f, 0.33f), row, "使用条款", dark);
        popup.privacySettingsButton = ButtonAt(scene, box.Transform, "Privacy Settings Button", new Vector2(0.73f, 0.33f), row, "隐私设置", dark);
        popup.moregame = ButtonAt(scene, box.Transform, "More Games Button", new Vector2(0.27f, 0.205f), row, "更多游戏", Theme.Info);
        popup.toolsbtn = ButtonAt(scene, box.Transform, "Tools Button", new Vector2(0.73f, 0.205f), row, "开发者工具", Theme.Warm);
        var email = Label(scene, "Contact", box.Transform, new Vector2(0.5f, 0.075f), new Vector2(880, 70), 36f, "");
        email.Color = dark;
        email.BestFit = true;
        popup._textEmail = email;
        popup.privacyPolicyText = content.PrivacyPolicy;
        popup.userAgreementText = content.UserAgreement;
        popup.termsOfUseUrl = content.TermsOfUseUrl;
        popup.privacyPolicyPanel = BuildTextPanel(scene, parent, "Privacy Policy Page");
        popup.userAgreementPanel = BuildTextPanel(scene, parent, "User Agreement Page");
        popup.privacySettingsPanel = BuildTextPanel(scene, parent, "Privacy Settings Page");
        popup.moreGamesPanel = BuildTextPanel(scene, parent, "More Games Page");
        // Has to stay after the assignments above: a switch, button or page set later would not be
        // there yet when Wire runs.
        popup.Wire();
        return popup;
    }

    private static Toggle ToggleRow(Scene scene, Transform parent, string name, float y, string label)
    {
        var text = Label(scene, name + " Label", parent, new Vector2(0.3f, y), new Vector2(400, 80), 52f, label);
        text.Color = Ink;
        var rt = Element(scene, name, parent, new Vector2(0.72f, y), new Vector2(190, 80));
        var track = rt.GameObject.AddComponent<Image>();
        track.Color = Theme.SwitchTrack;
        track.Sprite = Sprite.RoundedRectangle(40f);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var state = Label(scene, "State", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(180, 80), 44f, "");
        // The look is attached before its fields are set, so Listen may find no toggle in Awake;
        // Start runs it again once they are in place.
        var look = rt.GameObject.AddComponent<ToggleLook>();
        look.toggle = toggle;
        look.track = track;
        look.label = state;
        look.onColor = Green;
        look.offColor = Theme.SwitchOff;
        return toggle;
    }

    /// <summary>A page over everything: a title, the text with page arrows, and a close button.</summary>
    private static TextPanel BuildTextPanel(Scene scene, Transform parent, string name)
    {
        var (go, canvas) = CanvasObject(scene, name, parent, PopupOrder + 2);
        Backdrop(scene, canvas.Transform, Theme.BackdropDeep, catchesPresses: true);
        var box = Surface(scene, "Box", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(980, 1640), Theme.DialogCard, catchesPresses: true).RectTransform;
        var title = Label(scene, "Title", box.Transform, new Vector2(0.5f, 0.95f), new Vector2(800, 90), Theme.DialogHeading, "");
        var page = Surface(scene, "Page", box.Transform, new Vector2(0.5f, 0.52f), new Vector2(880, 1240), Theme.Page, catchesPresses: true).RectTransform;
        var body = Label(scene, "Body", page.Transform, new Vector2(0.5f, 0.5f), new Vector2(830, 1200), Theme.CaptionSize, "");
        body.Color = Ink;
        body.HorizontalAlign = HorizontalAlign.Left;
        body.VerticalAlign = VerticalAlign.Top;
        // With wrapping off, a row on the page is a line of the string; wrapped lines would take
        // more rows than visibleLines counts.
        body.Wrap = false;
        body.LineSpacing = 1.35f;
        var glyphs = Label(scene, "Glyphs", page.Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10), 4f, "");
        glyphs.Color = Theme.Invisible;
        glyphs.Wrap = false;
        var panel = go.AddComponent<TextPanel>();
        panel.glyphText = glyphs;
        panel.titleText = title;
        panel.bodyText = body;
        // The body is 1200 units high, which leaves about 63 for each of 19 lines. Work this out
        // again when the caption size, the 1.35 line spacing or the body's height changes.
        panel.visibleLines = 19;
        panel.upButton = ButtonAt(scene, box.Transform, "Page Up", new Vector2(0.15f, 0.08f), new Vector2(180, 100), "上页", Grey);
        panel.downButton = ButtonAt(scene, box.Transform, "Page Down", new Vector2(0.37f, 0.08f), new Vector2(180, 100), "下页", Grey);
        var pageText = Label(scene, "Page Number", box.Transform, new Vector2(0.55f, 0.08f), new Vector2(160, 80), 40f, "");
        pageText.Color = Grey;
        panel.pageText = pageText;
        panel.closeButton = ButtonAt(scene, box.Transform, "Close Page Button", new Vector2(0.8f, 0.08f), new Vector2(280, 110), "关闭", Green);
        // The page takes the drags: a drag anywhere on it scrolls.
        page.GameObject.AddComponent<PageDrag>().panel = panel;
        // Hidden through the canvas alone; the object and its TextPanel stay active.
        canvas.Enabled = false;
        return panel;
    }
}

/// <summary>Hands the drags on a text page's area to its panel.</summary>
public sealed class PageDrag : Component, IPointerDownHandler, IDragHandler
{
    public TextPanel? panel;

    public void OnPointerDown(PointerEventData data) => panel?.OnPointerDown(data);

    public void OnDrag(PointerEventData data) => panel?.OnDrag(data);
}

/// <summary>A switch's look: "开" on the accent colour while on, "关" on grey while off.</summary>
public sealed class ToggleLook : Component
{
    public Toggle? toggle;
    public Image? track;
    public Text? label;
    public Color onColor = Theme.Good;
    public Color offColor = Theme.SwitchOff;

    /// <summary>
    /// The toggle actually subscribed to, kept apart from the public field so that OnDestroy
    /// unsubscribes from the same object even if toggle has been reassigned.
    /// </summary>
    private Toggle? _listening;

    protected override void Awake() => Listen();

    protected override void Start() => Listen();

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.OnValueChanged -= Apply;
    }

    /// <summary>Follows the switch once it is set (the builder sets it after adding the look).</summary>
    private void Listen()
    {
        // Awake and Start both come here, and this check keeps Apply from being subscribed twice.
        // A toggle assigned after the first subscription is not followed.
        if (_listening is null && toggle is not null)
        {
            _listening = toggle;
            toggle.OnValueChanged += Apply;
        }

        // Paints the current state at once, since the event reports changes only; with no toggle
        // the look is off.
        Apply(toggle?.IsOn ?? false);
    }

    /// <summary>
    /// Track and label are each optional: without a label only the track is coloured, and with
    /// neither the call does nothing.
    /// </summary>
    private void Apply(bool on)
    {
        if (track is not null) track.Color = on ? onColor : offColor;
        if (label is null) return;
        label.Value = on ? "开" : "关";
        label.Color = on ? Theme.TextLight : Theme.InkMuted;
    }
}
