using System.Numerics;
using Xunit;

namespace BetRunner.Testing;

/// <summary>
/// Tolerant comparisons of vectors and rotations. The tolerance is a distance (the length of the
/// difference), and a vector passes only when strictly closer than it; tests that need a looser or
/// tighter fit than the default say so at the call.
/// </summary>
public static class VectorAssert
{
    public const float DefaultTolerance = 1e-4f;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = DefaultTolerance)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d < tolerance, $"expected {expected}, got {actual} (off by {d}, tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = DefaultTolerance)
    {
        var d = Vector2.Distance(expected, actual);
        Assert.True(d < tolerance, $"expected {expected}, got {actual} (off by {d}, tolerance {tolerance})");
    }

    /// <summary>Two rotations turn things the same way (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle}° (expected {expected}, got {actual})");
    }
}
