/*
 * Builds the slot panel's object tree in code and wires it to the components that run it. Build
 * lays out the energy badge, result line, pay table, stake controls, out-of-energy box and close
 * button, then adds SlotEnergy, SlotBet and SlotPanel to the root object and hands them the
 * elements made before; BuildPayTable does the same for SlotPointChart. Creation order matters,
 * because later siblings are drawn and hit over earlier ones. The stake rules, level controller
 * and camera are not set here: SlotModule fills them in through the returned Parts.
 */
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.UI;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.Slot;

/// <summary>
/// Lays out the slot panel on the 1080 x 1920 reference screen: the title with the energy, the
/// close button, the result line over the reels, the pay-table board at the left, the stake box
/// with the bet button at the bottom, and the out-of-energy panel with its countdown.
/// </summary>
public static class SlotPanelBuilder
{
    public const string BetButtonName = "Slot Bet Button";
    public const string CloseButtonName = "Slot Close Button";
    public const string SliderName = "Slot Bet Slider";
    public const string PayTableName = "Slot Pay Table";
    public const string ForwardArrowName = "Pay Table Forward";
    public const string BackArrowName = "Pay Table Back";
    public const string VideoButtonName = "Energy Video Button";

    private static readonly Color Gold = Theme.Gold;
    private static readonly Color Red = Theme.Bad;
    private static readonly Color Green = Theme.Good;
    private static readonly Color Grey = Theme.InkMuted;

    /// <summary>The title's height: under the balance, which every screen after loading shows at the top.</summary>
    public const float TitleY = 0.885f;

    /// <summary>
    /// Handles to what Build made, so that the caller need not search the scene. SlotModule
    /// finishes the wiring of Panel and Bet, offers Energy and Panel to the game and passes the
    /// whole record to the bot.
    /// </summary>
    public sealed record Parts(SlotPanel Panel, SlotBet Bet, SlotEnergy Energy, SlotPointChart Chart, GameObject Content, GameObject NoMoreEnergy, Button BetButton, Button CloseButton);

    /// <summary>
    /// The pay table must already be in its final order, since the rows are created once, in list
    /// order, and do not follow later changes. SlotModule sorts the rewards before it calls this.
    /// </summary>
    public static Parts Build(Scene scene, Transform parent, SlotContent content, IReadOnlyList<SlotReward> payTable)
    {
        var go = scene.CreateObject("Slot Panel", parent);
        go.AddComponent<Canvas>().SortOrder = 0;
        var canvas = go.Transform;

        // The title and the energy.
        Label(scene, "Title", canvas, new Vector2(0.5f, TitleY), new Vector2(700, 110), Theme.Title, "幸运老虎机");
        var energyBox = Surface(scene, "Energy Badge", canvas, new Vector2(0.5f, TitleY - 0.063f), new Vector2(340, 86), Theme.HudChip);
        Label(scene, "Energy Label", energyBox.Transform, new Vector2(0.36f, 0.5f), new Vector2(200, 80), Theme.GlassBody with { Size = Theme.CaptionSize }, "能量");
        var energyText = Label(scene, "Energy Text", energyBox.Transform, new Vector2(0.72f, 0.5f), new Vector2(120, 80), Theme.BigLabel with { Size = 58f, Color = Gold, Outline = Theme.LabelOutline }, "");

        // The result line, between the reels and the stake box.
        // Where the stake box stands when the controls show; they are hidden while the reels turn.
        var reward = Label(scene, "Reward Earned", canvas, new Vector2(0.5f, 0.31f), new Vector2(1000, 170), Theme.Title with { Size = Theme.DisplaySize }, "");

        var chart = BuildPayTable(scene, go, canvas, content, payTable);

        // The stake controls: the opening bet's box with the bet button under it, clear of the ad banner.
        var contentGroup = RectTransform.Create(scene, "Slot Bet Content", canvas);
        // Stretched over the canvas, so the anchors of the box and the bet button still read as
        // fractions of the screen. SlotBet hides or shows both by switching this one group.
        contentGroup.Stretch();
        var box = Surface(scene, "Slot Bet", contentGroup.Transform, new Vector2(0.5f, 0.3f), new Vector2(960, 330), Theme.GlassPanel);
        var boxTitle = Label(scene, "Bet Title", box.Transform, new Vector2(0.5f, 0.86f), new Vector2(900, 70), Theme.CaptionSize, "本次下注");
        boxTitle.Color = Gold;
        var track = Element(scene, SliderName, box.Transform, new Vector2(0.5f, 0.46f), new Vector2(780, 44));
        var slider = SliderBuilder.Build(scene, track, Gold, new Vector2(70, 70), 60f);
        // The middle matches SlotBet.UpdateTexts, which takes half of the highest stake as the
        // first choice. SlotBet.SetBet puts the handle back here each time it opens the bet.
        slider.SetValueWithoutNotify(0.5f);
        // Left empty here: SlotBet writes the chosen stake into it, and
        // SliderBuilder.PlaceOverHandle moves it as the slider changes.
        var current = Outlined(Label(scene, "Current Money", box.Transform, new Vector2(0.5f, 0.66f), new Vector2(300, 70), 52f, "", shadow: true), Theme.LabelOutline);
        current.Color = Theme.TextLight;
        var min = Label(scene, "Min Money", box.Transform, new Vector2(0.12f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var mid = Label(scene, "Mid Money", box.Transform, new Vector2(0.5f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var max = Label(scene, "Max Money", box.Transform, new Vector2(0.88f, 0.26f), new Vector2(220, 60), Theme.GlassCaption, "");
        var left = Label(scene, "Money Left", box.Transform, new Vector2(0.5f, 0.08f), new Vector2(700, 56), 38f, "");
        left.Color = Theme.MoneyText;
        var betButton = ButtonAt(scene, contentGroup.Transform, BetButtonName, new Vector2(0.5f, 0.135f), new Vector2(560, 170), "拉杆下注", Red);
        // Inside the stake card, in its title's place while it shows.
        var tip = Label(scene, "Slot Bet Tutorial", box.Transform, new Vector2(0.5f, 0.86f), new Vector2(900, 70), Theme.Title with { Size = Theme.CaptionSize }, "拖动滑块选择下注");
        // Shares its anchor and size with the box title, so only one of the two may show.
        // SlotBet.SetBet swaps them on level 2 and swaps them back after TutorialSeconds.
        tip.GameObject.SetActive(false);

        // Out of energy: the countdown and the video button cover the stake controls.
        var noMore = RectTransform.Create(scene, "No More Energy", canvas);
        noMore.Stretch();
        // Catches presses itself, so a tap on the card does not reach what lies beneath. The
        // stretched parent only groups it, and is the object handed to SlotEnergy as noMoreEnergy.
        var noMoreBox = Surface(scene, "No More Energy Box", noMore.Transform, new Vector2(0.5f, 0.25f), new Vector2(900, 520), Theme.DialogCard, catchesPresses: true);
        Label(scene, "Heading", noMoreBox.Transform, new Vector2(0.5f, 0.84f), new Vector2(820, 100), Theme.DialogHeading, "能量用完了");
        Label(scene, "Next Unit", noMoreBox.Transform, new Vector2(0.5f, 0.66f), new Vector2(820, 70), Theme.DialogBody with { Size = Theme.CaptionSize }, "下一点能量将在");
        var remaining = Label(scene, "Remaining Time", noMoreBox.Transform, new Vector2(0.5f, 0.46f), new Vector2(820, 130), 110f, "");
        remaining.Color = Theme.Warm;
        var video = ButtonAt(scene, noMoreBox.Transform, VideoButtonName, new Vector2(0.5f, 0.17f), new Vector2(600, 140), "看视频得1点能量", Green);
        video.GameObject.SetActive(false);
        // Hidden until SlotBet finds no energy, either when the panel opens or when a spin ends,
        // and calls ActivateNoMoreEnergy.
        noMore.GameObject.SetActive(false);

        // Last, so it is drawn and hit over everything else, the out-of-energy panel too.
        var close = ButtonAt(scene, canvas, CloseButtonName, new Vector2(0.885f, 0.958f), new Vector2(200, 96), "关闭", Grey);

        // Added before SlotBet, which needs the reference. These fields have to be set before the
        // components start: SlotBet.Start, for one, subscribes to the energy and the bet button
        // only if they are there.
        var energy = go.AddComponent<SlotEnergy>();
        energy.energyText = energyText;
        energy.noMoreEnergy = noMore.GameObject;
        energy.remainingTimeText = remaining;
        energy.energyRewardedButton = video;
        energy.testHour = content.testHour;

        var bet = go.AddComponent<SlotBet>();
        bet.slider = slider;
        bet.slotEnergy = energy;
        bet.content = contentGroup.GameObject;
        bet.betButton = betButton;
        bet.minMoney = min;
        bet.maxMoney = max;
        bet.midMoney = mid;
        bet.currentMoney = current;
        bet.moneyLeft = left;
        bet.rewardEarned = reward;
        bet.tutorial = tip.GameObject;
        bet.betTitle = boxTitle.GameObject;

        var panel = go.AddComponent<SlotPanel>();
        panel.slotBet = bet;
        panel.closeButton = close;
        return new Parts(panel, bet, energy, chart, contentGroup.GameObject, noMore.GameObject, betButton, close);
    }

    /// <summary>
    /// Builds the board with one row per reward, the two slide targets and the arrows, and returns
    /// the component that moves the board between the targets.
    /// </summary>
    private static SlotPointChart BuildPayTable(Scene scene, GameObject panel, Transform canvas, SlotContent content, IReadOnlyList<SlotReward> payTable)
    {
        const float rowHeight = 68f;
        // The height grows with the table: three rewards give 130 + 3 × 68 = 334. The rows start
        // 110 below the top and the last one ends at 110 + 2 × 68 + 60 = 306, which leaves 28 at
        // the bottom.
        var size = new Vector2(600, 130 + rowHeight * payTable.Count);
        var board = Surface(scene, PayTableName, canvas, new Vector2(0f, 0.585f), size, new Theme.Surface(Theme.SlotBoard, 36f), catchesPresses: true);
        var rect = board.GetComponent<RectTransform>()!;
        // With the pivot on the left edge, the anchored X is where that edge stands, measured from
        // the left of the screen. The slide targets use the same anchor and pivot, so their
        // positions can be applied to the board unchanged.
        rect.Pivot = new Vector2(0f, 0.5f);
        var heading = Label(scene, "Heading", board.Transform, new Vector2(0.5f, 1f), new Vector2(560, 90), Theme.Title with { Size = 50f }, "赔率表");
        heading.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -55);
        for (var i = 0; i < payTable.Count; i++)
        {
            var row = RectTransform.Create(scene, $"Row {i}", board.Transform);
            // Hung from the board's top edge, each row one rowHeight lower than the last; the 8
            // taken off its height is the gap between rows.
            row.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -110 - i * rowHeight), new Vector2(560, rowHeight - 8));
            // One badge per reel, so each reward's rows must hold at least three entries. The
            // centres lie 0.2 × 560 = 112 apart and a badge is 104 wide, leaving 8 between them.
            for (var k = 0; k < 3; k++)
            {
                var index = payTable[i].rows[k];
                // Any is tested first because it stands for no particular symbol and must not be
                // used as an index. Other values have to be valid indexes into content.symbols. A
                // null symbol selects the faint badge and the wildcard label below.
                var symbol = index == SlotReward.Any ? null : content.symbols[index];
                var badge = Surface(scene, "Symbol", row.Transform, new Vector2(0.12f + k * 0.2f, 0.5f), new Vector2(104, 60), new Theme.Surface(symbol?.Color ?? Theme.Faint, 14f));
                var label = Label(scene, "Label", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 56), symbol is null ? 34f : 32f, symbol?.Label ?? "任意");
                label.Color = symbol is null ? Theme.SwitchOff : Theme.TextLight;
                label.Shadow = symbol is not null;
            }

            // The invariant culture keeps the decimal point whatever the device's language: a
            // reward of 1.5 reads "×1.5".
            var pay = Label(scene, "Pay", row.Transform, new Vector2(0.84f, 0.5f), new Vector2(160, 60), 44f, "×" + payTable[i].reward.ToString(CultureInfo.InvariantCulture));
            pay.Color = Gold;
        }

        // Slid out, only a strip of the board peeks in; the arrows sit on its edge.
        var open = RectTransform.Create(scene, "Pay Table Open", canvas);
        open.SetAnchor(new Vector2(0f, 0.585f), new Vector2(0f, 0.5f), new Vector2(20, 0), size);
        var closed = RectTransform.Create(scene, "Pay Table Closed", canvas);
        // For the width of 600 the left edge goes to -610, which puts the right edge at -10, just
        // outside the screen.
        closed.SetAnchor(new Vector2(0f, 0.585f), new Vector2(0f, 0.5f), new Vector2(-size.X - 10, 0), size);
        // Starts in the closed position without a slide, in step with SlotPointChart.IsOpen, which
        // is false at first.
        rect.AnchoredPosition = closed.AnchoredPosition;
        // A child of the canvas, not of the board, so it stays in reach while the board is out.
        // The back arrow below is a child of the board and travels with it.
        var forward = ButtonAt(scene, canvas, ForwardArrowName, new Vector2(0f, 0.585f), new Vector2(150, 120), "赔率 >", Theme.SlotBoardAccent);
        forward.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(80, 0);
        var back = ButtonAt(scene, board.Transform, BackArrowName, new Vector2(1f, 0.5f), new Vector2(110, 120), "<", Theme.SlotBoardAccent);
        back.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 0);

        // Sits on the panel's root object rather than on the board it moves.
        var chart = panel.AddComponent<SlotPointChart>();
        chart.list = rect;
        chart.openTarget = open;
        chart.closeTarget = closed;
        chart.forwardArrow = forward;
        chart.backArrow = back;
        return chart;
    }

    // The machine's buttons carry a slightly smaller label than the panels'.
    private static Button ButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color color) =>
        UiElements.ButtonAt(scene, parent, name, anchor, size, label, color, labelScale: 0.38f);
}
