/*
 * Checks which interface element a pointer press reaches, by building small scenes through
 * UiFixture, driving the simulated pointer and reading back the names that clicked buttons log. A
 * press is pointer state plus frame steps: ClickAt, PressAt, MoveTo and Release wrap this, while
 * some tests set Pointer themselves and call Test.Step. Where several buttons share one click
 * list, the list proves both who was hit and that no other button was. The last two tests put
 * canvases into the 3D world and compare CollectElements with the camera's view before pressing
 * there. Each test builds its own fixture, so no state passes between them.
 */
using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

/// <summary>
/// ClickAt, PressAt and MoveTo take canvas units (1080 x 1920 here), but Pointer.Position and
/// IsPointerOverUI take screen pixels. Convert canvas points with UiFixture.Pixels for those two,
/// or the press lands somewhere else.
/// </summary>
public class HitTestingTests
{
    /// <summary>
    /// Two panels on one canvas: the back panel's button covers x 100..600, the front panel (a later
    /// sibling, drawn on top) has a button at x 400..900 and a plain background image at x 900..1000.
    /// </summary>
    private static (UiFixture Ui, List<string> Clicks) TwoOverlappingPanels()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var clicks = new List<string>();
        var back = f.AddRect("Back Panel", canvas, 0, 0, 1080, 1920);
        f.AddButton("Back Button", back, 100, 100, 500, 300, clicks);
        var front = f.AddRect("Front Panel", canvas, 0, 0, 1080, 1920);
        f.AddButton("Front Button", front, 400, 100, 500, 300, clicks);
        f.AddImage("Front Background", front, 900, 100, 100, 300);
        return (f, clicks);
    }

    /// <summary>
    /// At y 200 both buttons are in reach (they span y 100..400), so x alone picks the case. The
    /// buttons overlap at x 400..600, which is why 500 is the row that tests stacking.
    /// </summary>
    [Theory]
    [InlineData(200, 200, "Back Button")]   // only the back button is there
    [InlineData(500, 200, "Front Button")]  // both overlap: the later sibling is on top
    [InlineData(800, 200, "Front Button")]
    [InlineData(950, 200, "")]              // a plain image catches the press: nothing below gets it
    [InlineData(50, 200, "")]               // empty canvas
    public void The_topmost_element_under_the_pointer_receives_the_press(float x, float y, string expected)
    {
        var (f, clicks) = TwoOverlappingPanels();
        f.ClickAt(x, y);
        // Joining an empty list gives "", the expected value for a press that clicks nothing. A
        // press that reached both buttons would give two names and fail.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Moving_the_front_panel_behind_by_sibling_order_or_by_canvas_sort_order_changes_who_is_hit()
    {
        var (f, clicks) = TwoOverlappingPanels();
        // As first sibling the front panel is drawn before the back panel, so at x 500, where both
        // buttons lie, the back button is now on top.
        f.Scene.Find("Front Panel")!.Transform.SetAsFirstSibling();
        f.ClickAt(500, 200);
        Assert.Equal(["Back Button"], clicks);

        // A second canvas with a higher sort order lies over the first, even though it was made first.
        var f2 = new UiFixture();
        var top = f2.AddCanvas("Top", sortOrder: 5);
        var bottom = f2.AddCanvas("Bottom", sortOrder: 1);
        var log = new List<string>();
        f2.AddButton("Top Button", top, 0, 0, 500, 500, log);
        f2.AddButton("Bottom Button", bottom, 0, 0, 500, 500, log);
        f2.ClickAt(100, 100);
        Assert.Equal(["Top Button"], log);
    }

    [Theory]
    // blocks, interactable: what a press on the overlapping area reaches
    [InlineData(true, true, "Popup Button", true)]
    [InlineData(true, false, "", true)]              // a locked popup swallows the press
    [InlineData(false, false, "Menu Button", true)]  // a hidden popup lets it through to the menu
    [InlineData(false, true, "Menu Button", true)]
    public void A_canvas_group_decides_whether_its_elements_catch_and_accept_presses(bool blocks, bool interactable, string expected, bool overUi)
    {
        // The menu button (100..500 by 100..300) lies wholly under the popup button (0..600 on
        // both axes), so the press at (200, 200) is over both and only the group settings decide
        // who gets it.
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var clicks = new List<string>();
        f.AddButton("Menu Button", canvas, 100, 100, 400, 200, clicks);
        var popup = f.AddRect("Popup", canvas, 0, 0, 1080, 1920);
        var group = popup.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        group.Alpha = blocks ? 1f : 0f;
        // The button sits two levels below the group, which shows that the group's settings reach
        // deeper descendants and not just direct children.
        var inner = f.AddRect("Popup Content", popup, 0, 0, 1080, 1920);
        f.AddButton("Popup Button", inner, 0, 0, 600, 600, clicks);

        // IsPointerOverUI without an argument asks about the current pointer, so the position is
        // set and a frame run before it is read. It is true in all rows because the menu button
        // still lies there when the popup lets presses through.
        f.Pointer.Position = UiFixture.Pixels(200, 200);
        f.Test.Step();
        Assert.Equal(overUi, f.Ui.IsPointerOverUI());

        f.ClickAt(200, 200);
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_works_while_time_is_paused()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, clicks) = f.AddButton("Start", canvas, 100, 100, 400, 200);
        // With a time scale of 0 scaled time stands still, so the presses below work only if input
        // handling does not depend on it.
        f.Scene.Time.TimeScale = 0f;

        f.PressAt(200, 200);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        // Leaving the button while still holding drops the pressed look at once, before the
        // release; the release at (800, 800) then clicks nothing.
        f.MoveTo(800, 800);
        Assert.Equal(SelectionState.Normal, button.State);
        f.Release();
        Assert.Empty(clicks);

        // This click is the first entry in the list: the abandoned press left nothing behind that
        // blocks or doubles it.
        f.ClickAt(200, 200);
        Assert.Equal(["Start"], clicks);

        // A press and release inside one frame still clicks.
        f.Pointer.ClickWithinOneFrame(UiFixture.Pixels(200, 200));
        f.Test.Step(2);
        Assert.Equal(["Start", "Start"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_the_disabled_look_and_swallows_presses()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var clicks = new List<string>();
        // This button fills the canvas, so a press passing through the disabled one would put
        // "Below" in the shared list.
        f.AddButton("Below", canvas, 0, 0, 1080, 1920, clicks);
        var (button, _) = f.AddButton("Upgrade", canvas, 100, 100, 400, 200, clicks);
        button.Interactable = false;
        var states = new List<SelectionState>();
        // Subscribed after Interactable was cleared, yet Disabled is still the first state
        // recorded: the change is raised by a later frame step, not by the setter.
        button.StateChanged += states.Add;

        f.ClickAt(200, 200);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        Assert.True(f.Ui.IsPointerOverUI(UiFixture.Pixels(200, 200)));

        button.Interactable = true;
        f.ClickAt(200, 200);
        Assert.Equal(["Upgrade"], clicks);
        // No Normal appears between Disabled and Pressed: once interactable again, the button goes
        // straight to Pressed on the next press. Normal comes with the release.
        Assert.Equal([SelectionState.Disabled, SelectionState.Pressed, SelectionState.Normal], states);
    }

    [Fact]
    public void Switched_off_canvases_objects_and_texts_without_raycast_do_not_catch_presses()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (_, clicks) = f.AddButton("Button", canvas, 0, 0, 500, 500);
        // The label is a later sibling over the whole button, so it would take the press if a text
        // caught presses by default.
        var label = f.AddRect("Label", canvas, 0, 0, 500, 500).GameObject.AddComponent<Text>();
        label.Value = "Start";
        f.ClickAt(100, 100);
        Assert.Equal(["Button"], clicks);

        canvas.Enabled = false;
        Assert.False(f.Ui.IsPointerOverUI(UiFixture.Pixels(100, 100)));
        f.ClickAt(100, 100);
        canvas.Enabled = true;
        var buttonObject = f.Scene.Find("Button")!;
        // The label stays active at this spot, so the false result below also shows that a text
        // alone does not count as interface under the pointer.
        buttonObject.SetActive(false);
        Assert.False(f.Ui.IsPointerOverUI(UiFixture.Pixels(100, 100)));
        f.ClickAt(100, 100);
        // Still one entry: neither the click with the canvas off nor the one with the button
        // inactive was recorded.
        Assert.Equal(["Button"], clicks);

        // A panel with its own canvas below the root: switching that canvas off hides the panel only.
        buttonObject.SetActive(true);
        var panel = f.AddRect("Popup Panel", canvas, 0, 0, 1080, 1920);
        var panelCanvas = panel.GameObject.AddComponent<Canvas>();
        var (_, popupClicks) = f.AddButton("Popup Button", panel, 0, 0, 500, 500);
        f.ClickAt(100, 100);
        Assert.Equal(["Popup Button"], popupClicks);
        panelCanvas.Enabled = false;
        f.ClickAt(100, 100);
        // The second "Button" comes from the last click, which fell through the switched-off
        // panel; the popup list keeps its single earlier entry.
        Assert.Equal(["Button", "Button"], clicks);
        Assert.Equal(["Popup Button"], popupClicks);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_does_not_break_the_next_presses()
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var (button, clicks) = f.AddButton("Faulty", canvas, 0, 0, 500, 500);
        var fail = true;
        // Added after the recording handler from AddButton, so the first click is in the list
        // before this one throws. That is why two names are expected at the end although one click
        // failed.
        button.OnClick += () => { if (fail) throw new InvalidOperationException("boom"); };
        // Capture has to start before the click, because the exception surfaces as a log line and
        // not as a throw out of ClickAt.
        using var log = Log.Capture();
        f.ClickAt(100, 100);
        Assert.Contains(log.Lines, e => e.Message.Contains("OnPointerClick of Button on \"Faulty\"") && e.Message.Contains("boom"));
        fail = false;
        f.ClickAt(100, 100);
        Assert.Equal(["Faulty", "Faulty"], clicks);
    }

    [Fact]
    public void World_space_canvases_face_the_camera_and_are_hit_where_they_are_drawn()
    {
        var f = new UiFixture();
        var cam = f.Scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var world = f.Scene.CreateObject("Sign");
        // One metre to the side at 10 m depth is about 83 px away from the screen's middle, so a
        // mapping that ignored the sign's x position would fail the centre checks.
        world.Transform.Position = new Vector3(1f, 0f, 10f);
        var canvas = world.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.MetresPerUnit = 0.01f;
        canvas.RectTransform.SizeDelta = new Vector2(200, 100); // 2 m x 1 m, pivot in the middle
        var clicks = new List<string>();
        f.AddButton("Sign Button", canvas, 0, 0, 200, 100, clicks);

        var centre = f.Scene.GetFeature<RenderWorld>().MainCamera!.WorldToScreenPoint(world.Transform.Position);
        var elements = f.Ui.CollectElements();
        var rect = Assert.Single(elements).ScreenRect;
        Assert.Equal(centre.X, rect.Center.X, 2);
        Assert.Equal(centre.Y, rect.Center.Y, 2);
        // 2 m at 10 m distance: 960 px / (2 * 10 * tan 30°) per metre.
        Assert.Equal(2f * 960f / (20f * MathF.Tan(MathF.PI / 6f)), rect.Width, 2);

        // The projected centre is already in pixels, so it goes to the pointer unconverted. Press
        // and release fall in separate frames.
        f.Pointer.Position = new Vector2(centre.X, centre.Y);
        f.Pointer.Held = true;
        f.Test.Step();
        f.Pointer.Held = false;
        f.Test.Step();
        Assert.Equal(["Sign Button"], clicks);

        world.Transform.Position = new Vector3(0f, 0f, -5f); // behind the camera: not drawn, not hit
        Assert.Empty(f.Ui.CollectElements());
    }

    [Fact]
    public void A_world_canvas_bound_to_a_camera_is_mapped_through_it_and_drawn_and_hit_only_while_it_is_on()
    {
        var f = new UiFixture();
        var main = f.Scene.CreateObject("Main");
        main.Tag = "MainCamera";
        main.AddComponent<Camera>();
        // The canvas's own camera looks from elsewhere: the canvas lies straight ahead of it.
        var own = f.Scene.CreateObject("Own");
        own.Transform.Position = new Vector3(50f, 0f, 0f);
        var camera = own.AddComponent<Camera>();
        camera.Enabled = false;
        var world = f.Scene.CreateObject("Sign");
        // Seen from the main camera at the origin this is 50 m sideways at 10 m depth, about 79°
        // off its forward axis. A hit at the screen's middle can therefore only come from the
        // canvas's own camera.
        world.Transform.Position = new Vector3(50f, 0f, 10f);
        var canvas = world.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvas.RectTransform.SizeDelta = new Vector2(200, 100);
        var clicks = new List<string>();
        f.AddButton("Sign Button", canvas, 0, 0, 200, 100, clicks);
        var centre = new Vector2(f.Scene.Screen.Width / 2f, f.Scene.Screen.Height / 2f);

        // The main camera is on, but a canvas bound to a switched-off camera does not fall back to
        // it.
        Assert.Empty(f.Ui.CollectElements());
        Assert.False(f.Ui.IsPointerOverUI(centre));

        camera.Enabled = true;
        var rect = Assert.Single(f.Ui.CollectElements()).ScreenRect;
        Assert.Equal(centre.X, rect.Center.X, 2);
        Assert.Equal(centre.Y, rect.Center.Y, 2);
        f.Pointer.Position = centre;
        f.Pointer.Held = true;
        f.Test.Step();
        f.Pointer.Held = false;
        f.Test.Step();
        Assert.Equal(["Sign Button"], clicks);

        // Deactivating the camera's object has the same effect as clearing Enabled, which is still
        // true here.
        own.SetActive(false);
        Assert.Empty(f.Ui.CollectElements());
    }
}
