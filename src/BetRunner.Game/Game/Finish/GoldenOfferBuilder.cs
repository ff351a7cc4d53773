/*
 * Builds the golden turn's offer as a canvas with a card and two buttons, then wires them into a
 * GoldenWheelTurn and returns it. That component hides the card in its Start and shows it when a
 * finish mechanism raises the offer. The caller still has to set levelBillExponent if the bonus
 * should use the level's own bill, since otherwise the current currency exponent is used.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;
using BetRunner.Game.WidgetLibrary;
using static BetRunner.Game.UI.UiElements;

namespace BetRunner.Game.Finish;

/// <summary>The golden turn's offer, in the interface's theme: a glass card low on the screen with the golden button and the late "no thanks".</summary>
internal static class GoldenOfferBuilder
{
    public static GoldenWheelTurn Build(Scene scene, GameManager manager)
    {
        var (go, _) = CanvasObject(scene, "Golden Turn Offer", null, 12);
        var parent = RectTransform.Create(scene, "Offer", go.Transform);
        parent.Stretch();
        var box = Surface(scene, "Box", parent.Transform, new Vector2(0.5f, 0.2f), new Vector2(960, 420), Theme.GlassPanel).RectTransform;

        var golden = Surface(scene, FinishModule.GoldenButtonName, box.Transform, new Vector2(0.5f, 0.66f), new Vector2(760, 170), new Theme.Surface(Theme.Reward, 170 * Theme.ButtonRadiusShare), catchesPresses: true);
        var goldenButton = golden.GameObject.AddComponent<Button>();
        var shine = Element(scene, "Shine", golden.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 150));
        var shineImage = shine.GameObject.AddComponent<Image>();
        shineImage.Color = Theme.Placeholder;
        // The shine lies over the button, so it must not catch the presses meant for it.
        shineImage.RaycastTarget = false;
        golden.GameObject.AddComponent<RewardedButton>().shine = shine;
        Label(scene, "Label", golden.Transform, new Vector2(0.5f, 0.5f), new Vector2(740, 150), Theme.BigLabel with { Size = 68f, Shadow = true }, "▶ 超级加倍");

        var no = Element(scene, FinishModule.NoThanksButtonName, box.Transform, new Vector2(0.5f, 0.22f), new Vector2(420, 110));
        var group = no.GameObject.AddComponent<CanvasGroup>();
        var noImage = no.GameObject.AddComponent<Image>();
        noImage.Color = Theme.Faint;
        noImage.Sprite = Sprite.RoundedRectangle(110 * Theme.ButtonRadiusShare);
        var noButton = no.GameObject.AddComponent<Button>();
        noButton.PressedScale = Theme.ButtonPressedScale;
        // This sits on the button's own object because GoldenWheelTurn looks it up there to start
        // the fade, which acts on the group covering both image and label.
        var fade = no.GameObject.AddComponent<NoThanksButton>();
        fade.parentCanvasGroup = group;
        Label(scene, "Label", no.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 100), Theme.GlassBody with { Size = Theme.BodySize - 4f, Color = Theme.TextMuted }, "不用了");

        // The component goes on the canvas object, not on the card it switches off, so hiding the
        // offer leaves the component itself active.
        var turn = go.AddComponent<GoldenWheelTurn>();
        turn.parent = parent.GameObject;
        turn.goldenTurnButton = goldenButton;
        turn.noThanksButton = noButton;
        turn.gameManager = manager;
        return turn;
    }
}
