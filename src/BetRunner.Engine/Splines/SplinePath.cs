using System.Numerics;

namespace BetRunner.Engine.Splines;

/// <summary>One sample of a path: where it is and which way it runs.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, double Percent);

/// <summary>
/// A smooth path through control points given in its object's local space (centripetal
/// Catmull-Rom). Percent is by arc length: travelling a distance moves that far along the
/// path. World samples follow the object; call <see cref="Rebuild"/> after it moved or turned.
/// </summary>
public sealed class SplinePath : Component
{
    private const int SamplesPerSegment = 64;
    private readonly List<Vector3> _points = [];
    private Vector3[] _samples = [];
    private float[] _cumulative = [];
    private float _length;

    public int PointCount => _points.Count;

    public IReadOnlyList<Vector3> LocalPoints => _points;

    /// <summary>The whole path's length in metres (at the last rebuild).</summary>
    public float Length => _length;

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _points.Clear();
        _points.AddRange(localPoints);
        if (_points.Count < 2) throw new ArgumentException("a path needs at least two control points", nameof(localPoints));
        Rebuild();
    }

    public Vector3 GetPointPosition(int index) => Transform.TransformPoint(_points[index]);

    /// <summary>Recomputes the world samples and the arc-length table.</summary>
    public void Rebuild()
    {
        var segments = _points.Count - 1;
        var count = segments * SamplesPerSegment + 1;
        if (_samples.Length != count)
        {
            _samples = new Vector3[count];
            _cumulative = new float[count];
        }

        for (var s = 0; s < segments; s++)
        {
            var p0 = _points[Math.Max(s - 1, 0)];
            var p1 = _points[s];
            var p2 = _points[s + 1];
            var p3 = _points[Math.Min(s + 2, _points.Count - 1)];
            // Mirror the end points so the first and last segments keep their direction.
            if (s == 0) p0 = p1 - (p2 - p1);
            if (s + 2 >= _points.Count) p3 = p2 + (p2 - p1);
            for (var i = 0; i < SamplesPerSegment; i++)
                _samples[s * SamplesPerSegment + i] = Transform.TransformPoint(CatmullRom(p0, p1, p2, p3, i / (float)SamplesPerSegment));
        }

        _samples[^1] = Transform.TransformPoint(_points[^1]);
        _cumulative[0] = 0f;
        for (var i = 1; i < count; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        _length = _cumulative[^1];
    }

    public Vector3 EvaluatePosition(double percent) => PositionAtDistance((float)(Math.Clamp(percent, 0, 1) * _length));

    public SplineSample Evaluate(double percent)
    {
        percent = Math.Clamp(percent, 0, 1);
        var d = (float)(percent * _length);
        var position = PositionAtDistance(d);
        var step = Math.Min(0.05f, _length / 4f);
        var ahead = PositionAtDistance(Math.Min(d + step, _length));
        var behind = PositionAtDistance(Math.Max(d - step, 0f));
        var forward = ahead - behind;
        forward = forward.LengthSquared() < 1e-12f ? Transform.Forward : Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-12f ? Transform.Right : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        return new SplineSample(position, forward, right, up, percent);
    }

    /// <summary>The percent reached after travelling <paramref name="distance"/> metres forward from <paramref name="fromPercent"/>.</summary>
    public double Travel(double fromPercent, float distance)
    {
        if (_length <= 0f) return 0;
        var d = Math.Clamp(fromPercent, 0, 1) * _length + distance;
        return Math.Clamp(d / _length, 0, 1);
    }

    public float CalculateLength(double fromPercent = 0, double toPercent = 1) =>
        (float)((Math.Clamp(toPercent, 0, 1) - Math.Clamp(fromPercent, 0, 1)) * _length);

    protected override void Awake()
    {
        if (_points.Count >= 2) Rebuild();
    }

    private Vector3 PositionAtDistance(float d)
    {
        if (_samples.Length == 0) return Transform.Position;
        if (d <= 0f) return _samples[0];
        if (d >= _length) return _samples[^1];
        var i = Array.BinarySearch(_cumulative, d);
        if (i >= 0) return _samples[i];
        i = ~i;
        var a = _cumulative[i - 1];
        var t = (d - a) / (_cumulative[i] - a);
        return Vector3.Lerp(_samples[i - 1], _samples[i], t);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation (alpha 0.5): no cusps or loops on uneven spacing.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
