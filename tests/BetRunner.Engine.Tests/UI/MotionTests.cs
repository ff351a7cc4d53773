using System.Numerics;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

/// <summary>
/// The interface's motion: a canvas still drawn while it leaves, a root canvas scaled about the
/// screen's middle, and buttons drawn pressed in while they keep their full hit area.
/// </summary>
public class MotionTests
{
    [Fact]
    public void A_leaving_canvas_is_drawn_but_never_hit_and_is_gone_once_its_leave_ends()
    {
        var f = new UiFixture();
        var menu = f.AddCanvas("Menu");
        var clicks = new List<string>();
        f.AddButton("Start", menu, 100, 100, 400, 200, clicks);
        var below = f.AddCanvas("Below", sortOrder: -1);
        f.AddButton("Under", below, 100, 100, 400, 200, clicks);

        menu.DrawnWhileOff = true;
        menu.Enabled = false;

        var drawn = new List<UIElement>();
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Equal(["Under", "Start"], drawn.Select(e => e.Graphic.Name));
        // Bots and tests see only what is on: the leaving canvas is not among them.
        Assert.Equal(["Under"], f.Ui.CollectElements().Select(e => e.Graphic.Name));
        // A press goes through the leaving canvas to what lies below.
        f.ClickAt(300, 200);
        Assert.Equal(["Under"], clicks);

        menu.DrawnWhileOff = false;
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Equal(["Under"], drawn.Select(e => e.Graphic.Name));

        // Switched on again it is drawn and hit once, not twice.
        menu.DrawnWhileOff = true;
        menu.Enabled = true;
        menu.DrawnWhileOff = false;
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Equal(["Under", "Start"], drawn.Select(e => e.Graphic.Name));
        clicks.Clear();
        f.ClickAt(300, 200);
        Assert.Equal(["Start"], clicks);
    }

    [Fact]
    public void A_destroyed_or_inactive_leaving_canvas_is_not_drawn()
    {
        var f = new UiFixture();
        var a = f.AddCanvas("A");
        f.AddImage("A Image", a, 0, 0, 100, 100);
        var b = f.AddCanvas("B");
        f.AddImage("B Image", b, 0, 0, 100, 100);
        a.DrawnWhileOff = true;
        b.DrawnWhileOff = true;
        a.Enabled = false;
        b.Enabled = false;
        a.GameObject.SetActive(false);
        f.Scene.Destroy(b.GameObject);
        f.Test.Step();
        var drawn = new List<UIElement>();
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Empty(drawn);
    }

    [Theory]
    // scale, canvas point pressed, expected click
    [InlineData(1f, 150f, true)]
    [InlineData(0.5f, 150f, false)] // half size about the middle: the button's left end moved in past x 150
    [InlineData(0.5f, 500f, true)]
    public void A_root_canvas_scale_scales_its_tree_about_the_middle_for_drawing_layout_and_hits(float scale, float pressX, bool clicked)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Panel");
        var (button, clicks) = f.AddButton("Button", canvas, 100, 100, 500, 200);
        canvas.Transform.LocalScale = new Vector3(scale, scale, 1f);

        // Drawn, laid out and hit the same way: about the canvas's middle (540, 960).
        var rect = Assert.Single(f.Ui.CollectElements()).ScreenRect;
        var expectedMin = new Vector2(540f, 960f) + (new Vector2(100f, 100f) - new Vector2(540f, 960f)) * scale;
        Assert.Equal(expectedMin.X / 2f, rect.X, 3);
        Assert.Equal(expectedMin.Y / 2f, rect.Y, 3);
        Assert.Equal(250f * scale, rect.Width, 3);
        var layout = button.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(expectedMin.X, layout.X, 3);
        Assert.Equal(500f * scale, layout.Width, 3);

        f.ClickAt(pressX, 200f + (960f - 200f) * (1f - scale));
        Assert.Equal(clicked, clicks.Count == 1);
    }

    [Fact]
    public void A_held_button_is_drawn_pressed_in_and_eases_back_while_its_hit_area_stays_whole()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, clicks) = f.AddButton("Button", canvas, 100, 100, 400, 200);
        var full = Assert.Single(f.Ui.CollectElements()).ScreenRect;

        // Pressed near its right edge: after a few frames it is drawn smaller about its middle.
        f.PressAt(495, 200);
        f.Test.Step(10);
        var drawn = new List<UIElement>();
        f.Ui.CollectElements(drawn, withLeaving: true);
        var pressed = Assert.Single(drawn);
        Assert.Equal(Button.DefaultPressedScale, button.VisualScale, 3);
        Assert.Equal(full.Width * Button.DefaultPressedScale, pressed.ScreenRect.Width, 2);
        Assert.Equal(full.Center.X, pressed.ScreenRect.Center.X, 2);
        // Hit where it stood: the rectangle presses are tested against keeps its full size.
        Assert.Equal(full, Assert.Single(f.Ui.CollectElements()).ScreenRect);

        // Released there (outside the drawn face, inside the hit area) it still clicks.
        f.Release();
        Assert.Equal(["Button"], clicks);
        Assert.True(button.VisualScale > Button.DefaultPressedScale);
        f.Test.Step(20);
        Assert.Equal(1f, button.VisualScale);
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Equal(full, Assert.Single(drawn).ScreenRect);
    }

    [Fact]
    public void A_held_buttons_label_is_pressed_in_with_it_and_the_next_sibling_is_not()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, _) = f.AddButton("Button", canvas, 100, 100, 400, 200);
        f.AddImage("Label", button, 100, 50, 200, 100);
        f.AddImage("Beside", canvas, 600, 100, 200, 200);
        var drawn = new List<UIElement>();
        f.Ui.CollectElements(drawn, withLeaving: true);
        var labelAtRest = drawn.Single(e => e.Graphic.Name == "Label").ScreenRect;
        var besideAtRest = drawn.Single(e => e.Graphic.Name == "Beside").ScreenRect;

        f.PressAt(300, 200);
        f.Test.Step(10);
        f.Ui.CollectElements(drawn, withLeaving: true);
        var label = drawn.Single(e => e.Graphic.Name == "Label").ScreenRect;
        var k = button.VisualScale;
        Assert.Equal(labelAtRest.Width * k, label.Width, 2);
        // About the button's middle (150, 100 in pixels), which is also the label's.
        Assert.Equal(labelAtRest.Center.X, label.Center.X, 2);
        Assert.Equal(besideAtRest, drawn.Single(e => e.Graphic.Name == "Beside").ScreenRect);
    }

    [Fact]
    public void A_held_button_that_is_switched_off_comes_back_at_full_size()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, _) = f.AddButton("Button", canvas, 100, 100, 400, 200);
        f.PressAt(300, 200);
        f.Test.Step(10);
        Assert.True(button.VisualScale < 1f);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.Equal(1f, button.VisualScale);
    }

    [Theory]
    [InlineData(0.49f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void A_pressed_scale_outside_half_to_whole_is_refused_naming_the_control(float scale)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, _) = f.AddButton("Odd Button", canvas, 0, 0, 100, 100);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => button.PressedScale = scale);
        Assert.Contains("Odd Button", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(0.26f)]
    [InlineData(float.PositiveInfinity)]
    public void A_text_outline_outside_its_range_is_refused_naming_the_text(float outline)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var text = f.AddRect("Title", canvas, 0, 0, 100, 100).GameObject.AddComponent<Text>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => text.Outline = outline);
        Assert.Contains("Title", e.Message, StringComparison.Ordinal);
    }
}
