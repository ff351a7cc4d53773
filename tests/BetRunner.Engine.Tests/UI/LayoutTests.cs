/*
 * Checks where interface rectangles end up, in what order graphics are drawn and which part of a
 * filled image is shown. Some tests call the geometry directly (LayoutIn, ScreenScaleFactor,
 * FilledRect, RadialFillFan) with hand-computed results. The others build a tree through UiFixture
 * and read RectTransform.Rect in canvas units or CollectElements in screen pixels. Y grows upwards
 * throughout.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot point is placed at the anchors
    /// plus the position. Top-right row: (1000, 2000) plus (-20, -30) is (980, 1970), and with
    /// pivot 1 the 100 x 50 size is taken off, giving (880, 1920). Stretched row: 1000 - 40 = 960
    /// wide around x 500, so it starts at 20.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, sizeDelta → rect in a 1000 x 2000 parent at (0, 0)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 975f, 100f, 50f)]      // centred
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 100f, 50f, 880f, 1920f, 100f, 50f)]             // top-right corner, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 960f, 1940f)]             // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, 0f, 200f, 0f, 1700f, 1000f, 200f)]             // a top bar
    [InlineData(0.25f, 0f, 0.25f, 1f, 0f, 0f, 10f, 0f, 80f, 0f, 260f, 0f, 80f, 2000f)]              // a column
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var rt = new TestScene().Scene.CreateObject("E").AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        Assert.Equal(new Rect(x, y, w, h), rt.LayoutIn(new Rect(0, 0, 1000, 2000)));
    }

    /// <summary>
    /// For 1080 x 1080 the width ratio is 1080 / 1080 = 1 and the height ratio 1080 / 1920 =
    /// 0.5625. Halfway gives sqrt(1 * 0.5625) = 0.75, where a plain average would give 0.78. A
    /// screen of zero width yields 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0.7f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]          // matching the width
    [InlineData(1080, 1080, 1f, 0.5625f)]     // matching the height
    [InlineData(1080, 1080, 0.5f, 0.75f)]     // halfway: the geometric mean
    [InlineData(0, 960, 0f, 0f)]
    public void The_screen_scale_factor_matches_width_or_height(int width, int height, float match, float expected) =>
        Assert.Equal(expected, Canvas.ScreenScaleFactor(width, height, Canvas.DefaultReferenceResolution, match), 4);

    [Fact]
    public void Rectangles_nest_and_scale_about_their_pivots_down_the_tree()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        // The canvas keeps its reference size in canvas units although the screen is only half as
        // large; pixels appear only in ScreenRect.
        Assert.Equal(new Rect(0, 0, 1080, 1920), canvas.RectTransform.Rect);

        var panel = RectTransform.Create(f.Scene, "Panel", canvas.Transform);
        panel.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)); // (340, 860) 400 x 200
        var child = RectTransform.Create(f.Scene, "Child", panel.Transform);
        child.SetAnchor(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)); // its centre at the panel's corner
        Assert.Equal(new Rect(290, 810, 100, 100), child.Rect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);     // shrinks about the panel's centre (540, 960)
        Assert.Equal(new Rect(440, 910, 200, 100), panel.Rect);
        // The child's centre sat on the panel's corner and follows it from (340, 860) to (440,
        // 910). Its size halves with the parent, so it starts at (440 - 25, 910 - 25).
        Assert.Equal(new Rect(415, 885, 50, 50), child.Rect);
        Assert.Equal(new Vector2(400, 200), panel.Size);                // the layout size is unscaled

        var drawn = f.Ui.CollectElements();
        Assert.Empty(drawn);                                            // no graphics yet
        // Only the child gets a graphic, so exactly one element is expected: the panel takes part
        // in layout but is not drawn.
        child.GameObject.AddComponent<Image>();
        var element = Assert.Single(f.Ui.CollectElements());
        Assert.Equal(new Rect(207.5f, 442.5f, 25, 25), element.ScreenRect); // half-size play area
    }

    [Fact]
    public void Elements_draw_by_canvas_sort_order_then_hierarchy_with_group_alpha_multiplied()
    {
        var f = new UiFixture();
        var high = f.AddCanvas("High", sortOrder: 2);
        var low = f.AddCanvas("Low", sortOrder: 1);
        // This canvas has the highest sort order and would come last in the list if switching it
        // off did not remove it.
        var hidden = f.AddCanvas("Hidden", sortOrder: 3);
        f.AddImage("Hidden Image", hidden, 0, 0, 10, 10);
        hidden.Enabled = false;

        var panel = f.AddImage("Panel", low, 0, 0, 100, 100);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.AddRect("Inner", panel, 0, 0, 50, 50);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        f.AddImage("Second", inner, 0, 0, 10, 10);
        // Created after "Second" but moved to the front of its siblings, so the expected order
        // follows the hierarchy and not creation.
        f.AddImage("First", inner, 0, 0, 10, 10).Transform.SetAsFirstSibling();
        var switchedOff = f.AddImage("Off", low, 0, 0, 10, 10);
        switchedOff.Enabled = false;
        f.AddImage("Top", high, 0, 0, 10, 10);
        var fresh = f.AddRect("Fresh", inner, 0, 0, 10, 10);
        var freshGroup = fresh.GameObject.AddComponent<CanvasGroup>();
        // Cuts the group off from both 0.5 groups above it: the image gets 0.8, not 0.8 * 0.25 =
        // 0.2. "First" and "Second" do multiply, 0.5 * 0.5 = 0.25.
        freshGroup.IgnoreParentGroups = true;
        freshGroup.Alpha = 0.8f;
        // Only this group is not interactable, so "Fresh Image" alone reports False, while it is
        // still drawn.
        freshGroup.Interactable = false;
        f.AddImage("Fresh Image", fresh, 0, 0, 10, 10);

        var order = f.Ui.CollectElements().Select(e => $"{e.Graphic.Name}:{e.Alpha}:{e.GroupInteractable}").ToList();
        Assert.Equal(["Panel:0.5:True", "First:0.25:True", "Second:0.25:True", "Fresh Image:0.8:False", "Top:1:True"], order);
    }

    /// <summary>
    /// The bar covers x 100..300, y 0..100. A quarter of its width is 50, which starts at 100 from
    /// origin 0 and at 300 - 50 = 250 from origin 1. Vertical fills run from the bottom or the top
    /// in the same way, and None ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100f, 0f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100f, 50f, 200f, 50f)]
    [InlineData(FillMethod.None, 0, 0.5f, 100f, 0f, 200f, 100f)]
    public void Linear_fills_show_the_filled_part_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = new TestScene().Scene.CreateObject("Bar").AddComponent<Image>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(new Rect(100, 0, 200, 100)));
    }

    [Fact]
    public void A_radial_fill_turns_clockwise_from_its_origin_along_the_rectangle_border()
    {
        var image = new TestScene().Scene.CreateObject("Clock").AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 0;       // bottom
        image.FillAmount = 0.25f;   // a quarter turn clockwise: from the bottom to the left
        var points = new List<Vector2>();
        var rect = new Rect(0, 0, 100, 100);
        // The fan starts with the rectangle's centre, followed by outline points from the origin
        // to the end of the turn. Without the corner point the outline would run straight from
        // (50, 0) to (0, 50) and cut off half of the quarter.
        image.RadialFillFan(rect, points);

        Assert.Equal(new Vector2(50, 50), points[0]);
        VectorAssert.Near(new Vector2(50, 0), points[1], 0.01f);
        VectorAssert.Near(new Vector2(0, 50), points[^1], 0.01f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(0, 0)) < 0.01f); // the corner is on the outline
        Assert.All(points.Skip(1), p => Assert.True(p.X <= 50.01f && p.Y <= 50.01f, $"{p} is outside the bottom-left quarter"));

        image.FillClockwise = false;
        // The list is reused on purpose: each call replaces its contents, which the empty result
        // for amount 0 below confirms.
        image.RadialFillFan(rect, points);
        // Counter-clockwise, the same quarter turn from the bottom ends at the middle of the right
        // side.
        VectorAssert.Near(new Vector2(100, 50), points[^1], 0.01f);

        image.FillAmount = 0f;
        image.RadialFillFan(rect, points);
        Assert.Empty(points);
        // An origin out of range is refused by the setter itself, before any fill is computed.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillOrigin = 4);
    }
}
