using System.Numerics;

namespace BetRunner.Engine.CameraRig;

/// <summary>The axes a <see cref="CameraFollow"/> offset is measured in.</summary>
public enum FollowBinding
{
    /// <summary>
    /// The target's heading about the world's up: the offset turns with the target as it turns on
    /// the road, but not when it tilts or rolls. A chase camera behind a runner uses this.
    /// </summary>
    TargetHeading = 0,

    /// <summary>The target's full rotation.</summary>
    TargetRotation = 1,

    /// <summary>The world's axes: the camera keeps a fixed offset whichever way the target faces.</summary>
    World = 2,
}

/// <summary>
/// Places a virtual camera at <see cref="FollowOffset"/> from its follow target, in the axes of
/// <see cref="Binding"/> (+Z ahead of the target, +Y up, +X to its right; so (0, 3, −6) is above and
/// behind). <see cref="Damping"/> gives, per axis of the binding, the seconds the camera takes to
/// close 99 % of a gap to its place; 0 keeps it there exactly.
/// </summary>
public sealed class CameraFollow : Component
{
    private const float NegligibleResidual = 4.60517f; // −ln(0.01)

    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);

    public FollowBinding Binding { get; set; } = FollowBinding.TargetHeading;

    public Vector3 Damping { get; set; } = Vector3.Zero;

    /// <summary>The rotation that turns the offset into world space for <paramref name="target"/>.</summary>
    public Quaternion BindingRotation(Transform target)
    {
        switch (Binding)
        {
            case FollowBinding.World:
                return Quaternion.Identity;
            case FollowBinding.TargetRotation:
                return target.Rotation;
            default:
                {
                    var forward = target.Forward;
                    forward.Y = 0f;
                    if (forward.LengthSquared() < 1e-8f)
                    {
                        // Looking straight up or down: the heading comes from the target's up instead.
                        var up = target.Up;
                        forward = new Vector3(up.X, 0f, up.Z) * (target.Forward.Y > 0 ? -1f : 1f);
                        if (forward.LengthSquared() < 1e-8f) return Quaternion.Identity;
                    }

                    return MathEx.LookRotation(forward, Vector3.UnitY);
                }
        }
    }

    /// <summary>Where the camera belongs for <paramref name="target"/>, without damping.</summary>
    public Vector3 DesiredPosition(Transform target) =>
        target.Position + MathEx.Rotate(BindingRotation(target), FollowOffset);

    internal Vector3 Place(Transform target, Vector3 previous, float deltaTime, bool snap)
    {
        var desired = DesiredPosition(target);
        var damping = Damping;
        if (snap || damping == Vector3.Zero) return desired;
        if (deltaTime <= 0f) return previous;

        var binding = BindingRotation(target);
        var gap = MathEx.Rotate(Quaternion.Inverse(binding), desired - previous);
        gap = new Vector3(gap.X * Closed(damping.X, deltaTime), gap.Y * Closed(damping.Y, deltaTime), gap.Z * Closed(damping.Z, deltaTime));
        return previous + MathEx.Rotate(binding, gap);
    }

    /// <summary>The fraction of the gap closed this frame.</summary>
    private static float Closed(float seconds, float deltaTime) =>
        seconds <= 0f ? 1f : 1f - MathF.Exp(-NegligibleResidual * deltaTime / seconds);
}
