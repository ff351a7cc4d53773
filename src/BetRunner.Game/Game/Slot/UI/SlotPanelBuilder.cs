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

    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Red = Color.FromHex("#E03131");
    private static readonly Color Green = Color.FromHex("#37B24D");
    private static readonly Color Grey = Color.FromHex("#495057");
    private static readonly Color Panel = new(0.06f, 0.08f, 0.14f, 0.78f);

    public sealed record Parts(SlotPanel Panel, SlotBet Bet, SlotEnergy Energy, SlotPointChart Chart, GameObject Content, GameObject NoMoreEnergy, Button BetButton, Button CloseButton);

    public static Parts Build(Scene scene, Transform parent, SlotContent content, IReadOnlyList<SlotReward> payTable)
    {
        var go = scene.CreateObject("Slot Panel", parent);
        go.AddComponent<Canvas>().SortOrder = 0;
        var canvas = go.Transform;

        // The title and the energy.
        var title = Label(scene, "Title", canvas, new Vector2(0.5f, 0.94f), new Vector2(700, 120), 88f, "幸运老虎机");
        title.Color = Gold;
        title.Shadow = true;
        var energyBox = Box(scene, "Energy Badge", canvas, new Vector2(0.5f, 0.875f), new Vector2(360, 90), new Color(0f, 0f, 0f, 0.5f), 45f);
        var energyLabel = Label(scene, "Energy Label", energyBox.Transform, new Vector2(0.36f, 0.5f), new Vector2(200, 80), 50f, "能量");
        energyLabel.Color = Color.White;
        var energyText = Label(scene, "Energy Text", energyBox.Transform, new Vector2(0.72f, 0.5f), new Vector2(120, 80), 58f, "");
        energyText.Color = Gold;
        energyText.Shadow = true;

        // The result line, between the reels and the stake box.
        // Where the stake box stands when the controls show; they are hidden while the reels turn.
        var reward = Label(scene, "Reward Earned", canvas, new Vector2(0.5f, 0.31f), new Vector2(1000, 170), 130f, "");
        reward.Color = Gold;
        reward.Shadow = true;

        var chart = BuildPayTable(scene, go, canvas, content, payTable);

        // The stake controls: the opening bet's box with the bet button under it, clear of the ad banner.
        var contentGroup = RectTransform.Create(scene, "Slot Bet Content", canvas);
        contentGroup.Stretch();
        var box = Box(scene, "Slot Bet", contentGroup.Transform, new Vector2(0.5f, 0.3f), new Vector2(960, 330), Panel, 44f);
        var boxTitle = Label(scene, "Bet Title", box.Transform, new Vector2(0.5f, 0.86f), new Vector2(900, 70), 46f, "本次下注");
        boxTitle.Color = Gold;
        var track = Element(scene, SliderName, box.Transform, new Vector2(0.5f, 0.46f), new Vector2(780, 44));
        var slider = SliderBuilder.Build(scene, track, Gold, new Vector2(70, 70), 60f);
        slider.SetValueWithoutNotify(0.5f);
        var current = Label(scene, "Current Money", box.Transform, new Vector2(0.5f, 0.66f), new Vector2(300, 70), 52f, "");
        current.Color = Color.White;
        current.Shadow = true;
        var min = Label(scene, "Min Money", box.Transform, new Vector2(0.12f, 0.26f), new Vector2(220, 60), 40f, "");
        var mid = Label(scene, "Mid Money", box.Transform, new Vector2(0.5f, 0.26f), new Vector2(220, 60), 40f, "");
        var max = Label(scene, "Max Money", box.Transform, new Vector2(0.88f, 0.26f), new Vector2(220, 60), 40f, "");
        foreach (var t in new[] { min, mid, max }) t.Color = Color.FromHex("#CED4DA");
        var left = Label(scene, "Money Left", box.Transform, new Vector2(0.5f, 0.08f), new Vector2(700, 56), 38f, "");
        left.Color = Color.FromHex("#8CE99A");
        var betButton = ButtonAt(scene, contentGroup.Transform, BetButtonName, new Vector2(0.5f, 0.135f), new Vector2(560, 170), "拉杆下注", Red);
        var tip = Label(scene, "Slot Bet Tutorial", canvas, new Vector2(0.5f, 0.415f), new Vector2(900, 70), 44f, "拖动滑块选择下注");
        tip.Color = Gold;
        tip.Shadow = true;
        tip.GameObject.SetActive(false);

        // Out of energy: the countdown and the video button cover the stake controls.
        var noMore = RectTransform.Create(scene, "No More Energy", canvas);
        noMore.Stretch();
        var noMoreBox = Box(scene, "No More Energy Box", noMore.Transform, new Vector2(0.5f, 0.25f), new Vector2(900, 520), new Color(0.97f, 0.97f, 0.98f, 0.97f), 48f);
        noMoreBox.RaycastTarget = true;
        var heading = Label(scene, "Heading", noMoreBox.Transform, new Vector2(0.5f, 0.84f), new Vector2(820, 100), 66f, "能量用完了");
        heading.Color = Color.FromHex("#101522");
        var next = Label(scene, "Next Unit", noMoreBox.Transform, new Vector2(0.5f, 0.66f), new Vector2(820, 70), 44f, "下一点能量将在");
        next.Color = Grey;
        var remaining = Label(scene, "Remaining Time", noMoreBox.Transform, new Vector2(0.5f, 0.46f), new Vector2(820, 130), 110f, "");
        remaining.Color = Color.FromHex("#E8590C");
        var video = ButtonAt(scene, noMoreBox.Transform, VideoButtonName, new Vector2(0.5f, 0.17f), new Vector2(600, 140), "看视频得1点能量", Green);
        video.GameObject.SetActive(false);
        noMore.GameObject.SetActive(false);

        // Last, so it is drawn and hit over everything else, the out-of-energy panel too.
        var close = ButtonAt(scene, canvas, CloseButtonName, new Vector2(0.88f, 0.94f), new Vector2(200, 110), "关闭", Grey);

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

        var panel = go.AddComponent<SlotPanel>();
        panel.slotBet = bet;
        panel.closeButton = close;
        return new Parts(panel, bet, energy, chart, contentGroup.GameObject, noMore.GameObject, betButton, close);
    }

    private static SlotPointChart BuildPayTable(Scene scene, GameObject panel, Transform canvas, SlotContent content, IReadOnlyList<SlotReward> payTable)
    {
        const float rowHeight = 68f;
        var size = new Vector2(600, 130 + rowHeight * payTable.Count);
        var board = Box(scene, PayTableName, canvas, new Vector2(0f, 0.585f), size, new Color(0.1f, 0.05f, 0.08f, 0.92f), 36f);
        board.RaycastTarget = true;
        var rect = board.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0f, 0.5f);
        var heading = Label(scene, "Heading", board.Transform, new Vector2(0.5f, 1f), new Vector2(560, 90), 50f, "赔率表");
        heading.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -55);
        heading.Color = Gold;
        for (var i = 0; i < payTable.Count; i++)
        {
            var row = RectTransform.Create(scene, $"Row {i}", board.Transform);
            row.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -110 - i * rowHeight), new Vector2(560, rowHeight - 8));
            for (var k = 0; k < 3; k++)
            {
                var index = payTable[i].rows[k];
                var symbol = index == SlotReward.Any ? null : content.symbols[index];
                var badge = Box(scene, "Symbol", row.Transform, new Vector2(0.12f + k * 0.2f, 0.5f), new Vector2(104, 60), symbol?.Color ?? new Color(1f, 1f, 1f, 0.12f), 14f);
                var label = Label(scene, "Label", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 56), symbol is null ? 34f : 32f, symbol?.Label ?? "任意");
                label.Color = symbol is null ? Color.FromHex("#ADB5BD") : Color.White;
                label.Shadow = symbol is not null;
            }

            var pay = Label(scene, "Pay", row.Transform, new Vector2(0.84f, 0.5f), new Vector2(160, 60), 44f, "×" + payTable[i].reward.ToString(CultureInfo.InvariantCulture));
            pay.Color = Gold;
        }

        // Slid out, only a strip of the board peeks in; the arrows sit on its edge.
        var open = RectTransform.Create(scene, "Pay Table Open", canvas);
        open.SetAnchor(new Vector2(0f, 0.585f), new Vector2(0f, 0.5f), new Vector2(20, 0), size);
        var closed = RectTransform.Create(scene, "Pay Table Closed", canvas);
        closed.SetAnchor(new Vector2(0f, 0.585f), new Vector2(0f, 0.5f), new Vector2(-size.X - 10, 0), size);
        rect.AnchoredPosition = closed.AnchoredPosition;
        var forward = ButtonAt(scene, canvas, ForwardArrowName, new Vector2(0f, 0.585f), new Vector2(150, 120), "赔率 >", Color.FromHex("#7048E8"));
        forward.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(80, 0);
        var back = ButtonAt(scene, board.Transform, BackArrowName, new Vector2(1f, 0.5f), new Vector2(110, 120), "<", Color.FromHex("#7048E8"));
        back.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 0);

        var chart = panel.AddComponent<SlotPointChart>();
        chart.list = rect;
        chart.openTarget = open;
        chart.closeTarget = closed;
        chart.forwardArrow = forward;
        chart.backArrow = back;
        return chart;
    }

    private static Image Box(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Color color, float radius)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(radius);
        image.RaycastTarget = false;
        return image;
    }

    // The machine's buttons carry a slightly smaller label than the panels'.
    private static Button ButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color color) =>
        UiElements.ButtonAt(scene, parent, name, anchor, size, label, color, labelScale: 0.38f);
}
