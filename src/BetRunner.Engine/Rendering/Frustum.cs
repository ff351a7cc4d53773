using System.Numerics;

namespace BetRunner.Engine.Rendering;

/// <summary>
/// The volume a perspective camera sees: six planes whose normals point inwards. The tests are
/// conservative: an object is reported outside only when it lies wholly beyond one plane, so
/// something that shows even a sliver at the edge of the view is never dropped (a box near a
/// corner of the view may be kept although it shows nothing, which costs a little drawing only).
/// </summary>
public readonly struct Frustum
{
    /// <summary>Slack in metres by which an object may poke past a plane and still count as outside; covers rounding.</summary>
    public const float Tolerance = 1e-3f;

    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _bottom;
    private readonly Plane _top;
    private readonly Plane _near;
    private readonly Plane _far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
    }

    /// <summary>
    /// The view from <paramref name="position"/> along the rotation's forward (+Z), with the
    /// rotation's up (+Y) at the top: <paramref name="verticalFieldOfView"/> in degrees and
    /// <paramref name="aspect"/> the width over the height of the picture.
    /// </summary>
    public static Frustum Perspective(Vector3 position, Quaternion rotation, float verticalFieldOfView, float aspect, float near, float far)
    {
        var forward = MathEx.Rotate(rotation, Vector3.UnitZ);
        var right = MathEx.Rotate(rotation, Vector3.UnitX);
        var up = MathEx.Rotate(rotation, Vector3.UnitY);
        var tanY = MathF.Tan(verticalFieldOfView * MathEx.Deg2Rad / 2f);
        var tanX = tanY * aspect;

        // A side plane holds the eye and one edge of the picture; its inward normal leans from
        // the edge's axis towards the view direction by the tangent of the half angle.
        return new Frustum(
            Through(position, right + forward * tanX),
            Through(position, -right + forward * tanX),
            Through(position, up + forward * tanY),
            Through(position, -up + forward * tanY),
            new Plane(forward, -(Vector3.Dot(forward, position) + near)),
            new Plane(-forward, Vector3.Dot(forward, position) + far));
    }

    /// <summary>What <paramref name="camera"/> sees in a picture of the given aspect (width over height).</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        return Perspective(t.Position, t.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>False only when the box lies wholly outside the view.</summary>
    public bool Intersects(in Bounds bounds) =>
        BoxInside(_left, bounds) && BoxInside(_right, bounds) && BoxInside(_bottom, bounds)
        && BoxInside(_top, bounds) && BoxInside(_near, bounds) && BoxInside(_far, bounds);

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        SphereInside(_left, center, radius) && SphereInside(_right, center, radius) && SphereInside(_bottom, center, radius)
        && SphereInside(_top, center, radius) && SphereInside(_near, center, radius) && SphereInside(_far, center, radius);

    private static Plane Through(Vector3 point, Vector3 inward)
    {
        var n = Vector3.Normalize(inward);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static bool BoxInside(in Plane plane, in Bounds bounds)
    {
        var n = plane.Normal;
        var e = bounds.Extents;
        // The box's reach towards the inside: its half extents along the normal.
        var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, bounds.Center) + plane.D + reach >= -Tolerance;
    }

    private static bool SphereInside(in Plane plane, Vector3 center, float radius) =>
        Vector3.Dot(plane.Normal, center) + plane.D + radius >= -Tolerance;
}
