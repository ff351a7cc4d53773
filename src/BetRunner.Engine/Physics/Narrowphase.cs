using System.Numerics;

namespace BetRunner.Engine.Physics;

/// <summary>One contact point. The normal points from shape B to shape A: A is pushed along it.</summary>
internal struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Depth of the overlap; negative for a gap still inside the contact margin.</summary>
    public float Penetration;
}

/// <summary>Contact points and overlap tests between pairs of world shapes.</summary>
internal static class Narrowphase
{
    /// <summary>Gaps smaller than this already make contacts, so resting bodies do not flicker in and out.</summary>
    public const float ContactMargin = 0.004f;

    /// <summary>Adds the contacts of A against B; returns how many were added.</summary>
    public static int Contacts(in WorldShape a, in WorldShape b, List<ContactPoint> output)
    {
        var before = output.Count;
        switch (a.Kind, b.Kind)
        {
            case (ColliderShape.Sphere, ColliderShape.Sphere): SphereSphere(a, b, output); break;
            case (ColliderShape.Sphere, ColliderShape.Box): SphereBox(a, b, output, flip: false); break;
            case (ColliderShape.Box, ColliderShape.Sphere): SphereBox(b, a, output, flip: true); break;
            case (ColliderShape.Sphere, ColliderShape.Plane): SpherePlane(a, b, output); break;
            case (ColliderShape.Box, ColliderShape.Plane): BoxPlane(a, b, output); break;
            case (ColliderShape.Box, ColliderShape.Box): BoxBox(a, b, output); break;
        }

        return output.Count - before;
    }

    /// <summary>Whether two shapes overlap (touching counts).</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind, b.Kind)
        {
            case (ColliderShape.Sphere, ColliderShape.Sphere):
                var r = a.Radius + b.Radius;
                return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
            case (ColliderShape.Sphere, ColliderShape.Box): return SphereBoxOverlap(a, b);
            case (ColliderShape.Box, ColliderShape.Sphere): return SphereBoxOverlap(b, a);
            case (ColliderShape.Box, ColliderShape.Box): return BoxBoxOverlap(a, b);
            case (ColliderShape.Plane, _): return BelowPlane(b, a);
            case (_, ColliderShape.Plane): return BelowPlane(a, b);
            default: return false;
        }
    }

    private static void SphereSphere(in WorldShape a, in WorldShape b, List<ContactPoint> output)
    {
        var d = a.Center - b.Center;
        var distSq = d.LengthSquared();
        var reach = a.Radius + b.Radius + ContactMargin;
        if (distSq > reach * reach) return;
        var dist = MathF.Sqrt(distSq);
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        output.Add(new ContactPoint { Point = a.Center - n * a.Radius, Normal = n, Penetration = a.Radius + b.Radius - dist });
    }

    /// <summary>Sphere s against box b; with <paramref name="flip"/> the box is shape A.</summary>
    private static void SphereBox(in WorldShape s, in WorldShape b, List<ContactPoint> output, bool flip)
    {
        var local = b.ToLocal(s.Center);
        var h = b.HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        Vector3 normal, point;
        float penetration;
        if (clamped == local)
        {
            // The centre is inside the box: leave through the nearest face.
            var dx = h.X - MathF.Abs(local.X);
            var dy = h.Y - MathF.Abs(local.Y);
            var dz = h.Z - MathF.Abs(local.Z);
            if (dx <= dy && dx <= dz) { normal = b.AxisX * Sign(local.X); penetration = dx + s.Radius; }
            else if (dy <= dz) { normal = b.AxisY * Sign(local.Y); penetration = dy + s.Radius; }
            else { normal = b.AxisZ * Sign(local.Z); penetration = dz + s.Radius; }
            point = s.Center;
        }
        else
        {
            point = b.ToWorld(clamped);
            var d = s.Center - point;
            var distSq = d.LengthSquared();
            var reach = s.Radius + ContactMargin;
            if (distSq > reach * reach) return;
            var dist = MathF.Sqrt(distSq);
            normal = dist > 1e-6f ? d / dist : b.AxisY;
            penetration = s.Radius - dist;
        }

        output.Add(new ContactPoint { Point = point, Normal = flip ? -normal : normal, Penetration = penetration });
    }

    private static void SpherePlane(in WorldShape s, in WorldShape p, List<ContactPoint> output)
    {
        var n = p.Normal;
        var dist = Vector3.Dot(s.Center - p.Center, n);
        if (dist > s.Radius + ContactMargin) return;
        output.Add(new ContactPoint { Point = s.Center - n * dist, Normal = n, Penetration = s.Radius - dist });
    }

    private static void BoxPlane(in WorldShape b, in WorldShape p, List<ContactPoint> output)
    {
        var n = p.Normal;
        for (var i = 0; i < 8; i++)
        {
            var corner = b.Corner(i);
            var dist = Vector3.Dot(corner - p.Center, n);
            if (dist > ContactMargin) continue;
            output.Add(new ContactPoint { Point = corner, Normal = n, Penetration = -dist });
        }
    }

    /// <summary>
    /// Corners of each box inside the other: the contacts of props resting on floors, walls and
    /// ledges. When no corner is inside but the boxes overlap (edges crossing, as with two equal
    /// boxes stacked at an angle), the inside parts of the edges give contacts along the axis of
    /// least overlap.
    /// </summary>
    private static void BoxBox(in WorldShape a, in WorldShape b, List<ContactPoint> output)
    {
        var before = output.Count;
        BoxCorners(a, b, output);
        if (output.Count > before || !LeastOverlap(a, b, out var normal, out var depth)) return;
        EdgeContacts(a, b, normal, depth, output);
        EdgeContacts(b, a, normal, depth, output);
    }

    private static void EdgeContacts(in WorldShape edges, in WorldShape box, Vector3 normal, float depth, List<ContactPoint> output)
    {
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit <= 4; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                var p0 = box.ToLocal(edges.Corner(i));
                var p1 = box.ToLocal(edges.Corner(i | bit));
                if (!ClipToBox(p0, p1, box.HalfExtents + new Vector3(ContactMargin), out var t0, out var t1)) continue;
                var mid = Vector3.Lerp(p0, p1, (t0 + t1) * 0.5f);
                output.Add(new ContactPoint { Point = box.ToWorld(mid), Normal = normal, Penetration = depth });
            }
        }
    }

    /// <summary>The part [t0, t1] of the segment p0→p1 (box-local) inside the box of half size h.</summary>
    private static bool ClipToBox(Vector3 p0, Vector3 p1, Vector3 h, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = 1f;
        var d = p1 - p0;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = Component(p0, axis);
            var v = Component(d, axis);
            var e = Component(h, axis);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -e || o > e) return false;
                continue;
            }

            var a = (-e - o) / v;
            var b = (e - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }

        return true;
    }

    /// <summary>Separating-axis test that also gives the axis of least overlap, pointing from B to A.</summary>
    private static bool LeastOverlap(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        var n = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 3; j < 6; j++)
                axes[n++] = Vector3.Cross(axes[i], axes[j]);

        var d = a.Center - b.Center;
        normal = default;
        depth = float.MaxValue;
        for (var i = 0; i < 15; i++)
        {
            var axis = axes[i];
            var lenSq = axis.LengthSquared();
            if (lenSq < 1e-6f) continue;
            axis /= MathF.Sqrt(lenSq);
            var overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (overlap < 0) return false;
            // Face axes win ties against edge axes: they make steadier contacts.
            if (overlap < depth - (i < 6 ? 0f : 1e-4f))
            {
                depth = overlap;
                normal = Vector3.Dot(d, axis) >= 0 ? axis : -axis;
            }
        }

        return depth < float.MaxValue;
    }

    private static float Radius(in WorldShape s, Vector3 axis) =>
        s.HalfExtents.X * MathF.Abs(Vector3.Dot(s.AxisX, axis)) + s.HalfExtents.Y * MathF.Abs(Vector3.Dot(s.AxisY, axis)) + s.HalfExtents.Z * MathF.Abs(Vector3.Dot(s.AxisZ, axis));

    private static void BoxCorners(in WorldShape a, in WorldShape b, List<ContactPoint> output)
    {
        for (var i = 0; i < 8; i++)
        {
            var corner = a.Corner(i);
            if (CornerInBox(corner, b, out var outward, out var depth))
                output.Add(new ContactPoint { Point = corner, Normal = outward, Penetration = depth });
        }

        for (var i = 0; i < 8; i++)
        {
            var corner = b.Corner(i);
            if (CornerInBox(corner, a, out var outward, out var depth))
                output.Add(new ContactPoint { Point = corner, Normal = -outward, Penetration = depth });
        }
    }

    /// <summary>Whether a point lies in the box (within the margin), with the nearest face's outward normal and the depth below it.</summary>
    private static bool CornerInBox(Vector3 point, in WorldShape box, out Vector3 outward, out float depth)
    {
        var l = box.ToLocal(point);
        var h = box.HalfExtents;
        var dx = h.X - MathF.Abs(l.X);
        var dy = h.Y - MathF.Abs(l.Y);
        var dz = h.Z - MathF.Abs(l.Z);
        outward = default;
        depth = 0;
        if (dx < -ContactMargin || dy < -ContactMargin || dz < -ContactMargin) return false;
        // Within the margin outside a face counts only for that face, not for an edge region.
        var outside = (dx < 0 ? 1 : 0) + (dy < 0 ? 1 : 0) + (dz < 0 ? 1 : 0);
        if (outside > 1) return false;
        if (dx <= dy && dx <= dz) { outward = box.AxisX * Sign(l.X); depth = dx; }
        else if (dy <= dz) { outward = box.AxisY * Sign(l.Y); depth = dy; }
        else { outward = box.AxisZ * Sign(l.Z); depth = dz; }
        return true;
    }

    private static bool SphereBoxOverlap(in WorldShape s, in WorldShape b)
    {
        var local = b.ToLocal(s.Center);
        var clamped = Vector3.Clamp(local, -b.HalfExtents, b.HalfExtents);
        return Vector3.DistanceSquared(local, clamped) <= s.Radius * s.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBoxOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var d = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], d, a, b)) return false;
            if (Separated(axesB[i], d, a, b)) return false;
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, a, b)) return false;
            }
        }

        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, in WorldShape a, in WorldShape b)
    {
        var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
        var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    /// <summary>Whether any part of the shape is on the solid side of the plane.</summary>
    private static bool BelowPlane(in WorldShape s, in WorldShape plane)
    {
        var n = plane.Normal;
        var dist = Vector3.Dot(s.Center - plane.Center, n);
        return s.Kind switch
        {
            ColliderShape.Sphere => dist <= s.Radius,
            ColliderShape.Box => dist <= s.HalfExtents.X * MathF.Abs(Vector3.Dot(s.AxisX, n)) + s.HalfExtents.Y * MathF.Abs(Vector3.Dot(s.AxisY, n)) + s.HalfExtents.Z * MathF.Abs(Vector3.Dot(s.AxisZ, n)),
            _ => false,
        };
    }

    /// <summary>Distance along a ray to the shape's surface, with the surface normal there.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        switch (s.Kind)
        {
            case ColliderShape.Sphere:
            {
                var m = origin - s.Center;
                var b = Vector3.Dot(m, direction);
                var c = m.LengthSquared() - s.Radius * s.Radius;
                if (c > 0 && b > 0) return false;
                var disc = b * b - c;
                if (disc < 0) return false;
                var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
                if (t > maxDistance) return false;
                distance = t;
                var p = origin + direction * t;
                normal = c <= 0 ? -direction : Vector3.Normalize(p - s.Center);
                return true;
            }

            case ColliderShape.Box:
            {
                var o = s.ToLocal(origin);
                var d = new Vector3(Vector3.Dot(direction, s.AxisX), Vector3.Dot(direction, s.AxisY), Vector3.Dot(direction, s.AxisZ));
                var tMin = 0f;
                var tMax = maxDistance;
                var hitAxis = -1;
                var hitSign = 0f;
                for (var i = 0; i < 3; i++)
                {
                    var oi = Component(o, i);
                    var di = Component(d, i);
                    var hi = Component(s.HalfExtents, i);
                    if (MathF.Abs(di) < 1e-9f)
                    {
                        if (oi < -hi || oi > hi) return false;
                        continue;
                    }

                    var t1 = (-hi - oi) / di;
                    var t2 = (hi - oi) / di;
                    var sign = -1f;
                    if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
                    if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
                    tMax = MathF.Min(tMax, t2);
                    if (tMin > tMax) return false;
                }

                distance = tMin;
                normal = hitAxis switch
                {
                    0 => s.AxisX * hitSign,
                    1 => s.AxisY * hitSign,
                    2 => s.AxisZ * hitSign,
                    _ => -direction, // the ray starts inside
                };
                return true;
            }

            case ColliderShape.Plane:
            {
                var n = s.Normal;
                var denom = Vector3.Dot(direction, n);
                if (MathF.Abs(denom) < 1e-9f) return false;
                var t = Vector3.Dot(s.Center - origin, n) / denom;
                if (t < 0 || t > maxDistance) return false;
                distance = t;
                normal = denom < 0 ? n : -n;
                return true;
            }
        }

        return false;
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static float Sign(float v) => v < 0 ? -1f : 1f;
}
