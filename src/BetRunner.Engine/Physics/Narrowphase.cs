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
    public static int Contacts(in WorldShape a, in WorldShape b, List<ContactPoint> output) => Contacts(a, b, output, out _);

    /// <summary>
    /// Adds the contacts of A against B; returns how many were added. For two boxes kept apart,
    /// <paramref name="separatingAxis"/> names the axis that showed it (see <see cref="SeparatedOn"/>), else -1.
    /// </summary>
    public static int Contacts(in WorldShape a, in WorldShape b, List<ContactPoint> output, out int separatingAxis)
    {
        var before = output.Count;
        separatingAxis = -1;
        switch (a.Kind, b.Kind)
        {
            case (ColliderShape.Sphere, ColliderShape.Sphere): SphereSphere(a, b, output); break;
            case (ColliderShape.Sphere, ColliderShape.Box): SphereBox(a, b, output, flip: false); break;
            case (ColliderShape.Box, ColliderShape.Sphere): SphereBox(b, a, output, flip: true); break;
            case (ColliderShape.Sphere, ColliderShape.Plane): SpherePlane(a, b, output); break;
            case (ColliderShape.Box, ColliderShape.Plane): BoxPlane(a, b, output); break;
            case (ColliderShape.Box, ColliderShape.Box): separatingAxis = BoxBox(a, b, output); break;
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
    /// Two oriented boxes by the separating-axis test over the six face axes and the nine edge
    /// crossings. When a face axis separates least, the face of the other box that faces it is
    /// clipped against the reference face's sides, which gives the whole contact patch (up to
    /// four points) even where edges and faces line up exactly, as with a die stacked squarely on
    /// another or two upright dice side by side. When an edge crossing separates least, the two
    /// edges' closest points make one contact. Face axes win near ties: they give steadier patches.
    /// </summary>
    /// <returns>The axis that keeps the boxes more than the contact margin apart (as for <see cref="SeparatedOn"/>), or -1 when they touch.</returns>
    private static int BoxBox(in WorldShape a, in WorldShape b, List<ContactPoint> output)
    {
        // Every axis test works on B's axes seen from A (R) and the centre offset in A's frame (t).
        var d = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        var t = new Vector3(Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ));
        var penA = float.MaxValue;
        var faceA = 0;
        for (var i = 0; i < 3; i++)
        {
            // A's face axis i needs only row i: most pairs that part here never build the others.
            var ai = a.Axis(i);
            for (var j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                abs[i * 3 + j] = MathF.Abs(v) + 1e-6f;
            }

            var rb = hb.X * abs[i * 3] + hb.Y * abs[i * 3 + 1] + hb.Z * abs[i * 3 + 2];
            var pen = Component(ha, i) + rb - MathF.Abs(Component(t, i));
            if (pen < -ContactMargin) return i;
            if (pen < penA) { penA = pen; faceA = i; }
        }

        var penB = float.MaxValue;
        var faceB = 0;
        for (var j = 0; j < 3; j++)
        {
            var ra = ha.X * abs[j] + ha.Y * abs[3 + j] + ha.Z * abs[6 + j];
            var dist = MathF.Abs(t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j]);
            var pen = ra + Component(hb, j) - dist;
            if (pen < -ContactMargin) return 3 + j;
            if (pen < penB) { penB = pen; faceB = j; }
        }

        var penEdge = float.MaxValue;
        var edgeA = 0;
        var edgeB = 0;
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                // Parallel edges: their crossing is no axis, and the face axes already cover them.
                var lenSq = 1f - r[i * 3 + j] * r[i * 3 + j];
                if (lenSq < 1e-6f) continue;
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = Component(ha, i1) * abs[i2 * 3 + j] + Component(ha, i2) * abs[i1 * 3 + j];
                var rb = Component(hb, j1) * abs[i * 3 + j2] + Component(hb, j2) * abs[i * 3 + j1];
                var dist = MathF.Abs(Component(t, i2) * r[i1 * 3 + j] - Component(t, i1) * r[i2 * 3 + j]);
                var pen = (ra + rb - dist) / MathF.Sqrt(lenSq);
                if (pen < -ContactMargin) return 6 + i * 3 + j;
                if (pen < penEdge) { penEdge = pen; edgeA = i; edgeB = j; }
            }
        }

        const float RelativeTolerance = 0.95f;
        const float AbsoluteTolerance = 0.0005f;
        var useB = penB < RelativeTolerance * penA - AbsoluteTolerance;
        var penFace = useB ? penB : penA;
        if (penEdge < RelativeTolerance * penFace - AbsoluteTolerance)
        {
            var edgeAxis = Vector3.Normalize(Vector3.Cross(a.Axis(edgeA), b.Axis(edgeB)));
            EdgeEdge(a, b, edgeA, edgeB, Vector3.Dot(d, edgeAxis) >= 0 ? edgeAxis : -edgeAxis, penEdge, output);
            return -1;
        }

        if (useB) FaceContacts(b, a, faceB, -d, flip: false, output);
        else FaceContacts(a, b, faceA, d, flip: true, output);
        return -1;
    }

    /// <summary>
    /// Whether one axis of the box-box test keeps two boxes more than the contact margin apart:
    /// 0 to 2 are A's face axes, 3 to 5 B's, 6 + 3i + j the crossing of A's axis i with B's axis j.
    /// The same sums as <see cref="BoxBox"/>, so when it holds the full test finds no contact
    /// either: bodies that came apart stay apart for a few sub-steps, and one axis shows it.
    /// </summary>
    public static bool SeparatedOn(in WorldShape a, in WorldShape b, int axis)
    {
        var d = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;
        if (axis < 3)
        {
            var ai = a.Axis(axis);
            var rb = hb.X * (MathF.Abs(Vector3.Dot(ai, b.AxisX)) + 1e-6f) + hb.Y * (MathF.Abs(Vector3.Dot(ai, b.AxisY)) + 1e-6f) + hb.Z * (MathF.Abs(Vector3.Dot(ai, b.AxisZ)) + 1e-6f);
            return Component(ha, axis) + rb - MathF.Abs(Vector3.Dot(d, ai)) < -ContactMargin;
        }

        if (axis < 6)
        {
            var bj = b.Axis(axis - 3);
            var ra = ha.X * (MathF.Abs(Vector3.Dot(a.AxisX, bj)) + 1e-6f) + ha.Y * (MathF.Abs(Vector3.Dot(a.AxisY, bj)) + 1e-6f) + ha.Z * (MathF.Abs(Vector3.Dot(a.AxisZ, bj)) + 1e-6f);
            var t = new Vector3(Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ));
            var dist = MathF.Abs(t.X * Vector3.Dot(a.AxisX, bj) + t.Y * Vector3.Dot(a.AxisY, bj) + t.Z * Vector3.Dot(a.AxisZ, bj));
            return ra + Component(hb, axis - 3) - dist < -ContactMargin;
        }

        var i = (axis - 6) / 3;
        var j = (axis - 6) % 3;
        var i1 = (i + 1) % 3;
        var i2 = (i + 2) % 3;
        var j1 = (j + 1) % 3;
        var j2 = (j + 2) % 3;
        var aI = a.Axis(i);
        var aI1 = a.Axis(i1);
        var aI2 = a.Axis(i2);
        var bJ = b.Axis(j);
        var rij = Vector3.Dot(aI, bJ);
        var lenSq = 1f - rij * rij;
        if (lenSq < 1e-6f) return false;
        var ri1j = Vector3.Dot(aI1, bJ);
        var ri2j = Vector3.Dot(aI2, bJ);
        var ra2 = Component(ha, i1) * (MathF.Abs(ri2j) + 1e-6f) + Component(ha, i2) * (MathF.Abs(ri1j) + 1e-6f);
        var rb2 = Component(hb, j1) * (MathF.Abs(Vector3.Dot(aI, b.Axis(j2))) + 1e-6f) + Component(hb, j2) * (MathF.Abs(Vector3.Dot(aI, b.Axis(j1))) + 1e-6f);
        var dist2 = MathF.Abs(Vector3.Dot(d, aI2) * ri1j - Vector3.Dot(d, aI1) * ri2j);
        return (ra2 + rb2 - dist2) / MathF.Sqrt(lenSq) < -ContactMargin;
    }

    /// <summary>
    /// Contacts of the incident box's face against face <paramref name="axis"/> of the reference
    /// box. <paramref name="toIncident"/> runs from the reference centre to the incident one. The
    /// normal given points from the incident box to the reference one, reversed with <paramref name="flip"/>.
    /// </summary>
    private static void FaceContacts(in WorldShape reference, in WorldShape incident, int axis, Vector3 toIncident, bool flip, List<ContactPoint> output)
    {
        var n = reference.Axis(axis);
        if (Vector3.Dot(n, toIncident) < 0) n = -n;

        // The incident face is the one turned most against the reference normal.
        var incidentAxis = 0;
        var best = -1f;
        for (var k = 0; k < 3; k++)
        {
            var dot = MathF.Abs(Vector3.Dot(incident.Axis(k), n));
            if (dot > best) { best = dot; incidentAxis = k; }
        }

        var incidentNormal = incident.Axis(incidentAxis);
        if (Vector3.Dot(incidentNormal, n) > 0) incidentNormal = -incidentNormal;
        var faceCenter = incident.Center + incidentNormal * Component(incident.HalfExtents, incidentAxis);
        var u = incident.Axis((incidentAxis + 1) % 3) * Component(incident.HalfExtents, (incidentAxis + 1) % 3);
        var v = incident.Axis((incidentAxis + 2) % 3) * Component(incident.HalfExtents, (incidentAxis + 2) % 3);

        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> scratch = stackalloc Vector3[8];
        polygon[0] = faceCenter + u + v;
        polygon[1] = faceCenter - u + v;
        polygon[2] = faceCenter - u - v;
        polygon[3] = faceCenter + u - v;
        var count = 4;

        // Clip to the four sides of the reference face.
        for (var side = 1; side <= 2 && count > 0; side++)
        {
            var k = (axis + side) % 3;
            var sideAxis = reference.Axis(k);
            var offset = Vector3.Dot(reference.Center, sideAxis);
            var half = Component(reference.HalfExtents, k);
            count = ClipPolygon(polygon, count, scratch, sideAxis, offset + half);
            count = ClipPolygon(scratch, count, polygon, -sideAxis, half - offset);
        }

        if (count == 0) return;
        var planeOffset = Vector3.Dot(reference.Center, n) + Component(reference.HalfExtents, axis);
        var normal = flip ? -n : n;
        Span<ContactPoint> found = stackalloc ContactPoint[8];
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var separation = Vector3.Dot(polygon[i], n) - planeOffset;
            if (separation > ContactMargin) continue;
            found[kept++] = new ContactPoint { Point = polygon[i], Normal = normal, Penetration = -separation };
        }

        AddReduced(found[..kept], n, output);
    }

    /// <summary>Keeps the part of the polygon where dot(p, normal) is at most <paramref name="limit"/>.</summary>
    private static int ClipPolygon(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float limit)
    {
        var written = 0;
        if (count == 0) return 0;
        var previous = input[count - 1];
        var previousDistance = Vector3.Dot(previous, normal) - limit;
        for (var i = 0; i < count; i++)
        {
            var current = input[i];
            var distance = Vector3.Dot(current, normal) - limit;
            if ((previousDistance <= 0) != (distance <= 0))
            {
                var t = previousDistance / (previousDistance - distance);
                if (written < output.Length) output[written++] = previous + (current - previous) * t;
            }

            if (distance <= 0 && written < output.Length) output[written++] = current;
            previous = current;
            previousDistance = distance;
        }

        return written;
    }

    /// <summary>
    /// Adds at most four of the points: the deepest, the one farthest from it and the two that
    /// span the widest area on either side of the line between them, so the patch keeps its extent.
    /// </summary>
    private static void AddReduced(Span<ContactPoint> points, Vector3 normal, List<ContactPoint> output)
    {
        if (points.Length <= 4)
        {
            foreach (var p in points) output.Add(p);
            return;
        }

        var first = 0;
        for (var i = 1; i < points.Length; i++)
            if (points[i].Penetration > points[first].Penetration) first = i;
        var second = first;
        var far = -1f;
        for (var i = 0; i < points.Length; i++)
        {
            var dist = Vector3.DistanceSquared(points[i].Point, points[first].Point);
            if (dist > far) { far = dist; second = i; }
        }

        var line = points[second].Point - points[first].Point;
        int third = first, fourth = first;
        float most = 0f, least = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var area = Vector3.Dot(Vector3.Cross(line, points[i].Point - points[first].Point), normal);
            if (area > most) { most = area; third = i; }
            if (area < least) { least = area; fourth = i; }
        }

        output.Add(points[first]);
        if (second != first) output.Add(points[second]);
        if (third != first && third != second) output.Add(points[third]);
        if (fourth != first && fourth != second && fourth != third) output.Add(points[fourth]);
    }

    /// <summary>One contact between the edge of A along axis <paramref name="i"/> and that of B along <paramref name="j"/>; <paramref name="n"/> runs from A to B.</summary>
    private static void EdgeEdge(in WorldShape a, in WorldShape b, int i, int j, Vector3 n, float depth, List<ContactPoint> output)
    {
        // The edges of each box that reach furthest towards the other.
        var pa = a.Center;
        var pb = b.Center;
        for (var k = 0; k < 3; k++)
        {
            if (k != i) pa += a.Axis(k) * (Component(a.HalfExtents, k) * Sign(Vector3.Dot(a.Axis(k), n)));
            if (k != j) pb -= b.Axis(k) * (Component(b.HalfExtents, k) * Sign(Vector3.Dot(b.Axis(k), n)));
        }

        var ua = a.Axis(i);
        var ub = b.Axis(j);
        var r = pa - pb;
        var uaub = Vector3.Dot(ua, ub);
        var denom = 1f - uaub * uaub;
        float sa = 0f, sb = 0f;
        if (denom > 1e-6f)
        {
            var ra = Vector3.Dot(ua, r);
            var rb = Vector3.Dot(ub, r);
            sa = Math.Clamp((uaub * rb - ra) / denom, -Component(a.HalfExtents, i), Component(a.HalfExtents, i));
            sb = Math.Clamp(rb + uaub * sa, -Component(b.HalfExtents, j), Component(b.HalfExtents, j));
        }

        var point = ((pa + ua * sa) + (pb + ub * sb)) * 0.5f;
        output.Add(new ContactPoint { Point = point, Normal = -n, Penetration = depth });
    }

    private static float Radius(in WorldShape s, Vector3 axis) =>
        s.HalfExtents.X * MathF.Abs(Vector3.Dot(s.AxisX, axis)) + s.HalfExtents.Y * MathF.Abs(Vector3.Dot(s.AxisY, axis)) + s.HalfExtents.Z * MathF.Abs(Vector3.Dot(s.AxisZ, axis));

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
