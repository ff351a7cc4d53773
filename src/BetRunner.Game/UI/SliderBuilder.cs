using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>The game's slider look: a rounded track, a rounded fill and a round handle.</summary>
public static class SliderBuilder
{
    public static readonly Color TrackColor = Theme.Track;

    /// <summary>
    /// Turns <paramref name="track"/> into a slider: the track image, a fill of
    /// <paramref name="fillColor"/>, and a handle of <paramref name="handleSize"/> that slides
    /// between <paramref name="handleInset"/> units in from either end.
    /// </summary>
    public static Slider Build(Scene scene, RectTransform track, Color fillColor, Vector2 handleSize, float handleInset)
    {
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = TrackColor;
        trackImage.Sprite = Sprite.RoundedRectangle(22f);
        var slider = track.GameObject.AddComponent<Slider>();
        var fillArea = RectTransform.Create(scene, "Fill Area", track.Transform);
        fillArea.Stretch();
        var fill = RectTransform.Create(scene, "Fill", fillArea.Transform);
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = fillColor;
        fillImage.Sprite = Sprite.RoundedRectangle(22f);
        var slideArea = RectTransform.Create(scene, "Handle Slide Area", track.Transform);
        slideArea.Stretch();
        slideArea.SizeDelta = new Vector2(-handleInset, 0);
        var handle = RectTransform.Create(scene, "Handle", slideArea.Transform);
        handle.SizeDelta = handleSize;
        var knob = handle.GameObject.AddComponent<Image>();
        knob.Sprite = Sprite.Circle;
        knob.Color = Theme.TextLight;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// Puts <paramref name="label"/> above <paramref name="slider"/>'s handle. Measured on the
    /// canvas, where a panel's entrance may scale everything; the position is set in the label's
    /// parent's own, unscaled units.
    /// </summary>
    public static void PlaceOverHandle(Text? label, Slider? slider)
    {
        if (label is null || label.RectTransform is not { ParentRect: { } parent } rect || slider?.HandleRect is not { } handle) return;
        var shown = parent.Rect;
        var anchorX = shown.X + rect.AnchorMin.X * shown.Width;
        var scale = parent.Size.X > 0f ? shown.Width / parent.Size.X : 1f;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = (handle.Rect.Center.X - anchorX) / scale };
    }
}
