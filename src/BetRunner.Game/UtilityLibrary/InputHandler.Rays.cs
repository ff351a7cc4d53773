using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>Rays from the game camera through the touch point, and drags measured along them.</summary>
public sealed partial class InputHandler
{
    private static Vector3 _firstRayWorldPosition;
    private static Vector3 _lastRayWorldPosition;
    private static bool _isActiveDeltaScreenPositionWithRay;

    /// <summary>A screen drag that began on a ray hit is running.</summary>
    public static bool IsScreenDragWithRayActive => _isActiveDeltaScreenPositionWithRay;

    /// <summary>The game camera's ray through the touch position moved by <paramref name="offsetInches"/>.</summary>
    public static Ray RayForRaycastWithMousePosition(Vector2 offsetInches = default)
    {
        var camera = GameCamera ?? throw new InvalidOperationException("the input handler has no game camera");
        var p = GetMousePosition();
        return camera.ScreenPointToRay(new Vector2(p.X, p.Y) + offsetInches * ScreenDPI);
    }

    private static void ResetRayState()
    {
        _firstRayWorldPosition = _lastRayWorldPosition = Vector3.Zero;
        _isActiveDeltaScreenPositionWithRay = false;
    }
}
