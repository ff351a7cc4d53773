/*
 * Drives an InputHandler component with scripted touches and checks what its static members
 * answer: swipes, movement, the floating joystick, touches on the interface and rays into the
 * world. The constructor builds a scene with a fixed screen density, a ScriptedInput as its source
 * and one handler. A test changes the script, steps a frame through Frame so that the handler
 * takes the change in, and then reads the answers. Reading before that step would show the state
 * of the previous frame.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Flow;

public sealed class InputHandlerTests
{
    /// <summary>
    /// Pixels convert to inches by a factor of 100, so a move of 30 pixels has to read as 0.3
    /// inches.
    /// </summary>
    private const float Dpi = 100f;
    private readonly FrameStepper _stepper;
    private readonly Scene _scene;
    private readonly ScriptedInput _input = new();
    private readonly InputHandler _handler;

    public InputHandlerTests()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _scene = _stepper.Scene;
        // The handler answers ScreenDPI as soon as it is added, without a frame in between, so the
        // density is set before AddComponent.
        _scene.Screen.Dpi = Dpi;
        _scene.InputSource = _input;
        _handler = _scene.CreateObject("Input").AddComponent<InputHandler>();
    }

    private void Frame(double seconds = FrameStepper.DefaultFrameSeconds) => _stepper.Step(1, seconds);

    /// <summary>Presses at the origin, moves by <paramref name="inches"/> over <paramref name="seconds"/>, releases.</summary>
    private SwipeDirection Flick(Vector2 inches, float seconds)
    {
        var start = new Vector2(300, 300);
        _input.Press(start);
        Frame();
        var steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            _input.Position = start + inches * Dpi * i / steps;
            Frame(seconds / steps);
        }

        _input.Release();
        // A frame of zero length shows the handler the release without adding time to the touch. A
        // normal frame here would stretch the 0.25 seconds of a flick and lower the measured
        // speed.
        Frame(0);
        return InputHandler.SwipeDirection;
    }

    /// <summary>
    /// Columns are the movement in inches on x and y, the duration in seconds and the expected
    /// direction. The same inch is a swipe in 0.25 s but not in 0.5 s, so the limit is a speed,
    /// somewhere between 2 and 4 inches per second.
    /// </summary>
    public static TheoryData<float, float, float, SwipeDirection> Flicks => new()
    {
        { 1f, 0f, 0.25f, SwipeDirection.Right },   // 4 inches per second
        { -1f, 0f, 0.25f, SwipeDirection.Left },
        { 0f, -1f, 0.25f, SwipeDirection.Down },
        { 1f, 0f, 0.5f, SwipeDirection.None },     // 2 inches per second
        { 1f, 1f, 0.25f, SwipeDirection.Up },      // a diagonal with |x| = |y| is vertical
        { 0f, 0f, 0.25f, SwipeDirection.None },    // a tap
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_swipe_is_the_release_speed_over_the_whole_touch(float x, float y, float seconds, SwipeDirection expected)
    {
        Assert.Equal(expected, Flick(new Vector2(x, y), seconds));
        Frame();
        Assert.Equal(SwipeDirection.None, InputHandler.SwipeDirection); // shown for one frame only
    }

    [Fact]
    public void The_movement_is_zero_on_touch_down_and_without_a_touch()
    {
        _input.Press(new Vector2(100, 100));
        Frame();
        Assert.True(InputHandler.GetMouseButtonDown());
        Assert.Equal(Vector2.Zero, InputHandler.DeltaMousePosition);

        _input.Position = new Vector2(130, 90);
        Frame();
        Assert.Equal(new Vector2(30, -10), InputHandler.DeltaMousePosition);
        Assert.Equal(new Vector2(0.3f, -0.1f), InputHandler.DeltaMouseInchesPosition);

        _input.Release();
        Frame();
        Assert.True(InputHandler.GetMouseButtonUp());
        // The release frame still reports the button going up. One frame later the touch is gone,
        // and both movement and position read zero.
        Frame();
        Assert.False(InputHandler.GetMouseButton());
        Assert.Equal(Vector2.Zero, InputHandler.DeltaMousePosition);
        Assert.Equal(Vector3.Zero, InputHandler.GetMousePosition());
    }

    [Fact]
    public void The_floating_joystick_centre_trails_the_finger()
    {
        var radius = _handler.joystickMaxDistanceInches * Dpi; // 50 px
        var deadZone = _handler.joystickDragThresholdInches * Dpi; // 5 px
        var start = new Vector2(400, 400);
        _input.Press(start);
        Frame();

        // The finger is 100 pixels from a centre that allows 50, so the centre is dragged along to
        // 50 pixels behind the finger, from x = 400 to x = 450, and the input stays at full
        // length.
        _input.Position = start + new Vector2(2 * radius, 0);
        Frame();
        Assert.Equal(start + new Vector2(radius, 0), InputHandler.JoystickCenter);
        Assert.Equal(new Vector2(1, 0), InputHandler.GetJoystickInput());

        _input.Position = start + new Vector2(radius, 0); // back to the centre
        Frame();
        Assert.Equal(Vector2.Zero, InputHandler.GetJoystickInput());

        // The finger is now at x = 435, 15 pixels left of the trailing centre at 450 and so beyond
        // the dead zone of 5. Measured from the touch-down point at 400 the input would still be
        // positive.
        _input.Position = start + new Vector2(radius - deadZone - 10, 0);
        Frame();
        Assert.True(InputHandler.GetJoystickInput().X < 0);
    }

    [Fact]
    public void An_unknown_screen_density_falls_back_to_the_custom_one()
    {
        var scene = new Scene(new SceneOptions { Clock = _stepper.Clock });
        scene.Screen.Dpi = 0f;
        scene.CreateObject("Input").AddComponent<InputHandler>();
        Assert.Equal(326f, InputHandler.ScreenDPI);
    }

    [Fact]
    public void A_touch_counts_as_outside_the_interface_only_off_its_elements()
    {
        _scene.Screen.Width = 540;
        _scene.Screen.Height = 960;
        var canvas = _scene.CreateObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var panel = Engine.UI.RectTransform.Create(_scene, "Panel", canvas.Transform);
        panel.SetAnchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080, 400)); // the bottom 200 pixels
        panel.GameObject.AddComponent<Engine.UI.Image>();
        Frame();
        Assert.False(InputHandler.IsTouchOutsideInterface()); // no touch

        _input.Press(new Vector2(270, 600));
        Frame();
        Assert.True(InputHandler.IsTouchOutsideInterface());

        // The same touch slides onto the panel without a new press, so the answer follows the
        // present position and not the place of the touch-down.
        _input.Position = new Vector2(270, 100);
        Frame();
        Assert.False(InputHandler.IsTouchOutsideInterface());
    }

    [Fact]
    public void A_ray_drag_along_the_ground_measures_the_world_movement_since_touch_down()
    {
        _scene.Screen.Width = 540;
        _scene.Screen.Height = 960;
        var eye = _scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 10, 0);
        // Looking along -Y rules out Y as the up vector, because the two would be parallel; +Z
        // takes its place.
        eye.Transform.LookAt(Vector3.Zero, Vector3.UnitZ); // straight down, +Z up the screen
        InputHandler.SetGameCamera(eye.AddComponent<Engine.Rendering.Camera>());
        var ground = _scene.CreateObject("Ground");
        ground.Layer = 3;
        ground.AddComponent<Engine.Physics.PlaneCollider>();
        Frame();

        // The centre of the 540 by 960 screen looks straight down at the world origin, where the
        // ray meets the ground at touch-down.
        _input.Press(new Vector2(270, 480));
        Frame();
        Assert.True(InputHandler.DeltaWorldPositionWithRay(out var atDown, 100f, 1 << 3));
        Assert.Equal(Vector3.Zero, atDown);
        Assert.False(InputHandler.RaycastWithMousePosition(100f, 1 << 4)); // another layer: no hit

        _input.Position = new Vector2(370, 480);
        Frame();
        Assert.True(InputHandler.DeltaWorldPositionWithRay(out var moved, 100f, 1 << 3));
        Assert.True(moved.X > 0.5f && MathF.Abs(moved.Z) < 1e-3f, $"moved {moved}");

        _input.Release();
        Frame();
        // The second frame gets past the release frame, after which no touch is left to measure
        // from.
        Frame();
        Assert.False(InputHandler.DeltaWorldPositionWithRay(out _, 100f, 1 << 3));
    }

    [Fact]
    public void A_second_handler_removes_itself()
    {
        var second = _scene.CreateObject("Another").AddComponent<InputHandler>();
        Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(_handler, InputHandler.Instance);
    }
}
