/*
 * Assembles the won-level and lost-level screens in code: objects, images, texts and buttons are
 * created first, then handed to a FinishSuccessPanel or FinishFailPanel through its fields. Both
 * builders share BuildBoard for the ranking, and the won screen adds the multiplier dial from
 * BuildChart, which is drawn but starts inactive. Creation order matters, because later siblings
 * are drawn over earlier ones. Nothing built here reacts to game state: each panel comes back with
 * its canvas disabled, and the panel classes later switch the parts on and off. The class keeps no
 * state, so each call builds a new set of objects.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Leaderboards;
using BetRunner.Game.WidgetLibrary;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.UI;

/// <summary>
/// Builds the two finish panels on the 1080 x 1920 reference screen. Everything stays above the
/// lower third, which the native message ad opened with the panels covers: the done, reward,
/// retry and revive buttons sit just above it, the board and the chart above them, the emoji
/// and the title under the balance at the top.
/// </summary>
public static class FinishPanelsBuilder
{
    /// <summary>The names the bot and the tests find the buttons by.</summary>
    public const string DoneButtonName = "Done Button";
    public const string RetryButtonName = "Retry Button";
    /// <summary>
    /// Taken from GameUI instead of being spelled out again, so that a lookup by either constant
    /// finds the same button.
    /// </summary>
    public const string ReviveButtonName = GameUI.ReviveButtonName;
    public const string RewardButtonName = "Multiply Reward Button";
    public const string NoThanksButtonName = "No Thanks Button";

    /// <summary>
    /// Both finish canvases get this same order, so it does not rank one panel over the other.
    /// </summary>
    private const int PanelOrder = 0;

    /// <summary>The other rows of a board.</summary>
    public const int OtherRows = 7;

    /// <summary>The slot the player's row stands over (counted from the top).</summary>
    public const int PlayerSlot = 3;

    /// <summary>The slots shown from the top; the lower ones lie out of the window.</summary>
    public const int VisibleSlots = 5;

    /// <summary>
    /// With a spacing of 96 this leaves a gap of 12 between neighbouring rows. The pill radii in
    /// Row are derived from it as well.
    /// </summary>
    private const float RowHeight = 84f;
    /// <summary>
    /// Distance between the centres of two slots. The board's height, the fade window and the exit
    /// position are computed from it, so a change here moves them together.
    /// </summary>
    private const float RowSpacing = 96f;
    /// <summary>
    /// The board's card is 60 wider than a row, which leaves a margin of 30 on each side.
    /// </summary>
    private const float RowWidth = 900f;
    /// <summary>
    /// Height of the board's centre as a fraction of its parent. On 1920 this is 1104, and with a
    /// board height of 5 * 96 + 70 = 550 the card spans about 829 to 1379, just above the done and
    /// retry buttons.
    /// </summary>
    private const float BoardY = 0.575f;

    /// <summary>What a board needs beside its rows.</summary>
    public sealed record BoardParts(IReadOnlyList<string> Names, LeaderBoardSave? Wealth, GameManager? Manager, LevelController? Levels, IMoneyUnitNames? UnitNames);

    /// <summary>
    /// The currency panel belongs to the caller and is only referenced here. The progression panel,
    /// level controller and meta controller are left unset: without a progression panel
    /// FinishSuccessPanel goes straight to the board, and without a level controller it counts the
    /// level as 1. A progression panel has to be attached through AttachProgression, which also
    /// subscribes to its events.
    /// </summary>
    public static FinishSuccessPanel BuildSuccess(Scene scene, Transform parent, BoardParts parts, ChartContent chart, CurrencyPanel? currency)
    {
        var (go, canvas) = CanvasObject(scene, "Finish Success Panel", parent);
        // The panel takes the whole screen: the world's signs sink with the dim (the labels would
        // read through it), and the deeper dim keeps its shapes from standing out.
        Backdrop(scene, canvas.Transform, Theme.BackdropDeep).CoversWorld = true;
        var heading = Label(scene, "Title", canvas.Transform, new Vector2(0.6f, 0.85f), new Vector2(640, 170), Theme.TitleSize, "过关！", shadow: true);
        heading.Color = Theme.Gold;
        var (emoji, loop) = Emoji(scene, canvas.Transform, new Vector2(0.16f, 0.835f), 180f, happy: true);

        // Groups the reward and the board so that the panel can hide both with one call while the
        // chart is up. The done button stays outside the group because it is shown on its own
        // timer.
        var boardParent = RectTransform.Create(scene, "Leaderboard Parent", canvas.Transform);
        boardParent.Stretch();
        // The level's reward belongs to the board: the chart before it shows the reward itself.
        var earned = Element(scene, "Money Earned", boardParent.Transform, new Vector2(0.5f, 0.768f), new Vector2(560, 112));
        Card(scene, earned.Transform, Theme.PanelBackground, 56f);
        var caption = Label(scene, "Caption", earned.Transform, new Vector2(0.27f, 0.5f), new Vector2(240, 90), Theme.SmallSize + 4f, "本关收益");
        caption.Color = Theme.TextMuted;
        var rewardHud = MoneyDisplay(scene, earned.Transform, new Vector2(0.7f, 0.5f), new Vector2(300, 96), Theme.HeadingSize * 0.75f, Theme.Gold, parts.UnitNames);

        var board = BuildBoard(scene, boardParent.Transform, isSuccess: true, parts);
        // Only the won board gets a money display beside its rows; the lost board is built without
        // one.
        board.moneyHud = rewardHud;

        // Built for each won panel but inactive: OnShowPanel activates it under the
        // FinishMultiplier variant, and ActivateLeaderboard switches it off again when the board
        // takes over.
        var chartView = BuildChart(scene, canvas.Transform, chart);
        chartView.GameObject.SetActive(false);

        var done = ButtonAt(scene, canvas.Transform, DoneButtonName, new Vector2(0.5f, 0.387f), new Vector2(540, 140), "完成", Theme.Good);
        done.GameObject.AddComponent<GenericButton>();
        // Starts hidden, as the panel shows it from its DoneLater coroutine, after the delay and
        // once no progress bar covers the board.
        done.GameObject.SetActive(false);

        // A small anchor object, not an area: the pieces are created at its centre. It is the last
        // child of the canvas, so the confetti is drawn over the board and the buttons.
        var confettiRoot = Element(scene, "Confetti", canvas.Transform, new Vector2(0.5f, 0.62f), new Vector2(10, 10));
        var confetti = Confetti(scene, confettiRoot);

        // The panel's Awake subscribes to the done button and the chart only if those fields are
        // set by then, so the assignments below have to be complete before it runs.
        var panel = go.AddComponent<FinishSuccessPanel>();
        panel.currencyPanel = currency;
        panel.doneButton = done;
        panel.emojiImage = emoji;
        panel._emojiSequence = loop;
        panel.confettiEffect = confetti;
        panel.leaderboard = board;
        panel.pointMultiplier = chartView;
        panel.leaderboardParent = boardParent.GameObject;
        // This is the board alone, while leaderboardParent also holds the reward. A progress bar
        // hides the board and the reward one by one and leaves their parent active.
        panel.leaderboardContent = board.GameObject;
        panel.moneyEarned = earned.GameObject;
        canvas.Enabled = false;
        return panel;
    }

    /// <summary>
    /// The emoji and the revive button occupy the same part of the screen as the board (the revive
    /// button spans about 843 to 993, the board 829 to 1379). They are therefore alternatives:
    /// FinishFailPanel hides both when it brings up the board.
    /// </summary>
    public static FinishFailPanel BuildFail(Scene scene, Transform parent, BoardParts parts)
    {
        var (go, canvas) = CanvasObject(scene, "Finish Fail Panel", parent);
        // The panel takes the whole screen: the world's signs sink with the dim (the labels would
        // read through it), and the deeper dim keeps its shapes from standing out.
        Backdrop(scene, canvas.Transform, Theme.BackdropDeep).CoversWorld = true;
        var heading = Label(scene, "Title", canvas.Transform, new Vector2(0.5f, 0.835f), new Vector2(900, 170), Theme.TitleSize, "资金耗尽", shadow: true);
        heading.Color = Theme.Bad;

        // A wrapper around the face, so that the panel can hide the emoji by its parent while
        // EmojiLoop moves and scales the face inside it.
        var emojiContent = Element(scene, "Emoji Content", canvas.Transform, new Vector2(0.5f, 0.64f), new Vector2(400, 400));
        var (emoji, loop) = Emoji(scene, emojiContent.Transform, new Vector2(0.5f, 0.45f), 280f, happy: false);

        var board = BuildBoard(scene, canvas.Transform, isSuccess: false, parts);
        board.GameObject.SetActive(false);

        var revive = ButtonAt(scene, canvas.Transform, ReviveButtonName, new Vector2(0.5f, 0.478f), new Vector2(640, 150), "▶ 看视频复活", Theme.Reward);
        revive.GameObject.AddComponent<RewardedButton>().shine = Shine(scene, revive.Transform, new Vector2(640, 150));

        var retry = ButtonAt(scene, canvas.Transform, RetryButtonName, new Vector2(0.5f, 0.387f), new Vector2(480, 124), "重试", Theme.Neutral);
        var group = retry.GameObject.AddComponent<CanvasGroup>();
        var fade = retry.GameObject.AddComponent<NoThanksButton>();
        fade.parentCanvasGroup = group;
        // A starting value only: the panel overwrites it on each showing, with this same delay on
        // a first fail and with 0 after a revive. The duration below is not touched by the panel.
        fade.fadeInDelay = FinishFailPanel.RetryFadeDelay;
        fade.fadeInDuration = 0.5f;

        var panel = go.AddComponent<FinishFailPanel>();
        panel.retryButton = retry;
        panel.reviveButton = revive;
        panel.emojiImage = emoji;
        panel._emojiSequence = loop;
        panel.leaderboard = board;
        // The same object as leaderboard.GameObject, so the panel's calls on the two fields act on
        // one active flag and the last one wins. OnShowPanel relies on this order: it clears the
        // flag, then sets it again when the revive was already used.
        panel.leaderboardContent = board.GameObject;
        panel.emojiContent = emojiContent.GameObject;
        // Set directly, so the lookup in the panel's Awake, which runs only for a null field, is
        // not needed.
        panel._retryFade = fade;
        canvas.Enabled = false;
        return panel;
    }

    /// <summary>The board: a card, eight row slots from the top (the lower two out of the window), the player's row over its slot.</summary>
    public static Leaderboard BuildBoard(Scene scene, Transform parent, bool isSuccess, BoardParts parts)
    {
        var root = Element(scene, isSuccess ? "Leaderboard" : "Fail Leaderboard", parent, new Vector2(0.5f, BoardY), new Vector2(RowWidth + 60f, VisibleSlots * RowSpacing + 70f));
        Card(scene, root.Transform, Theme.PanelBackground, Theme.PanelRadius);
        var title = Label(scene, "Board Title", root.Transform, new Vector2(0.5f, 1f), new Vector2(500, 64), Theme.SmallSize, "世界排名");
        title.Color = Theme.Gold;
        title.RectTransform.AnchoredPosition = new Vector2(0f, 6f);

        var rows = RectTransform.Create(scene, "Rows", root.Transform);
        rows.Stretch();
        // Height of the first slot's centre, measured from the board's centre: (5 - 1) / 2 * 96 -
        // 8 = 184. The shown slots then stand at 184, 88, -8, -104 and -200; the 8 shifts the rows
        // down a little, away from the title on the upper edge.
        var top = (VisibleSlots - 1) / 2f * RowSpacing - 8f;
        var board = root.GameObject.AddComponent<Leaderboard>();
        board.isSuccess = isSuccess;
        board.nameSource = parts.Names;
        board.wealth = parts.Wealth;
        board.gameManager = parts.Manager;
        board.levelController = parts.Levels;
        // One slot above the first, at 280, which is a full fade distance (48) beyond the window's
        // top of 232.
        board.exitAbove = new Vector2(0f, top + RowSpacing);
        // Half a slot beyond the first and the last shown slot a row fades out: one coming in or
        // going out shows on its way, the hidden slots below stay out of sight.
        var windowTop = top + RowSpacing / 2f;
        // 184 - 4 * 96 - 48 = -248. The sixth slot at -296 lies exactly one fade distance below
        // it, and the seventh at -392 lies further out.
        var windowBottom = top - (VisibleSlots - 1) * RowSpacing - RowSpacing / 2f;
        // Fills slots 0 to 6 from the top, and rankList takes the rows in that order. The player's
        // row shares slot 3 with one of them, so the board has eight rows on seven slots.
        for (var k = 0; k < OtherRows; k++)
        {
            var row = Row(scene, rows.Transform, $"Row {k + 1}", new Vector2(0f, top - k * RowSpacing), isPlayer: false, parts);
            row.windowTop = windowTop;
            row.windowBottom = windowBottom;
            row.fadeDistance = RowSpacing / 2f;
            board.rankList.Add(row);
        }

        // Last, so it is drawn over the row that shares its slot.
        var player = Row(scene, rows.Transform, "Player Row", new Vector2(0f, top - PlayerSlot * RowSpacing), isPlayer: true, parts);
        // The player ends the list at index 7 although it stands at slot 3, so an index in
        // rankList is not a slot for this row. It also gets no window values, unlike the other
        // rows.
        board.rankList.Add(player);
        board.player = player;
        player.UpdateColor();
        return board;
    }

    /// <summary>
    /// Builds one row with empty texts. On the 900 wide row the rank, name and score boxes span
    /// about 9 to 189, 188 to 568 and 588 to 888, so widening one of them makes it run into its
    /// neighbour.
    /// </summary>
    private static LeaderboardItem Row(Scene scene, Transform parent, string name, Vector2 position, bool isPlayer, BoardParts parts)
    {
        var rt = Element(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(RowWidth, RowHeight));
        rt.AnchoredPosition = position;
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var outline = rt.GameObject.AddComponent<Image>();
        // A radius of half the height gives a pill. The background is 10 smaller both ways with
        // its own half-height radius, which leaves an even border of 5 as the outline.
        outline.Sprite = Sprite.RoundedRectangle(RowHeight / 2f);
        outline.RaycastTarget = false;
        var inner = Element(scene, "Background", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(RowWidth - 10f, RowHeight - 10f));
        var bg = inner.GameObject.AddComponent<Image>();
        bg.Sprite = Sprite.RoundedRectangle((RowHeight - 10f) / 2f);
        bg.RaycastTarget = false;
        var rank = Label(scene, "Rank", rt.Transform, new Vector2(0.11f, 0.5f), new Vector2(180, 70), Theme.SmallSize + 4f, "");
        var nameText = Label(scene, "Name", rt.Transform, new Vector2(0.42f, 0.5f), new Vector2(380, 70), Theme.SmallSize + 4f, "");
        nameText.HorizontalAlign = HorizontalAlign.Left;
        nameText.RectTransform.AnchoredPosition = new Vector2(0f, 0f);

        var score = MoneyDisplay(scene, rt.Transform, new Vector2(0.82f, 0.5f), new Vector2(300, 70), Theme.SmallSize + 2f, Theme.Ink, parts.UnitNames);

        var item = rt.GameObject.AddComponent<LeaderboardItem>();
        item.isPlayer = isPlayer;
        item.rectTransform = rt;
        item.outline = outline;
        item.bg = bg;
        item.rankText = rank;
        item.nameText = nameText;
        // The same Text that scoreHud writes to, so a value set through either field replaces the
        // other on screen.
        item.scoreText = score.currencyAmountText;
        item.scoreHud = score;
        item.group = group;
        item.wealth = parts.Wealth;
        item.defaultBG = Theme.Paper;
        item.defaultBGOutline = Theme.Neutral;
        item.defaultColor = Theme.Ink;
        item.playerBG = Theme.LeftHand;
        item.playerBGOutline = Theme.LeftHandDeep;
        item.playerColor = Theme.Ink;
        // Comes after the images, texts, isPlayer and both colour sets are assigned, since the
        // row's colours depend on them.
        item.UpdateColor();
        return item;
    }

    /// <summary>A money counter: a bill icon and its text; flying icons come from its pool.</summary>
    private static MoneyHud MoneyDisplay(Scene scene, Transform parent, Vector2 anchor, Vector2 size, float fontSize, Color color, IMoneyUnitNames? names)
    {
        // The icon takes a square of the box's height at the left and the text gets the rest. For
        // 300 x 96 the icon is 86.4 wide and the text spans 96 to 300, so the box has to be wider
        // than it is high.
        var box = Element(scene, "Money Display", parent, anchor, size);
        var iconRect = Element(scene, "Icon", box.Transform, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.9f, size.Y * 0.6f));
        iconRect.AnchoredPosition = new Vector2(size.Y * 0.45f, 0f);
        var icon = iconRect.GameObject.AddComponent<Image>();
        icon.Color = Theme.Good;
        icon.Sprite = Sprite.RoundedRectangle(size.Y * 0.12f);
        icon.RaycastTarget = false;
        var text = Label(scene, "Amount", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(size.X - size.Y, size.Y), fontSize, "0");
        text.RectTransform.AnchoredPosition = new Vector2(size.Y / 2f, 0f);
        text.Color = color;
        var hud = box.GameObject.AddComponent<MoneyHud>();
        hud.poppedTransform = iconRect.Transform;
        hud.currencyIconImage = icon;
        hud.currencyAmountText = text;
        hud.particleContainer = iconRect;
        hud.particleScale = 0.6f;
        hud.groupParticleCount = 10;
        hud.unitNames = names;
        return hud;
    }

    /// <summary>
    /// The chart: a half-dial of seven sectors ×1 ×2 ×4 ×8 ×4 ×2 ×1 drawn as radial fills from the
    /// left, each over the one before, a ring cut out of its middle, the pin as a tapering row of
    /// dots turning about the dial's centre; the reward button and "no thanks" below it.
    /// </summary>
    public static PointMultiplyChart BuildChart(Scene scene, Transform parent, ChartContent content)
    {
        const float radius = 330f;
        var root = RectTransform.Create(scene, "Point Multiply Chart", parent);
        root.Stretch();
        var dial = Element(scene, "Dial", root.Transform, new Vector2(0.5f, 0.53f), new Vector2(2 * radius, 2 * radius));
        Color[] colors = [Theme.Neutral, Theme.Link, Theme.Accent, Theme.Gold, Theme.Accent, Theme.Link, Theme.Neutral];
        // Right-hand edges of the sectors in degrees from the vertical, positive to the right.
        // They run from right to left so that each shorter fill covers the left part of the
        // previous one: the first fills 180 / 360 = 0.5 and keeps just 45° to 90° visible, the
        // last fills 45 / 360 = 0.125 and shows whole.
        float[] ends = [90f, 45f, 30f, 15f, -15f, -30f, -45f];
        for (var i = 0; i < ends.Length; i++)
        {
            var sector = RectTransform.Create(scene, $"Sector {i + 1}", dial.Transform);
            sector.Stretch();
            var image = sector.GameObject.AddComponent<Image>();
            image.Sprite = Sprite.Circle;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = 3;
            image.FillClockwise = true;
            image.FillAmount = (90f + ends[i]) / 360f;
            // The colours are listed from left to right but the sectors are drawn from right to
            // left, hence the reversed index.
            image.Color = colors[6 - i];
            image.RaycastTarget = false;
        }

        var hubRing = Element(scene, "Ring", dial.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.9f * radius, 0.9f * radius));
        var ring = hubRing.GameObject.AddComponent<Image>();
        ring.Sprite = Sprite.Circle;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 3;
        ring.FillAmount = 0.5f;
        // Forced opaque, so that the sector colours do not show through. With a diameter of 0.9 *
        // 330 the ring hides the inner 45% of the dial's radius.
        ring.Color = Theme.PanelBackground with { A = 1f };
        ring.RaycastTarget = false;

        // Labels only: neither these numbers nor the sector edges are handed to
        // PointMultiplyChart, so a change here alters the drawing and not the prize.
        int[] multipliers = [1, 2, 4, 8, 4, 2, 1];
        // Midpoints of the sectors from left to right, which have to follow the edges above: the
        // second sector runs from -45° to -30°, so its label stands at -37.5°.
        float[] middles = [-67.5f, -37.5f, -22.5f, 0f, 22.5f, 37.5f, 67.5f];
        for (var i = 0; i < middles.Length; i++)
        {
            var a = middles[i] * MathF.PI / 180f;
            var label = Label(scene, $"Sector Label {i + 1}", dial.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 56), multipliers[i] == 8 ? 46f : 36f, "x" + multipliers[i], shadow: true);
            // Sine for x and cosine for y, because the angle is measured from the vertical. At 0°
            // the label stands at (0, 244), at 67.5° at about (226, 93), roughly midway between
            // the ring and the rim.
            label.RectTransform.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (radius * 0.74f);
            label.Color = Theme.TextLight;
        }

        var pinRoot = Element(scene, "Pin", dial.Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var turn = pinRoot.GameObject.AddComponent<ShapeTurn>();
        const int dots = 16;
        for (var i = 0; i < dots; i++)
        {
            // Shrinks from 34 at the centre to 14 at the tip, whose position below is 0.95 * 330 =
            // 313.5, just inside the rim. Both formulas divide by dots - 1, so there have to be at
            // least two dots.
            var size = 34f - 20f * i / (dots - 1);
            var dot = Element(scene, $"Pin Dot {i + 1}", pinRoot.Transform, new Vector2(0.5f, 0.5f), new Vector2(size, size));
            dot.AnchoredPosition = new Vector2(0f, radius * 0.95f * i / (dots - 1));
            var image = dot.GameObject.AddComponent<Image>();
            image.Sprite = Sprite.Circle;
            image.Color = i == 0 ? Theme.Bad : Theme.TextLight;
            image.RaycastTarget = false;
            turn.parts.Add(dot);
        }

        // Created after the pin, so it covers the pin's root and the pin seems to turn on it.
        var hub = Element(scene, "Hub", dial.Transform, new Vector2(0.5f, 0.5f), new Vector2(64, 64));
        var hubImage = hub.GameObject.AddComponent<Image>();
        hubImage.Sprite = Sprite.Circle;
        hubImage.Color = Theme.Bad;
        hubImage.RaycastTarget = false;

        var swing = pinRoot.GameObject.AddComponent<PinSwing>();
        swing.curve = content.swing;
        swing.period = content.period;
        swing.drawing = turn;

        var reward = ButtonAt(scene, root.Transform, RewardButtonName, new Vector2(0.5f, 0.468f), new Vector2(660, 150), "", Theme.Reward);
        reward.GameObject.AddComponent<RewardedButton>().shine = Shine(scene, reward.Transform, new Vector2(660, 150));
        // The button's own label becomes the play sign at the left. It is fetched before the
        // reward text is added, while it is the one Text under the button; the no-thanks button
        // below is handled in the same order.
        var rewardLabel = reward.GameObject.GetComponentInChildren<Text>()!;
        rewardLabel.Value = "▶";
        rewardLabel.RectTransform.SetAnchor(new Vector2(0.13f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var rewardText = Label(scene, "Reward Text", reward.Transform, new Vector2(0.56f, 0.5f), new Vector2(520, 120), 64f, "", shadow: true);
        rewardText.Color = Theme.TextLight;

        var noThanks = ButtonAt(scene, root.Transform, NoThanksButtonName, new Vector2(0.5f, 0.383f), new Vector2(480, 112), "", Theme.Neutral);
        var noThanksLabel = noThanks.GameObject.GetComponentInChildren<Text>()!;
        noThanksLabel.Value = "不用了";
        noThanksLabel.FontSize = 42f;
        noThanksLabel.RectTransform.SetAnchor(new Vector2(0.3f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 90));
        var noReward = Label(scene, "No Reward Text", noThanks.Transform, new Vector2(0.68f, 0.5f), new Vector2(240, 90), 46f, "", shadow: true);
        noReward.Color = Theme.TextLight;

        var chart = root.GameObject.AddComponent<PointMultiplyChart>();
        chart.pin = swing;
        chart.rewardButton = reward;
        chart.noThanksButton = noThanks;
        chart.rewardText = rewardText;
        chart.noRewardText = noReward;
        return chart;
    }

    /// <summary>A round face of shapes: a yellow disc, eyes, cheeks and a mouth of dots (a smile or a frown); the features turn with the loop.</summary>
    private static (RectTransform, EmojiLoop) Emoji(Scene scene, Transform parent, Vector2 anchor, float size, bool happy)
    {
        var face = Element(scene, "Emoji", parent, anchor, new Vector2(size, size));
        var rim = face.GameObject.AddComponent<Image>();
        rim.Sprite = Sprite.Circle;
        rim.Color = Theme.Reward;
        rim.RaycastTarget = false;
        var disc = Element(scene, "Face", face.Transform, new Vector2(0.5f, 0.5f), new Vector2(size * 0.92f, size * 0.92f));
        var discImage = disc.GameObject.AddComponent<Image>();
        discImage.Sprite = Sprite.Circle;
        discImage.Color = Theme.LeftHand;
        discImage.RaycastTarget = false;

        var turn = face.GameObject.AddComponent<ShapeTurn>();
        // The position is a fraction of the face's size, but the diameter is absolute, so callers
        // multiply it by size themselves. Each dot joins turn.parts and so turns with the loop;
        // the rim and the disc do not.
        void Dot(string name, Vector2 at, float d, Color color)
        {
            var rt = Element(scene, name, face.Transform, new Vector2(0.5f, 0.5f), new Vector2(d, d));
            rt.AnchoredPosition = at * size;
            var image = rt.GameObject.AddComponent<Image>();
            image.Sprite = Sprite.Circle;
            image.Color = color;
            image.RaycastTarget = false;
            turn.parts.Add(rt);
        }

        Dot("Left Eye", new Vector2(-0.17f, 0.12f), size * 0.13f, Theme.Ink);
        Dot("Right Eye", new Vector2(0.17f, 0.12f), size * 0.13f, Theme.Ink);
        if (happy)
        {
            Dot("Left Cheek", new Vector2(-0.28f, -0.06f), size * 0.11f, Theme.Bad with { A = 0.45f });
            Dot("Right Cheek", new Vector2(0.28f, -0.06f), size * 0.11f, Theme.Bad with { A = 0.45f });
        }
        else
        {
            Dot("Tear", new Vector2(0.2f, -0.02f), size * 0.09f, Theme.RightHand);
        }

        const int mouthDots = 9;
        for (var i = 0; i < mouthDots; i++)
        {
            // Spreads the dots evenly from -0.95 to 0.95 radians. The cast is needed, as an
            // integer division would give 0 for each dot but the last.
            var a = (i / (float)(mouthDots - 1) - 0.5f) * 1.9f;
            var (s, c) = MathF.SinCos(a);
            // The smile's middle lies lowest, at -0.22 against about -0.14 at its ends. The frown
            // is the reverse: -0.23 in the middle and about -0.28 at the ends.
            var at = happy ? new Vector2(s * 0.24f, -0.02f - c * 0.2f) : new Vector2(s * 0.2f, -0.36f + c * 0.13f);
            Dot($"Mouth {i + 1}", at, size * 0.075f, Theme.Ink);
        }

        var loop = face.GameObject.AddComponent<EmojiLoop>();
        // EmojiLoop records the face's position as its start in Awake and returns to it on Stop,
        // so the face has to be in place before then. Scaling the face scales its child dots with
        // it.
        loop.face = face;
        loop.features = turn;
        return (face, loop);
    }

    private static UIConfetti Confetti(Scene scene, RectTransform root)
    {
        var effect = root.GameObject.AddComponent<UIConfetti>();
        effect.colors = [Theme.Gold, Theme.Good, Theme.Bad, Theme.Link, Theme.Accent, Theme.LeftHand, Theme.RightHand];
        for (var i = 0; i < 48; i++)
        {
            // Widths of 22, 28 and 34 combine with heights of 34, 39, 44 and 49; as the cycles of
            // 3 and 4 share no factor, all twelve sizes occur, four times each among the 48
            // pieces.
            var piece = Element(scene, $"Confetti {i + 1}", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(22 + i % 3 * 6, 34 + i % 4 * 5));
            var image = piece.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            effect.pieces.Add(image);
        }

        return effect;
    }

    /// <summary>
    /// Only the button's height is used: for 150 the strip is 30 wide and 117 high. It starts in
    /// the button's centre, and the callers hand it to RewardedButton.
    /// </summary>
    private static RectTransform Shine(Scene scene, Transform parent, Vector2 size)
    {
        var shine = Element(scene, "Shine", parent, new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.2f, size.Y * 0.78f));
        var image = shine.GameObject.AddComponent<Image>();
        image.Color = Theme.Faint;
        image.Sprite = Sprite.RoundedRectangle(size.Y * 0.15f);
        image.RaycastTarget = false;
        return shine;
    }

    /// <summary>
    /// Stretches over its parent, so it has to be added before the parent's other children or it
    /// would be drawn over them. It takes no raycasts and so does not catch clicks.
    /// </summary>
    private static void Card(Scene scene, Transform parent, Color color, float radius)
    {
        var rt = RectTransform.Create(scene, "Card", parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(radius);
        image.RaycastTarget = false;
    }

    private static (GameObject, Canvas) CanvasObject(Scene scene, string name, Transform parent)
    {
        var go = scene.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = PanelOrder;
        return (go, canvas);
    }
}
