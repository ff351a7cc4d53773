using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>
/// The small pieces every panel builder lays out on the 1080 x 1920 reference screen: an element
/// centred on its anchor, a text in it, a rounded button with its label.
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

    /// <summary>A rounded button whose white label is <paramref name="labelScale"/> of its height.</summary>
    public static Button ButtonAt(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color color, float labelScale = Theme.ButtonLabelShare)
    {
        var rt = Element(scene, name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(size.Y * Theme.ButtonRadiusShare);
        var button = rt.GameObject.AddComponent<Button>();
        var text = Label(scene, "Label", rt.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(20, 20), size.Y * labelScale, label, shadow: true);
        text.Color = Theme.TextLight;
        return button;
    }
}
