/*
 * Builds the plain pieces of the overlays: canvases, backdrops, boxes, labels, buttons and text
 * fields. The larger pieces are made from the smaller ones: Element places a rectangle, Box and
 * Label add a graphic to it, and ButtonAt and Field combine both. The class keeps no state beyond
 * its colours; the created objects belong to the scene and parent they are given.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Ads;

/// <summary>Small builders of the overlays' interface (ads, developer tools), on the 1080 x 1920 reference layout.</summary>
public static class OverlayUI
{
    // The overlays speak the interface's visual language: these are its roles under the overlays' names.
    public static readonly Color Ink = UI.Theme.Ink;
    public static readonly Color Paper = UI.Theme.Paper;
    public static readonly Color Green = UI.Theme.Good;
    public static readonly Color Grey = UI.Theme.Neutral;
    public static readonly Color Orange = UI.Theme.Warm;

    public static (GameObject, Canvas) CanvasObject(Scene scene, string name, Transform? parent, int order)
    {
        var go = scene.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        // A higher order is drawn above a lower one, so the caller's number decides which overlay
        // covers which.
        canvas.SortOrder = order;
        return (go, canvas);
    }

    public static Image Backdrop(Scene scene, Transform parent, Color color, bool blocks = true)
    {
        var rt = RectTransform.Create(scene, "Backdrop", parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        // When blocks is true the backdrop catches touches and keeps them from what lies below;
        // pass false for a tint that lets them through.
        image.RaycastTarget = blocks;
        return image;
    }

    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var rt = RectTransform.Create(scene, name, parent);
        // The pivot is the centre, so the anchor, a share of the parent from its bottom left, says
        // where the element's middle lies: (0.5, 0.14) is centred near the bottom.
        rt.SetAnchor(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }

    public static Image Box(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Color color, float radius = 40f)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(radius);
        return image;
    }

    public static Text Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string value, Color color)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        text.Color = color;
        return text;
    }

    public static Button ButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color color)
    {
        // Corner radius and label size are shares of the height, so buttons of different heights
        // keep the same look.
        var image = Box(scene, name, parent, anchor, size, color, size.Y * UI.Theme.ButtonRadiusShare);
        var button = image.GameObject.AddComponent<Button>();
        button.PressedScale = UI.Theme.ButtonPressedScale;
        // The label is 20 units smaller each way, leaving a margin of 10 per side: a 560 x 150
        // button gets a 540 x 130 label.
        var text = Label(scene, "Label", image.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(20, 20), size.Y * UI.Theme.ButtonLabelShare, label, UI.Theme.TextLight);
        text.Shadow = true;
        UI.UiElements.Outlined(text, UI.Theme.LabelOutline);
        return button;
    }

    /// <summary>A one-line text field; <paramref name="digitsOnly"/> keeps nothing but the digits 0 to 9.</summary>
    public static InputField Field(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string placeholder, bool digitsOnly)
    {
        var image = Box(scene, name, parent, anchor, size, UI.Theme.TextLight, 20f);
        var field = image.GameObject.AddComponent<InputField>();
        var text = Label(scene, "Text", image.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(40, 10), size.Y * 0.45f, "", Ink);
        text.HorizontalAlign = HorizontalAlign.Left;
        // Same rectangle and alignment as the text, so the hint sits where typing will begin.
        var hint = Label(scene, "Placeholder", image.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(40, 10), size.Y * 0.4f, placeholder, Grey);
        hint.HorizontalAlign = HorizontalAlign.Left;
        field.TextComponent = text;
        field.Placeholder = hint;
        if (digitsOnly)
        {
            field.ContentType = InputContentType.IntegerNumber;
            // Ten digits reach 9999999999, beyond the range of int, so parse the value with that
            // in mind.
            field.CharacterLimit = 10;
            field.OnValueChanged += value =>
            {
                var digits = DigitsOf(value);
                // Writes back only when something was stripped, and without notifying, so this
                // handler isn't triggered by its own correction. A typed "-12" becomes "12".
                if (digits != value) field.SetValueWithoutNotify(digits);
            };
        }

        return field;
    }

    public static string DigitsOf(string value)
    {
        // The first pass counts the digits, since string.Create needs the exact length before it
        // fills the text.
        var digits = 0;
        foreach (var c in value)
            if (c is >= '0' and <= '9') digits++;
        // Nothing to strip, so the same string is returned without allocating; an empty input also
        // ends here.
        if (digits == value.Length) return value;
        // The second pass copies the digits in order: "a1b2" counts 2 and gives "12". The source
        // goes in as the state argument, so the static lambda captures nothing.
        return string.Create(digits, value, static (span, v) =>
        {
            var i = 0;
            foreach (var c in v)
                if (c is >= '0' and <= '9') span[i++] = c;
        });
    }
}
