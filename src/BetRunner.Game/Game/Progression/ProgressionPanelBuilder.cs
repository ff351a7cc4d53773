/*
 * Builds the object tree of the progress panel in code and hands back the panel component wired to
 * it, hidden. The root carries the canvas, an input sheet, a card with the texts and two bars, and
 * the buttons; each bar brings its own badge, sparks and unlock animation. Anchors are fractions
 * of the parent with y counted upwards, so sizes and positions depend on each other. Which bar,
 * texts and buttons are seen is decided later by the panel, each time it is shown.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.UI;
using BetRunner.Game.WidgetLibrary;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.Progression;

/// <summary>
/// The progress panel's layout on the 1080 x 1920 reference screen. Everything stays above the
/// bottom third, which the native message ad opened with the finish panels covers.
/// </summary>
internal static class ProgressionPanelBuilder
{
    public const string PanelName = "Progression Panel";
    public const string ContinueName = "Progression Continue Button";
    public const string ClaimName = "Progression Claim Button";
    public const string NoThanksName = "Progression No Thanks Button";

    /// <summary>Above the finish panels (order 0), under the money display (3).</summary>
    public const int SortOrder = 1;

    /// <summary>The bar's fill speed: bars per second, so a quarter step takes a quarter second.</summary>
    public const float FillSpeed = 0.5f;

    /// <summary>
    /// The badge's anchor of -1.07 is measured in this height: about 103 below the bar's lower
    /// edge. With that edge at 0.4 × 580 - 48 = 184 in the card, the badge centres at 81, the same
    /// as the hint at 0.14 × 580. Another height moves the badge off the hint's line.
    /// </summary>
    private static readonly Vector2 BarSize = new(820, 96);

    /// <summary>
    /// The panel looks up its ProgressionController and RewardedBetProgresser on its own object, so
    /// they belong on the root handed out here. They and the panel's gameManager are left to the
    /// caller.
    /// </summary>
    public static ProgressionPanel Build(Scene scene, Transform? parent, out GameObject root)
    {
        root = scene.CreateObject(PanelName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // A clear sheet over the success panel: while the bar shows, nothing under it takes a press.
        var sheet = RectTransform.Create(scene, "Input Sheet", root.Transform);
        sheet.Stretch();
        // Keeps the default RaycastTarget, unlike the decorative images, which switch it off so
        // that they don't take presses.
        sheet.GameObject.AddComponent<Image>().Color = Theme.Invisible;

        // On a 1920 high screen the card spans about 968 to 1548, which leaves the claim button's
        // top edge at 954 just below it.
        var card = Element(scene, "Card", root.Transform, new Vector2(0.5f, 0.655f), new Vector2(960, 580));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = Theme.PanelBackground;
        cardImage.Sprite = Sprite.RoundedRectangle(Theme.PanelRadius);
        cardImage.RaycastTarget = false;

        var title = Label(scene, "Title", card.Transform, new Vector2(0.5f, 0.84f), new Vector2(900, 120), Theme.HeadingSize, ProgressionPanel.BetTitle, shadow: true);
        title.Color = Theme.TextLight;
        var betName = Label(scene, "Bet Name", card.Transform, new Vector2(0.5f, 0.63f), new Vector2(900, 110), Theme.HeadingSize, "", shadow: true);
        betName.Color = Theme.Gold;

        // Both bars lie on the same spot of the card; the panel activates the one of the current
        // variant and deactivates the other.
        var metaBar = Bar(scene, card.Transform, "Meta Progress Bar", "城市已解锁！", out var metaUnlock);
        var betBar = Bar(scene, card.Transform, "Bet Progress Bar", "新玩法已解锁！", out var betUnlock);
        var hint = Label(scene, "Hint", card.Transform, new Vector2(0.5f, 0.14f), new Vector2(900, 80), Theme.SmallSize, ProgressionPanel.BetHint, shadow: false);
        hint.Color = Theme.TextMuted;

        var claim = ButtonAt(scene, root.Transform, ClaimName, new Vector2(0.5f, 0.455f), new Vector2(600, 160), "▶ 免费解锁", Theme.Reward);
        var shineRect = Element(scene, "Shine", claim.Transform, new Vector2(0.5f, 0.5f), new Vector2(60, 150));
        var shine = shineRect.GameObject.AddComponent<Image>();
        shine.Color = Theme.TextLight.WithAlpha(0.3f);
        shine.RaycastTarget = false;
        var rewarded = claim.GameObject.AddComponent<RewardedButton>();
        rewarded.shine = shineRect;
        claim.GameObject.AddComponent<PulseScale>().playOnStart = true;

        // Shares the claim button's place, since a bet bar offers continue when short of full and
        // the claim when full.
        var continueButton = ButtonAt(scene, root.Transform, ContinueName, new Vector2(0.5f, 0.455f), new Vector2(560, 160), "继续", Theme.Good);
        continueButton.GameObject.AddComponent<GenericButton>();

        // The lowest element: its bottom edge is at 0.378 × 1920 - 50, about 676, just above the
        // bottom third's 640.
        var noThanks = ButtonAt(scene, root.Transform, NoThanksName, new Vector2(0.5f, 0.378f), new Vector2(380, 100), "不用了", Theme.Neutral);
        var group = noThanks.GameObject.AddComponent<CanvasGroup>();
        var fade = noThanks.GameObject.AddComponent<NoThanksButton>();
        fade.parentCanvasGroup = group;
        fade.fadeInDelay = ProgressionPanel.NoThanksDelay;

        // The fields must be set before the panel's Bind runs: it skips a null button and does
        // nothing when called again, so a button assigned later would stay unhooked.
        var panel = root.AddComponent<ProgressionPanel>();
        panel.progressWidget = metaBar;
        panel.progressWidgetBet = betBar;
        panel.unlockAnimation = metaUnlock;
        panel.unlockBetAnimation = betUnlock;
        panel.betName = betName;
        panel.titleText = title;
        panel.hintText = hint;
        panel.claimButton = claim;
        panel.continueButton = continueButton;
        panel.noThanks = noThanks;
        canvas.Enabled = false;
        return panel;
    }

    /// <summary>A bar: its background, the fill drawn from the left, the percentage, and its unlock show.</summary>
    private static UnlockProgressWidget Bar(Scene scene, Transform parent, string name, string unlockText, out UnlockAnimation unlock)
    {
        var rt = Element(scene, name, parent, new Vector2(0.5f, 0.4f), BarSize);
        var back = rt.GameObject.AddComponent<Image>();
        // Only a starting colour, like the fill's: the panel recolours both from the progress
        // values when it fills the bar.
        back.Color = Theme.Track;
        back.Sprite = Sprite.RoundedRectangle(Theme.BarRadius);
        back.RaycastTarget = false;
        var fillRect = RectTransform.Create(scene, "Fill", rt.Transform);
        fillRect.Stretch(8f);
        var fill = fillRect.GameObject.AddComponent<Image>();
        fill.Color = Theme.Good;
        fill.Sprite = Sprite.RoundedRectangle(Theme.BarRadius - 6f);
        fill.RaycastTarget = false;
        var percent = Label(scene, "Percent", rt.Transform, new Vector2(0.5f, 0.5f), BarSize - new Vector2(20, 10), Theme.SmallSize + 8f, "0%", shadow: true);
        percent.Color = Theme.TextLight;
        var widget = rt.GameObject.AddComponent<UnlockProgressWidget>();
        widget.fillImage = fill;
        widget.background = back;
        widget.progressText = percent;
        widget.useTimedFill = true;
        widget.timedFillSpeed = FillSpeed;

        // Under the bar, over the card's hint line, so the bar and the kind's name stay in sight.
        var badge = Element(scene, "Unlocked Badge", rt.Transform, new Vector2(0.5f, -1.07f), new Vector2(700, 110));
        var badgeImage = badge.GameObject.AddComponent<Image>();
        badgeImage.Color = Theme.Gold;
        badgeImage.Sprite = Sprite.RoundedRectangle(60f);
        badgeImage.RaycastTarget = false;
        // The meta badge keeps this text; for a bet the panel replaces it with the unlocked kind's
        // name when there is one.
        var badgeText = Label(scene, "Label", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(680, 100), Theme.BodySize, unlockText, shadow: true);
        badgeText.Color = Theme.TextLight;
        var sparks = Sparks(scene, rt.Transform, 14, Theme.Gold);
        unlock = rt.GameObject.AddComponent<UnlockAnimation>();
        unlock.badge = badge;
        unlock.label = badgeText;
        unlock.sparks = sparks;
        // Badge and sparks are children of the bar, so its punch scales them too.
        unlock.punchTarget = rt.Transform;
        badge.GameObject.SetActive(false);
        return widget;
    }

    private static SparkBurst Sparks(Scene scene, Transform parent, int count, Color color)
    {
        var rt = Element(scene, "Sparks", parent, new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var burst = rt.GameObject.AddComponent<SparkBurst>();
        burst.distance = 420f;
        burst.duration = 1.1f;
        for (var i = 0; i < count; i++)
        {
            // Even sparks are 36 wide and odd ones 24; every third is light, so of 14 sparks 5 are
            // light and 9 take the given colour.
            var spark = Element(scene, "Spark", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? 36 : 24, i % 2 == 0 ? 36 : 24)).GameObject.AddComponent<Image>();
            spark.Sprite = Sprite.Circle;
            spark.Color = i % 3 == 0 ? Theme.TextLight : color;
            spark.RaycastTarget = false;
            burst.sparks.Add(spark);
            spark.GameObject.SetActive(false);
        }

        return burst;
    }
}
