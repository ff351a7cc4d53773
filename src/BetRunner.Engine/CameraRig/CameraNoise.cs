using System.Numerics;

namespace BetRunner.Engine.CameraRig;

/// <summary>
/// Shakes a virtual camera with smooth noise: each of the six channels (three offsets along the
/// camera's own axes, three small turns about them) follows its own gradient-noise curve.
/// <see cref="AmplitudeGain"/> scales every channel (0, the default, is at rest: the pose is then
/// exactly the unshaken one) and <see cref="FrequencyGain"/> scales how fast the noise changes. The
/// noise advances in the brain's time.
/// </summary>
public sealed class CameraNoise : Component
{
    private double _time;

    public float AmplitudeGain { get; set; }

    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Largest offsets at gain 1, in metres along the camera's right, up and forward.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.15f, 0.15f, 0.08f);

    /// <summary>Largest turns at gain 1, in degrees about the camera's right (pitch), up (yaw) and forward (roll).</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.5f, 1.5f, 1f);

    /// <summary>Noise cycles per second at frequency gain 1.</summary>
    public float Frequency { get; set; } = 7f;

    /// <summary>Picks the noise curves; cameras with different seeds shake differently.</summary>
    public int Seed { get; set; }

    /// <summary>The offset of the last shake, in the camera's axes (zero at rest).</summary>
    public Vector3 LastPositionOffset { get; private set; }

    internal void Shake(ref Vector3 position, ref Quaternion rotation, float deltaTime)
    {
        _time += deltaTime * Frequency * FrequencyGain;
        var gain = AmplitudeGain;
        if (gain == 0f)
        {
            LastPositionOffset = Vector3.Zero;
            return;
        }

        var p = PositionAmplitude * gain;
        var r = RotationAmplitude * gain;
        var offset = new Vector3(p.X * Noise(0), p.Y * Noise(1), p.Z * Noise(2));
        LastPositionOffset = offset;
        position += MathEx.Rotate(rotation, offset);
        rotation = Quaternion.Normalize(rotation * MathEx.Euler(r.X * Noise(3), r.Y * Noise(4), r.Z * Noise(5)));
    }

    /// <summary>Two octaves of 1D gradient noise for one channel, roughly in −1..1.</summary>
    private float Noise(int channel)
    {
        var a = Gradient(channel, _time);
        var b = Gradient(channel + 16, _time * 2.13 + 7.7);
        return (a + 0.5f * b) / 1.5f;
    }

    private float Gradient(int channel, double x)
    {
        var cell = Math.Floor(x);
        var f = (float)(x - cell);
        var i = (long)cell;
        var g0 = Slope(channel, i);
        var g1 = Slope(channel, i + 1);
        var fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        // 1D Perlin noise peaks at ±0.5; doubled to reach about ±1.
        return 2f * (g0 * f * (1f - fade) + g1 * (f - 1f) * fade);
    }

    private float Slope(int channel, long lattice)
    {
        unchecked
        {
            var h = (uint)Seed * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u ^ (uint)lattice * 0xC2B2AE3Du ^ (uint)(lattice >> 32);
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
