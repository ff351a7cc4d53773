/*
 * Turns the first touch into drag, swipe and joystick values that static members expose. Awake
 * claims the single instance, and the static queries reach the scene's input through it, so before
 * that they answer as if nothing were touched or pressed. Update then stores positions and times
 * in the session state, from which the drag vector and velocities are worked out on each read.
 * Phase and position queries read the input directly, while delta, swipe and joystick values
 * change in Update, so code running earlier in the frame sees the previous frame's values.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Input;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UtilityLibrary;

public enum SwipeDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

/// <summary>
/// The single touch-input component. Once per frame it samples the first touch and keeps, in
/// static state any code can read, whether the touch is going down, held or lifted, its position,
/// its movement since the previous frame in pixels and inches, the drag since touch-down, a swipe
/// on release and a virtual joystick centred where the finger landed.
/// </summary>
public sealed partial class InputHandler : Component
{
    public enum DistanceType
    {
        Inches = 0,
        Pixels = 1,
    }

    public DistanceType distanceType = DistanceType.Inches;
    /// <summary>
    /// Both swipe thresholds are average speeds per second, not distances; distanceType picks which
    /// one applies. At 326 dots per inch, 3 inches per second is 978 pixels per second.
    /// </summary>
    public float swipeThresholdInches = 3f;
    public float swipeThresholdPixels = 800f;
    public bool isActiveJoystickVisual = true;
    public bool isFloatingJoystickCenterPoint = true;
    public float joystickDragThresholdInches = 0.05f;
    public float joystickMaxDistanceInches = 0.5f;
    public float joystickDragThresholdPixels = 10f;
    public float joystickMaxDistancePixels = 250f;

    /// <summary>A density used when the screen reports none (0 or less), so inch values stay usable.</summary>
    public bool useCustomDPI = true;
    public float customDPI = 326f;

    /// <summary>
    /// Joystick radius in pixels whichever unit is configured, fixed when a joystick starts, so a
    /// changed setting takes effect with the next touch.
    /// </summary>
    private float _currentMaxDistance;

    /// <summary>The class-wide state of the handler, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public InputHandler? Instance;
        public Vector3 FirstMousePosition;
        public Vector3 LastMousePosition;
        public float MouseDownTime;
        public float DragTime;
        public Vector3 FirstRayWorldPosition;
        public Vector3 LastRayWorldPosition;
        public bool IsActiveDeltaScreenPositionWithRay;
        public float ScreenDPI;
        public Vector2 DeltaMousePosition;
        public SwipeDirection SwipeDirection;
        public Camera? GameCamera;
        public bool IsActiveJoystick;
        public Vector2 JoystickCenter;
        public Vector2 JoystickPosition;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public static float ScreenDPI { get => State.ScreenDPI; private set => State.ScreenDPI = value; }

    public static Vector2 DeltaMousePosition { get => State.DeltaMousePosition; private set => State.DeltaMousePosition = value; }

    public static SwipeDirection SwipeDirection { get => State.SwipeDirection; private set => State.SwipeDirection = value; }

    public static Camera? GameCamera { get => State.GameCamera; private set => State.GameCamera = value; }

    public static bool IsActiveJoystick { get => State.IsActiveJoystick; private set => State.IsActiveJoystick = value; }

    public static Vector2 JoystickCenter { get => State.JoystickCenter; private set => State.JoystickCenter = value; }

    public static Vector2 JoystickPosition { get => State.JoystickPosition; private set => State.JoystickPosition = value; }

    public static Vector2 DeltaMouseInchesPosition => DeltaMousePosition / ScreenDPI;

    public static Vector2 DragVector => new(State.LastMousePosition.X - State.FirstMousePosition.X, State.LastMousePosition.Y - State.FirstMousePosition.Y);

    /// <summary>
    /// Seconds from touch-down to the last sampled frame. Update refreshes DragTime only on frames
    /// after touch-down, so read this from a touch's second frame on.
    /// </summary>
    public static float DragMovementTime => State.DragTime - State.MouseDownTime;

    public static Vector2 DragVelocityPixels => DragVector / DragMovementTime;

    public static Vector2 DragVelocityInches => DragVector / ScreenDPI / DragMovementTime;

    /// <summary>The live handler, or none.</summary>
    public static InputHandler? Instance => State.Instance;

    private static InputState? Input => State.Instance?.Scene.Input;

    public static bool GetMouseButtonDown() => Phase() == TouchPhase.Began;

    public static bool GetMouseButton() => Phase() is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>
    /// A cancelled touch counts as lifted: it ends the joystick and goes through swipe detection
    /// like a normal release.
    /// </summary>
    public static bool GetMouseButtonUp() => Phase() is TouchPhase.Ended or TouchPhase.Canceled;

    public static Vector3 GetMousePosition()
    {
        var input = Input;
        // Zero is also a valid touch position, so callers must check the phase to tell "no touch"
        // from a touch at the origin.
        if (input is null || input.TouchCount == 0) return Vector3.Zero;
        var p = input.Touch.Position;
        return new Vector3(p.X, p.Y, 0f);
    }

    public static Vector2 GetJoystickInput()
    {
        var h = State.Instance;
        if (h is null || !IsActiveJoystick || h._currentMaxDistance <= 0f) return Vector2.Zero;
        var offset = JoystickPosition - JoystickCenter;
        // The dead zone is brought to pixels to match the offset: 0.05 inches at 326 dots per inch
        // is 16.3 pixels.
        var deadZone = h.distanceType == DistanceType.Pixels ? h.joystickDragThresholdPixels : h.joystickDragThresholdInches * ScreenDPI;
        if (offset.Length() <= deadZone) return Vector2.Zero;
        // Scaled by the full radius, not by what lies beyond the dead zone, so output starts with
        // a small jump: with a 163 pixel radius, an offset of 17 gives about 0.10.
        var v = offset / h._currentMaxDistance;
        return v.Length() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>The keyboard's arrow keys stand in for the raw horizontal axis.</summary>
    public static float GetHorizontal() => Math.Clamp(RawAxis(KeyCode.RightArrow, KeyCode.LeftArrow) + GetJoystickInput().X, -1f, 1f);

    public static float GetVertical() => Math.Clamp(RawAxis(KeyCode.UpArrow, KeyCode.DownArrow) + GetJoystickInput().Y, -1f, 1f);

    /// <summary>
    /// Each axis is clamped on its own, so two arrow keys held together give (1, 1), a vector
    /// longer than 1.
    /// </summary>
    public static Vector2 GetInput() => new(GetHorizontal(), GetVertical());

    public static Vector3 Get3DInput() => new(GetHorizontal(), 0f, GetVertical());

    /// <summary>True while a touch is held and it is not over any element of the interface.</summary>
    public static bool IsTouchOutsideInterface()
    {
        var h = State.Instance;
        if (h is null || !GetMouseButton()) return false;
        var p = GetMousePosition();
        return !h.Scene.GetFeature<UISystem>().IsPointerOverUI(new Vector2(p.X, p.Y));
    }

    public static void SetGameCamera(Camera camera) => GameCamera = camera;

    public static float GetScreenDPI() => State.Instance is null ? 0f : State.Instance.EffectiveDpi();

    protected override void Awake()
    {
        // A second handler destroys itself and returns before touching the shared state; a dead
        // earlier instance does not block the new one.
        if (State.Instance is not null && State.Instance != this && State.Instance.IsAlive)
        {
            Scene.Destroy(this);
            return;
        }

        State.Instance = this;
        ScreenDPI = EffectiveDpi();
        GameCamera = Scene.GetFeature<RenderWorld>().MainCamera;
        IsActiveJoystick = false;
    }

    /// <summary>
    /// Fills the camera only while none is set, so one given through SetGameCamera is kept.
    /// </summary>
    protected override void Start()
    {
        // Built in one go with the scene, the handler can wake before the camera is enabled.
        if (State.Instance == this) GameCamera ??= Scene.GetFeature<RenderWorld>().MainCamera;
    }

    protected override void OnDestroy()
    {
        // Only the owner clears the reference; a destroyed duplicate must leave the live handler
        // registered.
        if (State.Instance == this) State.Instance = null;
    }

    protected override void Update()
    {
        var now = Time.Time;
        if (GetMouseButtonDown())
        {
            // Both positions start equal, so the drag is zero and the next frame's delta is
            // measured from touch-down.
            State.FirstMousePosition = State.LastMousePosition = GetMousePosition();
            DeltaMousePosition = Vector2.Zero;
            State.MouseDownTime = now;
            UpdateJoystick();
        }
        else if (GetMouseButton() || GetMouseButtonUp())
        {
            var p = GetMousePosition();
            // The delta must be taken before LastMousePosition is overwritten on the next line.
            DeltaMousePosition = new Vector2(p.X - State.LastMousePosition.X, p.Y - State.LastMousePosition.Y);
            State.LastMousePosition = p;
            State.DragTime = now;
            if (GetMouseButtonUp())
            {
                State.IsActiveDeltaScreenPositionWithRay = false;
                IsActiveJoystick = false;
            }
            else
            {
                UpdateJoystick();
            }
        }
        else
        {
            DeltaMousePosition = Vector2.Zero;
            IsActiveJoystick = false;
        }

        // Cleared each frame, so a swipe is visible for one update only. Detection comes last
        // because it needs the final position and DragTime stored above.
        SwipeDirection = SwipeDirection.None;
        if (GetMouseButtonUp()) SwipeDirection = DetectSwipe();
    }

    private SwipeDirection DetectSwipe()
    {
        // The release speed is the straight line from touch-down to lift over the whole touch.
        if (DragMovementTime <= 0f) return SwipeDirection.None;
        // For example, 200 pixels right in 0.1 seconds is 2000 pixels per second, or about 6.1
        // inches at 326 dots per inch; that exceeds 3 and gives Right.
        var velocity = distanceType == DistanceType.Pixels ? DragVelocityPixels : DragVelocityInches;
        var threshold = distanceType == DistanceType.Pixels ? swipeThresholdPixels : swipeThresholdInches;
        // Written as a negation so that a NaN speed also yields None.
        if (!(velocity.Length() > threshold)) return SwipeDirection.None;
        // The larger axis wins, and a tie counts as vertical: (5, 5) gives Up.
        if (MathF.Abs(velocity.X) > MathF.Abs(velocity.Y)) return velocity.X > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return velocity.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down;
    }

    private void UpdateJoystick()
    {
        var p = GetMousePosition();
        var position = new Vector2(p.X, p.Y);
        // Centre and radius are set only on a touch's first joystick update; release clears the
        // flag so the next touch starts afresh.
        if (!IsActiveJoystick)
        {
            JoystickCenter = position;
            IsActiveJoystick = true;
            _currentMaxDistance = distanceType == DistanceType.Pixels ? joystickMaxDistancePixels : joystickMaxDistanceInches * ScreenDPI;
        }

        JoystickPosition = position;
        var offset = position - JoystickCenter;
        var length = offset.Length();
        if (isFloatingJoystickCenterPoint && length > _currentMaxDistance && length > 0f)
        {
            // Pulls the centre after the finger until the finger sits on the rim. With radius 163,
            // centre X 100 and finger X 300, the centre moves to 137.
            JoystickCenter = position - offset / length * _currentMaxDistance;
            offset = position - JoystickCenter;
            length = offset.Length();
        }

        // With a fixed centre this holds the stick at the rim: in the same case it stops at X 263
        // while the centre stays at 100.
        if (length > _currentMaxDistance && length > 0f) offset = offset / length * _currentMaxDistance;
        JoystickPosition = JoystickCenter + offset;
    }

    private float EffectiveDpi()
    {
        var dpi = Scene.Screen.Dpi;
        return dpi <= 0f && useCustomDPI ? customDPI : dpi;
    }

    private static TouchPhase? Phase()
    {
        var input = Input;
        return input is null || input.TouchCount == 0 ? null : input.Touch.Phase;
    }

    private static float RawAxis(KeyCode positive, KeyCode negative)
    {
        var input = Input;
        if (input is null) return 0f;
        // Opposite keys held together cancel to 0.
        return (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
    }
}
