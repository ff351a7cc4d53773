/*
 * Builds the menu screen in code: top bar, level badge, opening bet, upgrade buttons, start button
 * and the first level's tap hints. BuildMenu creates one canvas, hangs the widgets on it and
 * stores those that change at run time in fields of the MenuPanel it returns, so the panel can
 * fill, show and hide them later. BuildUpgradePanel fills the same panel, while the settings popup
 * gets a canvas of its own beside the menu's. Anchors are shares of the parent with y counted from
 * the bottom, and sizes are units of the 1080 x 1920 reference screen.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.WidgetLibrary;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.UI;

/// <summary>What the menu and its settings popup show from the content: the two pages' texts and the terms-of-use address.</summary>
public sealed record MenuContent(string PrivacyPolicy = "", string UserAgreement = "", string TermsOfUseUrl = "");

public static partial class GameUI
{
    /// <summary>Names of the menu's controls (the bot and the tests find them by name).</summary>
    public const string BetUpgradeButtonName = "Bet Upgrade Button";
    public const string FinishUpgradeButtonName = "Finish Upgrade Button";
    public const string SettingsButtonName = "Settings Button";

    /// <summary>
    /// Lies above the loading screen (order 5) and below the video bonus panel (19) and the exit
    /// dialog (20). The text pages add 2 to it, which puts them over the popup.
    /// </summary>
    private const int PopupOrder = 10;

    /// <summary>The menu's level badge, under the balance.</summary>
    private const float LevelBadgeY = 0.885f;

    /// <summary>The tap hint's hands: low at the screen's sides, beside the runner's legs, never over the runner.</summary>
    public static readonly Vector2 LeftTapAnchor = new(0.14f, 0.31f);
    /// <summary>
    /// Mirrors LeftTapAnchor about the middle (0.14 + 0.86 = 1), so moving one hand means moving
    /// the other. A 210-unit hand here spans 824 to 1034 of 1080, 46 units from the screen's edge.
    /// </summary>
    public static readonly Vector2 RightTapAnchor = new(0.86f, 0.31f);
    private const float TapHandSize = 210f;

    /// <summary>
    /// Yellow marks the left hand, Blue the right one and Purple the rewarded upgrades. They read
    /// from Theme and not from colours in the class's other declarations, because C# leaves the
    /// order of static initialisers across a partial class open.
    /// </summary>
    private static readonly Color Yellow = Theme.LeftHand;
    private static readonly Color Blue = Theme.RightHand;
    private static readonly Color Purple = Theme.Accent;

    /// <summary>
    /// Later siblings are drawn over earlier ones, so the order of creation matters and the
    /// backdrop comes first. MenuPanel is attached before its fields are filled, so they are still
    /// unset at that moment.
    /// </summary>
    private static MenuPanel BuildMenu(Scene scene, Transform parent, MenuContent content)
    {
        var (go, canvas) = CanvasObject(scene, "Menu Panel", parent, PanelOrder);
        var bg = Backdrop(scene, canvas.Transform, Theme.MenuShade);
        var level = LevelBadge(scene, canvas.Transform, LevelBadgeY);
        var start = ButtonAt(scene, canvas.Transform, StartButtonName, new Vector2(0.5f, 0.2f), new Vector2(620, 190), "开始游戏", Green);
        Outlined(start.GetComponentInChildren<Text>()!, Theme.TitleOutline);
        var hint = Outlined(Label(scene, "Hint", canvas.Transform, new Vector2(0.5f, 0.12f), new Vector2(900, 70), Theme.CaptionSize, "点击按钮开始本关", shadow: true), Theme.LabelOutline);
        hint.Color = Theme.TextMuted;
        var panel = go.AddComponent<MenuPanel>();
        panel.startHint = hint.GameObject;
        panel.levelText = level;
        panel.startButton = start;
        panel.panelBG = bg;
        panel.startBet = BuildStartBet(scene, canvas.Transform);
        // The card's own object, which also carries StartBet, so switching it off takes the slider
        // and its labels along.
        panel.betPanel = panel.startBet.GameObject;
        CrossPromotionMarker(scene, canvas.Transform);

        // The top bar: the slot energy on the left, the settings on the right, each clear of the
        // balance in the middle (480 wide); the wealth beside the level badge, under the settings.
        var energy = Pill(scene, canvas.Transform, "Energy", new Vector2(0.125f, 0.958f), new Vector2(240, 96), "能量");
        panel.energyText = energy.Value;
        var wealth = Pill(scene, canvas.Transform, "Your Wealth", new Vector2(0.843f, LevelBadgeY), new Vector2(320, 96), "身价");
        panel.yourWealth = wealth.Root;
        panel.valueText = wealth.Value;
        wealth.Root.SetActive(false);
        // The balance spans 300 to 780 of the 1080 units, the energy pill 15 to 255 and this
        // button 856 to 1056. Widening one of them eats into gaps of 45 and 76 units.
        panel.settingsButton = ButtonAt(scene, canvas.Transform, SettingsButtonName, new Vector2(0.885f, 0.958f), new Vector2(200, 96), "设置", Grey);

        BuildUpgradePanel(scene, canvas.Transform, panel);

        // The city and the slot machine, on the left under the energy (the right, under the level,
        // is the cross-promotion's); each appears only when the scene has it.
        var meta = Element(scene, "Meta Panel", canvas.Transform, new Vector2(0.11f, 0.795f), new Vector2(190, 190));
        panel.metaPanel = meta.GameObject;
        // The sparks first, so they fly behind the button and never over its label.
        panel.metaParticle = Sparks(scene, meta.Transform, "Meta Sparks", 8, Gold, 150f, loop: true);
        panel.metaButton = RoundButton(scene, meta.Transform, "Meta Button", 190f, "城市", Theme.City);
        // Switching off the holder hides the button and its sparks together.
        meta.GameObject.SetActive(false);
        var slot = RoundButton(scene, canvas.Transform, "Slot Button", 190f, "老虎机", Theme.Slot);
        // Replaces RoundButton's own placement with the city button's anchor, shifted 210 units to
        // the right. The city then spans 24 to 214 and the slot machine 234 to 424, a gap of 20
        // units.
        slot.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.11f, 0.795f), new Vector2(0.5f, 0.5f), new Vector2(210, 0), new Vector2(190, 190));
        slot.GameObject.SetActive(false);
        panel.slotButton = slot;

        // The first level's hint: a card under the start button in place of its usual line, and
        // the two hands low at the screen's sides, clear of the runner standing in the middle.
        var tipCard = Surface(scene, "First Tip", canvas.Transform, new Vector2(0.5f, 0.108f), new Vector2(860, 118), Theme.GlassPanel);
        var tip = Label(scene, "Text", tipCard.Transform, new Vector2(0.5f, 0.5f), new Vector2(820, 110), Theme.GlassBody with { Size = Theme.SmallSize }, "开局后点击屏幕左右两侧\n把钞票移到另一只手");
        tip.LineSpacing = 1.2f;
        panel.firstTip = tipCard.GameObject;
        // These two hands belong to the menu's canvas. BuildTutorial makes a second pair at the
        // same anchors on another canvas, so the hints appear in the same spots on both.
        panel.leftTap = TapHand(scene, canvas.Transform, "Left Tap", LeftTapAnchor, Yellow).GameObject;
        panel.rightTap = TapHand(scene, canvas.Transform, "Right Tap", RightTapAnchor, Blue).GameObject;
        panel.leftTap.SetActive(false);
        panel.rightTap.SetActive(false);

        // Built under the menu canvas's parent and not under the canvas itself, so the popup has
        // its own drawing order and does not vanish when the menu's object is deactivated.
        panel.settingsPopup = BuildSettingsPopup(scene, parent, content);
        return panel;
    }

    /// <summary>
    /// Puts two buttons in each place, one with a price and a rewarded one. Only one of a pair may
    /// be visible, or the later one covers the other; the rewarded ones start hidden. At 0.27 and
    /// 0.73 of the 1000-unit area the 420-unit buttons span 60 to 480 and 520 to 940.
    /// </summary>
    private static void BuildUpgradePanel(Scene scene, Transform parent, MenuPanel panel)
    {
        var area = Element(scene, "Upgrade Panel", parent, new Vector2(0.5f, 0.585f), new Vector2(1000, 400));
        panel.upgradePanel = area.GameObject;
        panel.betMultiplierButton = UpgradeButtonAt(scene, area.Transform, BetUpgradeButtonName, new Vector2(0.27f, 0.5f), "投资收益", Theme.Info, rewarded: false);
        panel.finishMultiplierButton = UpgradeButtonAt(scene, area.Transform, FinishUpgradeButtonName, new Vector2(0.73f, 0.5f), "结算收益", Theme.Warm, rewarded: false);
        panel.betRewardedButton = UpgradeButtonAt(scene, area.Transform, "Bet Rewarded Button", new Vector2(0.27f, 0.5f), "投资收益", Purple, rewarded: true);
        panel.finishRewardedButton = UpgradeButtonAt(scene, area.Transform, "Finish Rewarded Button", new Vector2(0.73f, 0.5f), "结算收益", Purple, rewarded: true);
        foreach (var b in new[] { panel.betRewardedButton, panel.finishRewardedButton }) b.SetShown(false);
        panel.firstTimeParticles.Add(Sparks(scene, area.Transform, "First Sparks Left", 12, Gold, 260f, loop: false, anchor: new Vector2(0.27f, 0.5f)));
        panel.firstTimeParticles.Add(Sparks(scene, area.Transform, "First Sparks Right", 12, Gold, 260f, loop: false, anchor: new Vector2(0.73f, 0.5f)));
        area.GameObject.SetActive(false);
    }

    /// <summary>
    /// One upgrade button: its name, the level it reaches, and the price with a coin (a rewarded
    /// one shows "免费升级" with a video sign instead), over a glowing frame, pulsing for attention.
    /// </summary>
    private static UpgradeButtons UpgradeButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, string title, Color color, bool rewarded)
    {
        // Glow and face share this size. The glow is 44 units larger each way, 464 x 404, so it
        // shows as a 22-unit frame, and it is created before the face to be drawn behind it.
        var size = new Vector2(420, 360);
        var root = Element(scene, name, parent, anchor, size);
        var glow = Element(scene, "Highlight", root.Transform, new Vector2(0.5f, 0.5f), size + new Vector2(44, 44));
        var glowImage = glow.GameObject.AddComponent<Image>();
        glowImage.Color = Gold;
        glowImage.Sprite = Sprite.RoundedRectangle(64f);
        glowImage.RaycastTarget = false;
        var pulse = glow.GameObject.AddComponent<GlowPulse>();
        pulse.image = glowImage;
        glow.GameObject.SetActive(false);

        var face = Element(scene, "Face", root.Transform, new Vector2(0.5f, 0.5f), size);
        var image = face.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(52f);
        var button = face.GameObject.AddComponent<Button>();
        // Opaque when disabled: a see-through face would let the runner show through the texts.
        button.DisabledColor = Theme.DisabledTint;
        button.PressedScale = Theme.ButtonPressedScale;
        Outlined(Label(scene, "Name", face.Transform, new Vector2(0.5f, 0.84f), new Vector2(400, 70), Theme.LabelSize - 2f, title, shadow: true), Theme.LabelOutline);

        var icon = Element(scene, "Upgrade Icon", face.Transform, new Vector2(0.22f, 0.55f), new Vector2(96, 96)).GameObject.AddComponent<Image>();
        // The rewarded variant names no texture and keeps the plain circle, which serves as the
        // ground for the video sign.
        icon.Sprite = new Sprite("Upgrade", SpriteShape.Circle, texturePath: rewarded ? null : "UI/upgrade.png");
        icon.Color = Theme.Untinted;
        icon.RaycastTarget = false;
        if (rewarded) Label(scene, "Video Sign", icon.Transform, new Vector2(0.55f, 0.5f), new Vector2(90, 90), 56f, "▶").Color = Purple;
        var value = Label(scene, "Level Value", face.Transform, new Vector2(0.6f, 0.55f), new Vector2(260, 80), Theme.BigLabel with { Size = Theme.LabelSize, Outline = Theme.LabelOutline, Shadow = true }, "");

        var pill = Surface(scene, "Price", face.Transform, new Vector2(0.5f, 0.2f), new Vector2(360, 96), Theme.InsetWell);
        Image? coin = null;
        // With a price the text moves right to 0.58 and narrows to 250 units, because the 76-unit
        // coin takes the well's left side up to 92 of its 360 units. Without a coin the text is
        // centred and 340 wide.
        var price = Label(scene, "Title", pill.Transform, new Vector2(rewarded ? 0.5f : 0.58f, 0.5f), new Vector2(rewarded ? 340 : 250, 90), 58f, rewarded ? "免费升级" : "");
        price.Color = rewarded ? Theme.TextLight : Gold;
        price.BestFit = true;
        if (!rewarded)
        {
            coin = Element(scene, "Coin", pill.Transform, new Vector2(0.15f, 0.5f), new Vector2(76, 76)).GameObject.AddComponent<Image>();
            coin.Sprite = new Sprite("Coin", SpriteShape.Circle, texturePath: "UI/coin.png");
            coin.RaycastTarget = false;
        }

        var widget = root.GameObject.AddComponent<UpgradeButton>();
        widget.button = button;
        // titleText is the price label, not the name at the top, which is fixed here. For a
        // rewarded button the widget's text and icon fields stay null: its caption and sign are
        // constant, and it has no price or coin to update.
        widget.titleText = rewarded ? null : price;
        widget.upgradeIconImage = rewarded ? null : icon;
        widget.currencyIconImage = coin;
        widget.upgradeIconDisabledSprite = rewarded ? null : new Sprite("Upgrade Disabled", SpriteShape.Circle, texturePath: "UI/upgrade_disabled.png");
        widget.currencyIconDisabledSprite = rewarded ? null : new Sprite("Coin Disabled", SpriteShape.Circle, texturePath: "UI/coin_disabled.png");
        var anim = root.GameObject.AddComponent<PulseScale>();
        // particle is the glow frame, which is still inactive here. autoAnim sits on the root, so
        // it scales face and frame together; unlike the one in TapHand, its playOnStart is not
        // set.
        return new UpgradeButtons { upgradeButton = widget, upgradeValue = value, particle = glow.GameObject, autoAnim = anim };
    }

    /// <summary>The first level's hands from the scene's start, on a canvas under the loading screen.</summary>
    private static TutorialController BuildTutorial(Scene scene, Transform parent)
    {
        var (go, canvas) = CanvasObject(scene, "Tutorial", parent, PanelOrder + 3);
        var tutorial = go.AddComponent<TutorialController>();
        tutorial.leftTap = TapHand(scene, canvas.Transform, "Tutorial Left Tap", LeftTapAnchor, Yellow).GameObject;
        tutorial.rightTap = TapHand(scene, canvas.Transform, "Tutorial Right Tap", RightTapAnchor, Blue).GameObject;
        // Only the hands are switched off; the object with the TutorialController stays active and
        // can show them.
        tutorial.leftTap.SetActive(false);
        tutorial.rightTap.SetActive(false);
        return tutorial;
    }

    /// <summary>A hand of the tap hint: a pulsing circle saying "点这里".</summary>
    private static RectTransform TapHand(Scene scene, Transform parent, string name, Vector2 anchor, Color color)
    {
        var rt = Element(scene, name, parent, anchor, new Vector2(TapHandSize, TapHandSize));
        var ring = rt.GameObject.AddComponent<Image>();
        ring.Sprite = Sprite.Circle;
        ring.Color = color.WithAlpha(0.85f);
        ring.RaycastTarget = false;
        // 36 units smaller than the ring, so 174 across, which leaves a rim of 18 units in the
        // ring's slightly transparent colour.
        var inner = Element(scene, "Inner", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(TapHandSize - 36, TapHandSize - 36)).GameObject.AddComponent<Image>();
        inner.Sprite = Sprite.Circle;
        inner.Color = color;
        inner.RaycastTarget = false;
        var text = Label(scene, "Text", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(TapHandSize - 30, 80), Theme.CaptionSize, "点这里");
        text.Color = Ink;
        var pulse = rt.GameObject.AddComponent<PulseScale>();
        pulse.amplitude = 0.14f;
        pulse.period = 0.8f;
        pulse.playOnStart = true;
        return rt;
    }

    /// <summary>
    /// Creates the sparks inactive in the middle of a 10 x 10 holder and hands them to the
    /// SparkBurst, which uses them from there. Without an anchor the holder sits at the parent's
    /// centre.
    /// </summary>
    private static SparkBurst Sparks(Scene scene, Transform parent, string name, int count, Color color, float distance, bool loop, Vector2? anchor = null)
    {
        var rt = Element(scene, name, parent, anchor ?? new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var burst = rt.GameObject.AddComponent<SparkBurst>();
        burst.loop = loop;
        burst.distance = distance;
        for (var i = 0; i < count; i++)
        {
            // Even indices give 34-unit sparks and odd ones 22; each third, starting at 0, is
            // light instead of coloured. A count of 8 makes four of each size, with 0, 3 and 6
            // light.
            var spark = Element(scene, "Spark", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? 34 : 22, i % 2 == 0 ? 34 : 22)).GameObject.AddComponent<Image>();
            spark.Sprite = Sprite.Circle;
            spark.Color = i % 3 == 0 ? Theme.TextLight : color;
            spark.RaycastTarget = false;
            burst.sparks.Add(spark);
            spark.GameObject.SetActive(false);
        }

        return burst;
    }

    /// <summary>
    /// Gives caption and value 45% of the width each and 16 units less than the height, so the 240
    /// x 96 energy pill has two boxes of 108 x 80. The root is returned for showing and hiding, the
    /// text for writing; only the value changes in length, so only it uses BestFit.
    /// </summary>
    private static (GameObject Root, Text Value) Pill(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string caption)
    {
        var rt = Surface(scene, name, parent, anchor, size, Theme.HudChip).RectTransform;
        Label(scene, "Caption", rt.Transform, new Vector2(0.3f, 0.5f), new Vector2(size.X * 0.45f, size.Y - 16), Theme.GlassCaption, caption);
        var value = Label(scene, "Value", rt.Transform, new Vector2(0.72f, 0.5f), new Vector2(size.X * 0.45f, size.Y - 16), Theme.BigLabel with { Size = 50f, Color = Gold, Outline = Theme.LabelOutline }, "");
        value.BestFit = true;
        return (rt.GameObject, value);
    }
}
