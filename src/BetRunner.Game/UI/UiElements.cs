using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>
/// The small pieces every panel builder lays out on the 1080 x 1920 reference screen, each in the
/// look of <see cref="Theme"/>: an element centred on its anchor, a text in it, a surface (glass,
/// paper, a chip), a full-screen dim, and a rounded button with its label that presses down.
/// </summary>
internal static class UiElements
{
    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var rt = RectTransform.Create(scene, name, parent);
        rt.SetAnchor(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }

    public static Text Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string value, bool shadow = false)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        text.Shadow = shadow;
        return text;
    }

    /// <summary>A text in one of the theme's styles.</summary>
    public static Text Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Theme.TextStyle style, string value)
    {
        var text = Label(scene, name, parent, anchor, size, style.Size, value, style.Shadow);
        text.Color = style.Color;
        if (style.Outline > 0f) Outlined(text, style.Outline);
        return text;
    }

    /// <summary>Gives a text the theme's rim (<see cref="Theme.TitleOutline"/> unless told otherwise).</summary>
    public static Text Outlined(Text text, float share = Theme.TitleOutline)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Outline = share;
        text.OutlineColor = Theme.OutlineColor;
        return text;
    }

    /// <summary>A rounded surface of the theme (glass, paper, a chip); it lets presses through unless told otherwise.</summary>
    public static Image Surface(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Theme.Surface style, bool catchesPresses = false)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = style.Fill;
        image.Sprite = Sprite.RoundedRectangle(style.Radius < 0f ? MathF.Min(size.X, size.Y) / 2f : style.Radius);
        image.RaycastTarget = catchesPresses;
        return image;
    }

    /// <summary>A full-screen image under everything else of <paramref name="parent"/>; it catches presses unless told otherwise.</summary>
    public static Image Backdrop(Scene scene, Transform parent, Color color, bool catchesPresses = true)
    {
        var rt = RectTransform.Create(scene, "Backdrop", parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesPresses;
        return image;
    }

    /// <summary>An object with its own screen-space canvas at <paramref name="order"/>.</summary>
    public static (GameObject, Canvas) CanvasObject(Scene scene, string name, Transform? parent, int order)
    {
        var go = scene.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = order;
        return (go, canvas);
    }

    /// <summary>
    /// A rounded button of face <paramref name="color"/> whose light label is
    /// <paramref name="labelScale"/> of its height; it is drawn pressed in while held.
    /// </summary>
    public static Button ButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color color, float labelScale = Theme.ButtonLabelShare)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(size.Y * Theme.ButtonRadiusShare);
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedScale = Theme.ButtonPressedScale;
        var text = Label(scene, "Label", rt.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(20, 20), size.Y * labelScale, label, shadow: true);
        text.Color = Theme.TextLight;
        Outlined(text, Theme.LabelOutline);
        return button;
    }

    /// <summary>A round button with its label across it.</summary>
    public static Button RoundButton(Scene scene, Transform parent, string name, float size, string label, Color color, float fontShare = 0.24f)
    {
        var rt = Element(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.Circle;
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedScale = Theme.ButtonPressedScale;
        var text = Label(scene, "Label", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(size - 20, size * 0.6f), size * fontShare, label, shadow: true);
        text.Color = Theme.TextLight;
        Outlined(text, Theme.LabelOutline);
        return button;
    }
}
