using System.Numerics;

namespace BetRunner.Engine.Splines;

/// <summary>A point of a path with its frame: the direction of travel, the path's up and its right.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, double Percent)
{
    /// <summary>The orientation that looks along <see cref="Forward"/> with <see cref="Up"/> up.</summary>
    public Quaternion Rotation => MathEx.LookRotation(Forward, Up);
}

/// <summary>
/// A smooth path through control points given in its object's local space: a centripetal
/// Catmull-Rom curve (it passes through every point and makes no loops or cusps between close
/// points). The path follows its object: world data is rebuilt whenever the object has moved,
/// turned or been scaled since the last build (and at once by <see cref="Rebuild"/>).
/// <para>
/// A percent is a fraction of the path's length, not of the curve's parameter: percent 0 is the
/// first point, 1 the last, and moving by a distance d changes the percent by d / length, so
/// travelling 1 m moves 1 m along the curve. The arc length comes from Gauss-Legendre quadrature
/// over short pieces of every segment; a percent is turned into a curve parameter by Newton steps
/// on that arc length, to well under a millimetre.
/// </para>
/// <para>
/// The path's up is its object's up, bent to stay square to the direction of travel; right is
/// up × forward (left-handed: +X right when looking along +Z with +Y up).
/// </para>
/// </summary>
public sealed class SplinePath : Component
{
    private const float DuplicateDistance = 1e-5f;
    private const float TableStep = 1f;
    private const int MinPiecesPerSegment = 4;
    private const int MaxPiecesPerSegment = 64;

    // Five-point Gauss-Legendre rule on [-1, 1].
    private static readonly double[] GaussNodes = [0.0, -0.5384693101056831, 0.5384693101056831, -0.9061798459386640, 0.9061798459386640];
    private static readonly double[] GaussWeights = [0.5688888888888889, 0.4786286704993665, 0.4786286704993665, 0.2369268850561891, 0.2369268850561891];

    private readonly List<Vector3> _localPoints = [];
    private Vector3[] _worldPoints = [];
    private Segment[] _segments = [];
    private int _segmentCount;
    private double[] _tableDistance = [];
    private double[] _tableParameter = [];
    private int _tableCount;
    private double _length;
    private Matrix4x4 _builtMatrix;
    private Vector3 _up = Vector3.UnitY;
    private Vector3 _fallbackForward = Vector3.UnitZ;
    private Vector3 _origin;
    private bool _dirty = true;

    private struct Segment
    {
        // C(u) = A + B u + C u² + D u³ for u in 0..1, in world space.
        public Vector3 A;
        public Vector3 B;
        public Vector3 C;
        public Vector3 D;

        public readonly Vector3 Position(float u) => A + u * (B + u * (C + u * D));

        public readonly Vector3 Derivative(float u) => B + u * (2f * C + 3f * u * D);
    }

    public int PointCount => _localPoints.Count;

    /// <summary>The path's length in world units (metres).</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return (float)_length;
        }
    }

    public IReadOnlyList<Vector3> LocalPoints => _localPoints;

    /// <summary>Replaces every control point (local space).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> localPoints)
    {
        _localPoints.Clear();
        foreach (var p in localPoints) _localPoints.Add(Check(p));
        _dirty = true;
    }

    public void SetPoints(IEnumerable<Vector3> localPoints) => SetPoints(localPoints.ToArray());

    public void AddPoint(Vector3 localPoint)
    {
        _localPoints.Add(Check(localPoint));
        _dirty = true;
    }

    public void SetPoint(int index, Vector3 localPoint)
    {
        _localPoints[index] = Check(localPoint);
        _dirty = true;
    }

    public Vector3 GetLocalPoint(int index) => _localPoints[index];

    /// <summary>The world position of control point <paramref name="index"/>.</summary>
    public Vector3 GetPointPosition(int index)
    {
        EnsureBuilt();
        return _worldPoints[index];
    }

    /// <summary>Recomputes the world curve and its length table now (after the object moved or turned, or the points changed).</summary>
    public void Rebuild()
    {
        var matrix = Transform.LocalToWorldMatrix;
        _builtMatrix = matrix;
        _dirty = false;
        _up = SafeNormalize(Transform.Up, Vector3.UnitY);
        _fallbackForward = SafeNormalize(Transform.Forward, Vector3.UnitZ);
        _origin = Transform.Position;

        var count = _localPoints.Count;
        if (_worldPoints.Length != count) _worldPoints = new Vector3[count];
        for (var i = 0; i < count; i++) _worldPoints[i] = Vector3.Transform(_localPoints[i], matrix);

        // Consecutive points that coincide would make zero-length segments; drop the repeats.
        Span<int> keep = count <= 256 ? stackalloc int[count] : new int[count];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (n > 0 && Vector3.Distance(_worldPoints[keep[n - 1]], _worldPoints[i]) <= DuplicateDistance) continue;
            keep[n++] = i;
        }

        _segmentCount = Math.Max(n - 1, 0);
        if (_segments.Length < _segmentCount) _segments = new Segment[_segmentCount];
        for (var i = 0; i < _segmentCount; i++)
        {
            var p1 = _worldPoints[keep[i]];
            var p2 = _worldPoints[keep[i + 1]];
            var p0 = i > 0 ? _worldPoints[keep[i - 1]] : 2f * p1 - p2;
            var p3 = i + 2 < n ? _worldPoints[keep[i + 2]] : 2f * p2 - p1;
            _segments[i] = Centripetal(p0, p1, p2, p3);
        }

        BuildTable();
    }

    /// <summary>The point and frame at a percent (clamped to 0..1) of the path's length.</summary>
    public SplineSample Evaluate(double percent)
    {
        EnsureBuilt();
        percent = Clamp01(percent);
        if (_segmentCount == 0)
        {
            var p = _worldPoints.Length > 0 ? _worldPoints[0] : _origin;
            return Frame(p, _fallbackForward, percent);
        }

        Locate(percent * _length, out var segment, out var u);
        ref readonly var s = ref _segments[segment];
        return Frame(s.Position(u), s.Derivative(u), percent);
    }

    /// <summary>The position at a percent (clamped to 0..1) of the path's length.</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        EnsureBuilt();
        if (_segmentCount == 0) return _worldPoints.Length > 0 ? _worldPoints[0] : _origin;
        Locate(Clamp01(percent) * _length, out var segment, out var u);
        return _segments[segment].Position(u);
    }

    /// <summary>
    /// The percent reached by travelling <paramref name="distance"/> metres forward along the path
    /// from <paramref name="fromPercent"/>: a distance of 0 or less stays where it is (so from the
    /// start it stays at 0), and travel past the end stops at 1.
    /// </summary>
    public double Travel(double fromPercent, float distance)
    {
        EnsureBuilt();
        fromPercent = Clamp01(fromPercent);
        if (!(distance > 0f)) return fromPercent;
        if (_length <= 0) return 1.0;
        var s = fromPercent * _length + distance;
        return s >= _length ? 1.0 : s / _length;
    }

    /// <summary>The length of the path between two percents (0 when <paramref name="toPercent"/> is not beyond <paramref name="fromPercent"/>).</summary>
    public float CalculateLength(double fromPercent = 0.0, double toPercent = 1.0)
    {
        EnsureBuilt();
        var d = Clamp01(toPercent) - Clamp01(fromPercent);
        return d <= 0 ? 0f : (float)(d * _length);
    }

    /// <summary>The percent at <paramref name="distance"/> metres from the start (clamped to the path).</summary>
    public double DistanceToPercent(float distance)
    {
        EnsureBuilt();
        return _length <= 0 ? 0.0 : Clamp01(distance / _length);
    }

    private void EnsureBuilt()
    {
        if (_dirty || Transform.LocalToWorldMatrix != _builtMatrix) Rebuild();
    }

    private static Vector3 Check(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new ArgumentOutOfRangeException(nameof(p), p, "a control point must have finite coordinates");
        return p;
    }

    /// <summary>
    /// The segment from p1 to p2 of the centripetal Catmull-Rom curve through p0..p3 (knot steps
    /// of √distance), written as a cubic Hermite piece on u in 0..1.
    /// </summary>
    private static Segment Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var d01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), 1e-4f);
        var d12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), 1e-4f);
        var d23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), 1e-4f);
        var m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
        var m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;
        return new Segment
        {
            A = p1,
            B = m1,
            C = -3f * p1 + 3f * p2 - 2f * m1 - m2,
            D = 2f * p1 - 2f * p2 + m1 + m2,
        };
    }

    private void BuildTable()
    {
        var needed = 1;
        for (var i = 0; i < _segmentCount; i++) needed += PiecesOf(i);
        if (_tableDistance.Length < needed)
        {
            _tableDistance = new double[needed];
            _tableParameter = new double[needed];
        }

        var k = 0;
        var total = 0.0;
        _tableDistance[k] = 0;
        _tableParameter[k++] = 0;
        for (var i = 0; i < _segmentCount; i++)
        {
            var pieces = PiecesOf(i);
            for (var j = 1; j <= pieces; j++)
            {
                var u0 = (j - 1) / (double)pieces;
                var u1 = j / (double)pieces;
                total += ArcLength(i, u0, u1);
                _tableDistance[k] = total;
                _tableParameter[k++] = i + u1;
            }
        }

        _tableCount = k;
        _length = total;
    }

    private int PiecesOf(int segment)
    {
        ref readonly var s = ref _segments[segment];
        var chord = (s.Position(1f) - s.A).Length();
        return Math.Clamp((int)MathF.Ceiling(chord / TableStep), MinPiecesPerSegment, MaxPiecesPerSegment);
    }

    private double ArcLength(int segment, double u0, double u1)
    {
        ref readonly var s = ref _segments[segment];
        var half = (u1 - u0) / 2.0;
        var mid = (u0 + u1) / 2.0;
        var sum = 0.0;
        for (var i = 0; i < GaussNodes.Length; i++)
            sum += GaussWeights[i] * s.Derivative((float)(mid + half * GaussNodes[i])).Length();
        return sum * half;
    }

    /// <summary>The segment and its parameter at <paramref name="distance"/> from the start.</summary>
    private void Locate(double distance, out int segment, out float u)
    {
        if (distance <= 0)
        {
            segment = 0;
            u = 0f;
            return;
        }

        if (distance >= _length)
        {
            segment = _segmentCount - 1;
            u = 1f;
            return;
        }

        // The table piece [lo, lo + 1] holding the distance.
        int lo = 0, hi = _tableCount - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_tableDistance[mid] <= distance) lo = mid;
            else hi = mid;
        }

        var g0 = _tableParameter[lo];
        var g1 = _tableParameter[hi];
        segment = Math.Min((int)Math.Floor((g0 + g1) / 2.0), _segmentCount - 1);
        var ua = g0 - segment;
        var ub = g1 - segment;
        var target = distance - _tableDistance[lo];
        var span = _tableDistance[hi] - _tableDistance[lo];
        var guess = span <= 0 ? ua : ua + (ub - ua) * (target / span);

        // Newton steps on the arc length inside the piece; it is smooth and never flat there.
        for (var i = 0; i < 8; i++)
        {
            var error = ArcLength(segment, ua, guess) - target;
            if (Math.Abs(error) < 1e-7) break;
            var speed = _segments[segment].Derivative((float)guess).Length();
            if (speed < 1e-9) break;
            guess = Math.Clamp(guess - error / speed, ua, ub);
        }

        u = (float)guess;
    }

    private SplineSample Frame(Vector3 position, Vector3 tangent, double percent)
    {
        var forward = SafeNormalize(tangent, _fallbackForward);
        var right = Vector3.Cross(_up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Going straight along the object's up: the object's own right, squared to the travel, is the side.
            var r = Transform.Right;
            right = r - Vector3.Dot(r, forward) * forward;
        }

        right = SafeNormalize(right, Vector3.UnitX);
        var up = Vector3.Cross(forward, right);
        return new SplineSample(position, forward, up, right, percent);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.LengthSquared();
        return l < 1e-14f ? fallback : v / MathF.Sqrt(l);
    }

    private static double Clamp01(double v) => double.IsNaN(v) ? 0.0 : Math.Clamp(v, 0.0, 1.0);
}
