/*
 * Builds the whole UI tree of a scene under one "UI" object. Build is the entry point: it creates
 * the currency bar first, because the gameplay panel needs a reference to it, registers the
 * loading, menu and gameplay panels under their game states, gives the two dialogs to the
 * GameManager and ends with the UIManager. The screen builders make a canvas with a drawing order,
 * place widgets on it, attach the controlling component and assign its fields. They only create
 * and connect; the components drive the screens at run time.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.UI;

/// <summary>Builds the panels, the two dialogs and the panel manager, laid out on a 1080 x 1920 reference screen.</summary>
public static partial class GameUI
{
    /// <summary>
    /// Drawing orders in use, higher on top: menu and gameplay 0, balance and tutorial 3, loading
    /// 5, settings popup 10, its pages 12, video bonus 19, exit dialog 20. A new canvas has to be
    /// fitted into this row.
    /// </summary>
    private const int PanelOrder = 0;
    private const int DialogOrder = 20;

    /// <summary>The balance at the top of every screen after loading: where it sits and how big it is.</summary>
    public const float MoneyBarY = 0.958f;
    public static readonly Vector2 MoneyBarSize = new(480, 100);

    /// <summary>The height of the finish's tap prompts: between the wheel or the board and the runner's head.</summary>
    private const float PromptY = 0.345f;

    /// <summary>
    /// Read from Theme once, when the class is initialised, and shared by the builders of the whole
    /// partial class.
    /// </summary>
    private static readonly Color Gold = Theme.Gold;
    private static readonly Color Green = Theme.Good;
    private static readonly Color Red = Theme.Bad;
    private static readonly Color Grey = Theme.Neutral;
    private static readonly Color Ink = Theme.Ink;

    /// <summary>Builds the panels, registering each for its game state, the dialogs and the panel manager.</summary>
    public static UIManager Build(Scene scene, GameManager gameManager, PanelRegistry panels, MenuContent? content = null, Money.MoneySystem? moneySystem = null, Cameras.CameraController? cameras = null, GameplayController? gameplay = null)
    {
        var root = scene.CreateObject("UI");
        var currency = BuildCurrencyPanel(scene, root.Transform, gameManager, moneySystem, gameplay);
        panels.Add(GameState.Loading, BuildLoading(scene, root.Transform));
        // Without content the menu gets a default MenuContent, whose three texts are empty.
        panels.Add(GameState.Menu, BuildMenu(scene, root.Transform, content ?? new MenuContent()));
        var gameplayPanel = BuildGameplay(scene, root.Transform);
        gameplayPanel.currencyPanel = currency;
        gameplayPanel.cameraController = cameras;
        gameplayPanel.moneySystem = moneySystem;
        panels.Add(GameState.Gameplay, gameplayPanel);
        // The dialogs belong to no game state, so they bypass the registry and are handed to the
        // GameManager; their high orders put them over whichever panel is showing.
        gameManager._ExitGameContainer = BuildExitDialog(scene, root.Transform);
        gameManager._VideoAgainPanel = BuildVideoAgain(scene, root.Transform);

        BuildTutorial(scene, root.Transform);

        var manager = root.AddComponent<UIManager>();
        manager.gameManager = gameManager;
        return manager;
    }

    /// <summary>The fail panel's revive for a rewarded video.</summary>
    public const string ReviveButtonName = "Revive Button";

    /// <summary>The start button of the menu (the bot looks for it).</summary>
    public const string StartButtonName = "Start Button";

    /// <summary>The buttons the bot presses on a big loss and after a video's bonus.</summary>
    public const string SaveMoneyButtonName = "Save Money Button";
    /// <summary>
    /// BuildVideoAgain gives its button the same name as a literal. The two strings must stay
    /// equal, or a search by this constant misses the button.
    /// </summary>
    public const string VideoAgainCloseButtonName = "Close Button";

    /// <summary>
    /// Order 5 draws this screen over the balance and the tutorial hands, both at 3, which are
    /// built in the same pass.
    /// </summary>
    private static LoadingPanel BuildLoading(Scene scene, Transform parent)
    {
        var (go, canvas) = CanvasObject(scene, "Loading Panel", parent, PanelOrder + 5);
        Backdrop(scene, canvas.Transform, Theme.LoadingBackground);
        Label(scene, "Title", canvas.Transform, new Vector2(0.5f, 0.62f), new Vector2(1000, 220), Theme.Title with { Size = 150f }, "下注快跑");
        Label(scene, "Subtitle", canvas.Transform, new Vector2(0.5f, 0.54f), new Vector2(1000, 100), 60f, "BetRunner").Color = Theme.TextMuted;

        var track = Surface(scene, "Progress Track", canvas.Transform, new Vector2(0.5f, 0.28f), new Vector2(800, 56), new Theme.Surface(Theme.Track, Theme.BarRadius)).RectTransform;
        var fill = RectTransform.Create(scene, "Progress Fill", track.Transform);
        // The 6-unit margin leaves a rim of track around the fill, and the corner radius below is
        // smaller by the same 6 units so that the curves stay parallel. Change both together.
        fill.Stretch(6f);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = Gold;
        fillImage.Sprite = Sprite.RoundedRectangle(Theme.BarRadius - 6f);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var line = Label(scene, "Progress Text", canvas.Transform, new Vector2(0.5f, 0.23f), new Vector2(900, 90), Theme.GlassBody, "加载中……");

        var panel = go.AddComponent<LoadingPanel>();
        panel.progressFill = fillImage;
        panel.progressText = line;
        return panel;
    }

    /// <summary>
    /// With the size below this also sets TopBandBottom, which comes to 0.22 x 1920 + 130 = 552
    /// units. CrossPromotionMarker repeats the result as plain numbers in m_adArea, to be worked
    /// out again when either constant changes.
    /// </summary>
    private const float CrossPromotionY = 0.78f;
    private const float CrossPromotionSize = 260f;

    /// <summary>
    /// Reference pixels from the screen's top to the lower edge of its top band: the balance, the
    /// menu's top bar, its round buttons and, lowest, the cross-promotion's tile. Texts that float
    /// over the world (the hands' pops) stay under it.
    /// </summary>
    public const float TopBandBottom = (1f - CrossPromotionY) * TextLabel.ReferenceHeight + CrossPromotionSize / 2f;

    /// <summary>Where the cross-promotion tile goes in the menu: right, under the level badge (reference layout, origin top left).</summary>
    private static void CrossPromotionMarker(Scene scene, Transform parent)
    {
        var rt = Element(scene, "Cross Promotion Marker", parent, new Vector2(0.85f, CrossPromotionY), new Vector2(CrossPromotionSize, CrossPromotionSize));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Theme.Placeholder;
        image.RaycastTarget = false;
        var marker = rt.GameObject.AddComponent<Publishing.AdHutui>();
        marker.img = image;
        marker.m_screenSize = Canvas.DefaultReferenceResolution;
        // The marker's own square measured from the top left: x = 0.85 x 1080 - 130 = 788 and y =
        // (1 - 0.78) x 1920 - 130 = 292.4, taken as 292.
        marker.m_adArea = new Rect(788f, 292f, 260f, 260f);
        // It keeps its anchor's share of any extra width or height.
        marker.m_MatchWidth = 0.85f;
        // This is 1 - 0.78, because the ad area counts y from the top and the anchor from the
        // bottom.
        marker.m_MatchHeight = 0.22f;
    }

    /// <summary>The slider of the opening bet, named so the bot and the tests find it.</summary>
    public const string BetSliderName = "Bet Slider";

    /// <summary>
    /// The card reads from top to bottom: title at 0.86, chosen amount at 0.66, slider at 0.46, its
    /// scale at 0.26 and the money left at 0.08. The amount labels start empty and are reached
    /// through StartBet's fields.
    /// </summary>
    private static StartBet BuildStartBet(Scene scene, Transform parent)
    {
        var box = Surface(scene, "Start Bet", parent, new Vector2(0.5f, 0.36f), new Vector2(960, 330), Theme.GlassPanel).RectTransform;
        var title = Label(scene, "Bet Title", box.Transform, new Vector2(0.5f, 0.86f), new Vector2(900, 70), Theme.CaptionSize, "开局下注");
        title.Color = Gold;

        var track = Element(scene, BetSliderName, box.Transform, new Vector2(0.5f, 0.46f), new Vector2(780, 44));
        var slider = SliderBuilder.Build(scene, track, Gold, new Vector2(70, 70), 60f);
        // Puts the handle in the middle without raising the change event, so nothing reacts to a
        // bet the player did not choose.
        slider.SetValueWithoutNotify(0.5f);

        var current = Outlined(Label(scene, "Current Money", box.Transform, new Vector2(0.5f, 0.66f), new Vector2(300, 70), 52f, "", shadow: true), Theme.LabelOutline);
        current.Color = Theme.TextLight;
        // The scale labels are centred at 115, 480 and 845 units of the 960-unit card, near the
        // ends and the middle of the slider, which runs from 90 to 870.
        var min = Label(scene, "Min Money", box.Transform, new Vector2(0.12f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var mid = Label(scene, "Mid Money", box.Transform, new Vector2(0.5f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var max = Label(scene, "Max Money", box.Transform, new Vector2(0.88f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var left = Label(scene, "Money Left", box.Transform, new Vector2(0.5f, 0.08f), new Vector2(700, 56), 38f, "");
        left.Color = Theme.MoneyText;
        // Inside the bet's own card, in its title's place while it shows: never over the runner.
        var tip = Label(scene, "Bet Tutorial", box.Transform, new Vector2(0.5f, 0.86f), new Vector2(900, 70), Theme.Title with { Size = Theme.CaptionSize }, "拖动滑块选择开局下注");
        // Lies in the same place as the title, so showing it means hiding betTitle; StartBet gets
        // both objects.
        tip.GameObject.SetActive(false);

        var bet = box.GameObject.AddComponent<StartBet>();
        bet.slider = slider;
        bet.minMoney = min;
        bet.maxMoney = max;
        bet.midMoney = mid;
        bet.currentMoney = current;
        bet.moneyLeft = left;
        bet.tutorial = tip.GameObject;
        bet.betTitle = title.GameObject;
        return bet;
    }

    private static GameplayPanel BuildGameplay(Scene scene, Transform parent)
    {
        var (go, canvas) = CanvasObject(scene, "Gameplay Panel", parent, PanelOrder);
        var panel = go.AddComponent<GameplayPanel>();
        panel.levelText = LevelBadge(scene, canvas.Transform, 0.82f);

        // The money in each hand, low over each screen half.
        (panel.leftMoneyCount, panel.leftTextAnimator) = HandMoney(scene, canvas.Transform, "Left Money", 0.25f);
        (panel.rightMoneyCount, panel.rightTextAnimator) = HandMoney(scene, canvas.Transform, "Right Money", 0.75f);

        // The bet in play: its two options over the two halves.
        var bets = Element(scene, "Bets", canvas.Transform, new Vector2(0.5f, 0.72f), new Vector2(1080, 160));
        // Both options are children of this holder, so one switch hides the whole bet, while
        // leftBetParent and rightBetParent address one side. At 0.27 and 0.73 of 1080 the 460-unit
        // cards cover 62 to 522 and 558 to 1018.
        panel.bets = bets.GameObject;
        (panel.leftBetParent, panel.leftBet) = BetOption(scene, bets.Transform, "Left Bet", 0.27f, Theme.LeftHandDeep);
        (panel.rightBetParent, panel.rightBet) = BetOption(scene, bets.Transform, "Right Bet", 0.73f, Theme.RightHandDeep);

        // Both prompts sit at PromptY and start inactive; shown together they would lie on top of
        // each other.
        panel.wheelStop = Prompt(scene, canvas.Transform, "Wheel Stop", "点击停止转盘");
        panel.plinkoDrop = Prompt(scene, canvas.Transform, "Plinko Drop", "点击投球");
        panel.rewarded = SaveMoneyButton(scene, canvas.Transform);
        panel.firstTip = FirstTip(scene, canvas.Transform);
        return panel;
    }

    private static (Text, Animator) HandMoney(Scene scene, Transform parent, string name, float x)
    {
        var box = Surface(scene, name, parent, new Vector2(x, 0.14f), new Vector2(400, 120), Theme.HudChip).RectTransform;
        var text = Label(scene, "Count", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(380, 110), Theme.BigLabel with { Size = 70f, Color = Theme.MoneyText }, "0");
        var animator = box.GameObject.AddComponent<Animator>();
        // Idle writes scale 1, which clears whatever scale the pop left behind. The animator sits
        // on the chip, so text and background scale together.
        animator.AddState("Idle", new AnimationClip("Idle", 1f, (g, _) => g.Transform.LocalScale = Vector3.One, loop: true));
        animator.AddState(GameplayPanel.Scale, new AnimationClip(GameplayPanel.Scale, 0.25f, (g, t) =>
        {
            // Half a sine wave: scale 1 at t = 0, 1.25 at t = 0.5 and 1 again at t = 1. The clamp
            // keeps a t past the end from shrinking the chip below 1.
            var s = 1f + 0.25f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
            g.Transform.LocalScale = new Vector3(s, s, 1f);
        }));
        // Leads back to Idle when the pop ends, so code that wants a pop only has to play the
        // Scale state.
        animator.AddEndTransition(GameplayPanel.Scale, "Idle");
        return (text, animator);
    }

    private static (Transform, Text) BetOption(Scene scene, Transform parent, string name, float x, Color color)
    {
        var holder = Surface(scene, name, parent, new Vector2(x, 0.5f), new Vector2(460, 140), new Theme.Surface(color, 50f)).RectTransform;
        var text = Label(scene, "Text", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(440, 120), Theme.BigLabel with { Shadow = true }, "");
        return (holder.Transform, text);
    }

    private static GameObject Prompt(Scene scene, Transform parent, string name, string value)
    {
        var box = Surface(scene, name, parent, new Vector2(0.5f, PromptY), new Vector2(760, 150), Theme.GlassPanel with { Radius = -1f }).RectTransform;
        Label(scene, "Text", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(740, 130), Theme.Title with { Size = 78f }, value);
        var pulse = box.GameObject.AddComponent<Animator>();
        // Keeps the prompt pulsing while game time is slowed or stopped.
        pulse.UnscaledTime = true;
        pulse.AddState("Pulse", new AnimationClip("Pulse", 0.8f, (g, t) =>
        {
            // A full sine wave: 1.06 at t = 0.25, 0.94 at t = 0.75 and 1 at both ends, so the loop
            // closes without a jump.
            var s = 1f + 0.06f * MathF.Sin(MathF.Tau * t);
            g.Transform.LocalScale = new Vector3(s, s, 1f);
        }, loop: true));
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    /// <summary>
    /// Button and RewardedButton share the face's object, while the countdown widget runs on the
    /// clock inside it. The caller gets the Button alone.
    /// </summary>
    private static Button SaveMoneyButton(Scene scene, Transform parent)
    {
        var rt = Element(scene, SaveMoneyButtonName, parent, new Vector2(0.5f, 0.45f), new Vector2(640, 180));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Theme.Reward;
        // The 180 is the button's height, so it has to follow when the size above changes.
        image.Sprite = Sprite.RoundedRectangle(180 * Theme.ButtonRadiusShare);
        var button = rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<WidgetLibrary.RewardedButton>();
        // The label's 460-unit box ends at 499 of the button's 640 units, just where the 130-unit
        // clock begins, so neither can grow without the other giving way.
        var label = Outlined(Label(scene, "Label", rt.Transform, new Vector2(0.42f, 0.5f), new Vector2(460, 150), 62f, "▶ 保留资金", shadow: true), Theme.LabelOutline);
        label.Color = Theme.TextLight;
        var clock = Element(scene, "Countdown", rt.Transform, new Vector2(0.88f, 0.5f), new Vector2(130, 130));
        var back = clock.GameObject.AddComponent<Image>();
        back.Color = Theme.Inset;
        back.Sprite = Sprite.Circle;
        // The clock's images take no presses, since those are meant for the button's face
        // underneath.
        back.RaycastTarget = false;
        var fillRect = Element(scene, "Fill", clock.Transform, new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        var fill = fillRect.GameObject.AddComponent<Image>();
        fill.Color = Theme.TextLight;
        fill.Sprite = Sprite.Circle;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.RaycastTarget = false;
        var seconds = Label(scene, "Seconds", clock.Transform, new Vector2(0.5f, 0.5f), new Vector2(120, 120), 64f, "5");
        seconds.Color = Ink;
        var widget = clock.GameObject.AddComponent<WidgetLibrary.CountdownClockWidget>();
        widget.fillImage = fill;
        widget.timerText = seconds;
        widget.useWarning = true;
        widget.warningColor = Red;
        return button;
    }

    private static GameObject FirstTip(Scene scene, Transform parent)
    {
        var tip = RectTransform.Create(scene, "First Tip", parent);
        tip.Stretch();
        var dim = tip.GameObject.AddComponent<Image>();
        dim.Color = Theme.Backdrop;
        // Unlike the dialogs' backdrops, this dim lets presses through, and "点击继续" is a plain
        // label and no button. The tap that ends the tip therefore has to be read elsewhere.
        dim.RaycastTarget = false;
        // High on the screen, over the road ahead: the runner below and the coin station it
        // explains stay in sight.
        var box = Surface(scene, "Box", tip.Transform, new Vector2(0.5f, 0.78f), new Vector2(960, 380), Theme.DialogCard).RectTransform;
        Label(scene, "Text", box.Transform, new Vector2(0.5f, 0.62f), new Vector2(900, 200), Theme.DialogHeading with { Size = Theme.LabelSize }, "正面朝上：左手赢；反面朝上：右手赢");
        var go = Label(scene, "Continue", box.Transform, new Vector2(0.5f, 0.2f), new Vector2(600, 100), 52f, "点击继续");
        go.Color = Green;
        tip.GameObject.SetActive(false);
        return tip.GameObject;
    }

    /// <summary>
    /// A canvas of its own at order 3 lets the balance lie over menu and gameplay alike.
    /// CurrencyPanel holds the MoneyHud and the canvas, and MoneyUISetter links that panel with the
    /// gameplay controller. moneySystem and gameplay may be null and are passed on as they are.
    /// </summary>
    private static CurrencyPanel BuildCurrencyPanel(Scene scene, Transform parent, GameManager gameManager, Money.MoneySystem? moneySystem, GameplayController? gameplay)
    {
        var (go, canvas) = CanvasObject(scene, "Currency Panel", parent, PanelOrder + 3);
        var bar = Surface(scene, "Money Bar", canvas.Transform, new Vector2(0.5f, MoneyBarY), MoneyBarSize, Theme.HudChip).RectTransform;
        var iconRect = Element(scene, "Icon", bar.Transform, new Vector2(0.15f, 0.5f), new Vector2(100, 64));
        var icon = iconRect.GameObject.AddComponent<Image>();
        icon.Color = Theme.BillIcon;
        icon.Sprite = Sprite.RoundedRectangle(Theme.SmallRadius);
        icon.RaycastTarget = false;
        var text = Label(scene, "Amount", bar.Transform, new Vector2(0.6f, 0.5f), new Vector2(340, 96), Theme.BigLabel, "0");
        var hud = bar.GameObject.AddComponent<MoneyHud>();
        hud.poppedTransform = iconRect.Transform;
        hud.currencyIconImage = icon;
        hud.currencyAmountText = text;
        hud.particleContainer = iconRect;
        hud.particleScale = 0.4f;
        hud.unitNames = moneySystem;
        var panel = go.AddComponent<CurrencyPanel>();
        panel.currencyHudWidget = hud;
        panel.canvas = canvas;
        panel.gameManager = gameManager;
        panel.moneySystem = moneySystem;
        var setter = go.AddComponent<MoneyUISetter>();
        setter.currencyPanel = panel;
        setter.gameplayController = gameplay;
        // Only the canvas is off; the object and its components stay active, and CurrencyPanel
        // holds the canvas to turn it on.
        canvas.Enabled = false;
        return panel;
    }

    private static ExitGamePanel BuildExitDialog(Scene scene, Transform parent)
    {
        var (go, canvas) = CanvasObject(scene, "Exit Game Dialog", parent, DialogOrder);
        // DialogBox centres the card; the call below moves it up to 0.76 and has to repeat the
        // same size. The card then spans 1179 to 1739 units, its lower edge at 61% of the screen's
        // height.
        var box = DialogBox(scene, canvas.Transform, new Vector2(880, 560));
        // In the upper half: the native message ad opened with the dialog fills the lower part.
        box.SetAnchor(new Vector2(0.5f, 0.76f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 560));
        Label(scene, "Question", box.Transform, new Vector2(0.5f, 0.7f), new Vector2(800, 120), Theme.DialogHeading, "确定要退出游戏吗？");
        var sure = ButtonAt(scene, box.Transform, "Sure Button", new Vector2(0.28f, 0.25f), new Vector2(320, 140), "退出", Red);
        var cancel = ButtonAt(scene, box.Transform, "Cancel Button", new Vector2(0.72f, 0.25f), new Vector2(320, 140), "取消", Grey);
        var dialog = go.AddComponent<ExitGamePanel>();
        dialog.surebtn = sure;
        dialog.canclebtn = cancel;
        canvas.Enabled = false;
        return dialog;
    }

    private static VideoAgainPanel BuildVideoAgain(Scene scene, Transform parent)
    {
        // One order below the exit dialog, so the exit question covers this panel if both are
        // open.
        var (go, canvas) = CanvasObject(scene, "Video Again Panel", parent, DialogOrder - 1);
        var box = DialogBox(scene, canvas.Transform, new Vector2(880, 620));
        Label(scene, "Heading", box.Transform, new Vector2(0.5f, 0.78f), new Vector2(800, 110), Theme.DialogHeading, "额外奖励");
        var text = Label(scene, "Reward Text", box.Transform, new Vector2(0.5f, 0.52f), new Vector2(800, 130), Theme.HeadingSize, "");
        text.Color = Theme.Warm;
        var close = ButtonAt(scene, box.Transform, "Close Button", new Vector2(0.5f, 0.2f), new Vector2(400, 140), "收下", Green);
        var panel = go.AddComponent<VideoAgainPanel>();
        panel.closeBtn = close;
        panel.agaText = text;
        canvas.Enabled = false;
        return panel;
    }

    /// <summary>
    /// Returns the text alone, empty until a level is written; the chip around it is its parent.
    /// The menu puts the badge at 0.885 and gameplay at 0.82, both under the balance.
    /// </summary>
    private static Text LevelBadge(Scene scene, Transform parent, float y = 0.9f)
    {
        var badge = Surface(scene, "Level Badge", parent, new Vector2(0.5f, y), new Vector2(400, 116), Theme.HudChip).RectTransform;
        return Label(scene, "Level Text", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(380, 106), Theme.BigLabel, "");
    }

    /// <summary>A dialog's dim, which catches every press, and its paper card in the middle.</summary>
    private static RectTransform DialogBox(Scene scene, Transform parent, Vector2 size)
    {
        // The dim has to be created before the card, or it would be drawn over it.
        Backdrop(scene, parent, Theme.Backdrop, catchesPresses: true);
        return Surface(scene, "Box", parent, new Vector2(0.5f, 0.5f), size, Theme.DialogCard, catchesPresses: true).RectTransform;
    }
}
