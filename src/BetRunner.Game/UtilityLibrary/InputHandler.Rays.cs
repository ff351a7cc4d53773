/*
 * Casts rays from the game camera through the touch point and turns successive hits or touch
 * positions into drag deltas. The raycast overloads fill in defaults and mostly end in Cast, while
 * the delta methods pass a cast's outcome to DeltaWorld, DeltaWorldForFrame or DeltaScreen. Those
 * keep the first and last points in the static State, so all callers share one drag and two
 * callers in the same frame affect each other. Poll a delta method from the touch-down frame
 * through the release frame, since the start point is recorded only on touch-down.
 */
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>Rays from the game camera through the touch point, and drags measured along them.</summary>
public sealed partial class InputHandler
{
    /// <summary>A screen drag that began on a ray hit is running.</summary>
    public static bool IsScreenDragWithRayActive => State.IsActiveDeltaScreenPositionWithRay;

    /// <summary>The game camera's ray through the touch position moved by <paramref name="offsetInches"/>.</summary>
    public static Ray RayForRaycastWithMousePosition(Vector2 offsetInches = default)
    {
        // Cast tests for an instance and a touch before it asks for a ray, so those cases return
        // false there and do not reach this exception.
        var camera = GameCamera ?? throw new InvalidOperationException("the input handler has no game camera");
        var p = GetMousePosition();
        // Inches times dots per inch gives pixels: an offset of 0.5 inch at 320 DPI moves the
        // point by 160 pixels.
        return camera.ScreenPointToRay(new Vector2(p.X, p.Y) + offsetInches * ScreenDPI);
    }

    public static bool RaycastWithMousePosition(float distance, int layerMask, Vector2? offset = null) =>
        Cast(offset, distance, layerMask, includeTriggers: false, out _);

    public static bool RaycastWithMousePosition(Vector2 offset, out RaycastHit hit, float distance) =>
        Cast(offset, distance, LayerMask.Everything, includeTriggers: false, out hit);

    public static bool RaycastWithMousePosition(out RaycastHit hit, float distance, Vector2? offset = null) =>
        Cast(offset, distance, LayerMask.Everything, includeTriggers: false, out hit);

    /// <summary>
    /// Here the caller decides whether triggers count; the other forms that go through Cast leave
    /// them out.
    /// </summary>
    public static bool RaycastWithMousePosition(Vector2 offset, out RaycastHit hit, float distance, int layerMask, bool includeTriggers) =>
        Cast(offset, distance, layerMask, includeTriggers, out hit);

    public static bool RaycastWithMousePosition(out RaycastHit hit, float distance, int layerMask, Vector2? offset = null) =>
        Cast(offset, distance, layerMask, includeTriggers: false, out hit);

    /// <summary>
    /// Asks the given collider itself and not the physics world, so no layer mask or trigger
    /// setting applies.
    /// </summary>
    public static bool RaycastWithMousePosition(out RaycastHit hit, float distance, Collider collider, Vector2? offset = null)
    {
        hit = default;
        if (!HasTouch()) return false;
        return collider.Raycast(RayForRaycastWithMousePosition(offset ?? Vector2.Zero), out hit, distance);
    }

    /// <summary>The world drag since touch-down along the ray's hits (layer-mask form).</summary>
    public static bool DeltaWorldPositionWithRay(out Vector3 delta, float distance, int layerMask) =>
        DeltaWorld(out delta, RaycastWithMousePosition(out var hit, distance, layerMask), hit);

    /// <summary>
    /// Arguments are evaluated left to right, so the cast has filled hit by the time it is passed
    /// on.
    /// </summary>
    public static bool DeltaWorldPositionWithRay(out Vector3 delta, float distance, Collider collider) =>
        DeltaWorld(out delta, RaycastWithMousePosition(out var hit, distance, collider), hit);

    /// <summary>The world movement of the ray's hit since the last call (layer-mask form).</summary>
    public static bool DeltaWorldPositionWithRayForFrame(out Vector3 delta, float distance, int layerMask) =>
        DeltaWorldForFrame(out delta, RaycastWithMousePosition(out var hit, distance, layerMask), hit);

    public static bool DeltaWorldPositionWithRayForFrame(out Vector3 delta, float distance, Collider collider) =>
        DeltaWorldForFrame(out delta, RaycastWithMousePosition(out var hit, distance, collider), hit);

    /// <summary>The touch's screen movement since the last call, for a drag that began on a ray hit (layer-mask form).</summary>
    public static bool DeltaScreenPositionWithRay(out Vector3 delta, float distance, int layerMask) =>
        DeltaScreen(out delta, GetMouseButtonDown() && RaycastWithMousePosition(out _, distance, layerMask));

    /// <summary>
    /// The cast runs only in the touch-down frame; after that the drag goes on wherever the touch
    /// moves, on the collider or off it.
    /// </summary>
    public static bool DeltaScreenPositionWithRay(out Vector3 delta, float distance, Collider collider) =>
        DeltaScreen(out delta, GetMouseButtonDown() && RaycastWithMousePosition(out _, distance, collider));

    /// <summary>
    /// The release frame counts as a touch, so a ray can still be cast when the finger lifts.
    /// </summary>
    private static bool HasTouch() => GetMouseButtonDown() || GetMouseButton() || GetMouseButtonUp();

    private static bool Cast(Vector2? offset, float distance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        var h = State.Instance;
        if (h is null || !HasTouch()) return false;
        return h.Scene.GetFeature<PhysicsWorld>().Raycast(RayForRaycastWithMousePosition(offset ?? Vector2.Zero), out hit, distance, layerMask, includeTriggers);
    }

    /// <summary>
    /// Returns the total drag, last point minus first. Touch-down on (1, 0, 2) gives zero, and a
    /// later hit on (4, 0, 2) gives (3, 0, 0).
    /// </summary>
    private static bool DeltaWorld(out Vector3 delta, bool hitSomething, RaycastHit hit)
    {
        if (hitSomething)
        {
            // Touch-down sets both points, which starts the drag at zero; while held, only the
            // last point follows the hit. In any other state a hit moves neither, so the delta
            // stays as it was.
            if (GetMouseButtonDown()) State.FirstRayWorldPosition = State.LastRayWorldPosition = hit.Point;
            else if (GetMouseButton()) State.LastRayWorldPosition = hit.Point;
            delta = State.LastRayWorldPosition - State.FirstRayWorldPosition;
            return true;
        }

        // A held touch whose ray misses keeps reporting the last known drag, so a dragged object
        // stays put and does not jump back to its start.
        if (GetMouseButton())
        {
            delta = State.LastRayWorldPosition - State.FirstRayWorldPosition;
            return true;
        }

        delta = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// Returns the step since the previous hit. A miss leaves the last point alone, so the next hit
    /// covers the gap: last x 2, a miss, then x 5 gives a step of 3.
    /// </summary>
    private static bool DeltaWorldForFrame(out Vector3 delta, bool hitSomething, RaycastHit hit)
    {
        delta = Vector3.Zero;
        if (!hitSomething) return false;
        if (GetMouseButtonDown())
        {
            // There is no earlier point to measure from on touch-down, so this call only records
            // the start and reports no movement.
            State.FirstRayWorldPosition = State.LastRayWorldPosition = hit.Point;
            return false;
        }

        delta = hit.Point - State.LastRayWorldPosition;
        State.LastRayWorldPosition = hit.Point;
        return true;
    }

    /// <summary>
    /// Measures in screen coordinates, and needs a ray hit only to start the drag.
    /// </summary>
    private static bool DeltaScreen(out Vector3 delta, bool startsOnHit)
    {
        delta = Vector3.Zero;
        if (startsOnHit)
        {
            State.IsActiveDeltaScreenPositionWithRay = true;
            State.FirstMousePosition = State.LastMousePosition = GetMousePosition();
            return false;
        }

        // The flag is cleared before it is tested, so the release frame returns false with a zero
        // delta and any movement in that frame is not reported.
        if (GetMouseButtonUp()) State.IsActiveDeltaScreenPositionWithRay = false;
        if (!State.IsActiveDeltaScreenPositionWithRay) return false;
        var p = GetMousePosition();
        delta = p - State.LastMousePosition;
        // Stored after the subtraction, so a second call at the same touch position returns true
        // with a zero delta.
        State.LastMousePosition = p;
        return true;
    }
}
