using System.Numerics;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// A slider at canvas x 100..900, y 500..560 whose slide area is inset by 50 on each side
    /// (x 150..850), with a fill and a 60-unit handle.
    /// </summary>
    private static (UiFixture Ui, Slider Slider, List<float> Values) BuildSlider()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var background = f.AddImage("Bet Slider", canvas, 100, 500, 800, 60);
        var slider = background.GameObject.AddComponent<Slider>();
        var fillArea = RectTransform.Create(f.Scene, "Fill Area", background.Transform);
        fillArea.Stretch();
        var fill = RectTransform.Create(f.Scene, "Fill", fillArea.Transform);
        fill.GameObject.AddComponent<Image>();
        fill.SizeDelta = Vector2.Zero;
        var slideArea = RectTransform.Create(f.Scene, "Handle Slide Area", background.Transform);
        slideArea.Stretch();
        slideArea.SizeDelta = new Vector2(-100, 0);
        var handle = RectTransform.Create(f.Scene, "Handle", slideArea.Transform);
        handle.GameObject.AddComponent<Image>();
        handle.SizeDelta = new Vector2(60, 20);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged += values.Add;
        return (f, slider, values);
    }

    [Fact]
    public void A_slider_follows_the_pointer_that_drags_it_and_stops_at_its_ends()
    {
        var (f, slider, values) = BuildSlider();

        f.PressAt(325, 530);   // a quarter of the slide area: the value jumps there
        Assert.Equal(0.25f, slider.Value, 3);
        f.MoveTo(675, 900);    // dragging keeps working off the slider's own rectangle
        Assert.Equal(0.75f, slider.Value, 3);
        f.MoveTo(2000, 530);
        Assert.Equal(1f, slider.Value);
        f.MoveTo(-50, 530);
        Assert.Equal(0f, slider.Value);
        f.MoveTo(500, 530);
        f.Release();
        f.MoveTo(800, 530);    // released: moving no longer changes it
        Assert.Equal(0.5f, slider.Value, 3);

        Assert.Equal(5, values.Count);
        Assert.Equal(0.5f, values[^1], 3);
        // The fill reaches the value and the handle sits on it.
        Assert.Equal(100f + 800f * 0.5f, slider.FillRect!.Rect.XMax, 2);
        Assert.Equal(150f + 700f * 0.5f, slider.HandleRect!.Rect.Center.X, 2);
        Assert.Equal(60f, slider.HandleRect.Rect.Width, 2);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_offset_instead_of_jumping()
    {
        var (f, slider, values) = BuildSlider();
        slider.Value = 0.5f;          // handle centre at x 500
        values.Clear();
        f.PressAt(520, 530);          // on the handle, 20 right of its centre
        Assert.Empty(values);
        f.MoveTo(590, 530);           // 70 to the right: a tenth of the slide area
        Assert.Equal(0.6f, slider.Value, 3);
    }

    [Theory]
    [InlineData(0f, 10f, true, 381f, 3f)]    // 0.33 of the area: 3.3 rounds to 3
    [InlineData(0f, 10f, true, 465f, 5f)]    // 0.45: 4.5 rounds to 5
    [InlineData(0f, 10f, false, 465f, 4.5f)]
    [InlineData(10f, 20f, false, 500f, 15f)]
    public void Dragging_maps_onto_the_range_and_rounds_to_whole_numbers(float min, float max, bool whole, float canvasX, float expected)
    {
        var (f, slider, _) = BuildSlider();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        f.PressAt(canvasX, 530);
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer_and_setting_without_notify_is_silent()
    {
        var (f, slider, values) = BuildSlider();
        slider.Interactable = false;
        f.PressAt(500, 530);
        f.MoveTo(800, 530);
        f.Release();
        Assert.Equal(0f, slider.Value);
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, slider.Value);
        Assert.Empty(values);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark_only_when_on()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var box = f.AddImage("Music Toggle", canvas, 100, 100, 100, 100);
        var toggle = box.GameObject.AddComponent<Toggle>();
        var check = f.AddImage("Checkmark", box, 10, 10, 80, 80);
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;
        Assert.False(check.Enabled);

        f.ClickAt(150, 150);   // a press on the checkmark reaches the toggle above it
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        f.ClickAt(150, 150);
        Assert.False(toggle.IsOn);

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        Assert.Equal([true, false], changes);
    }
}
