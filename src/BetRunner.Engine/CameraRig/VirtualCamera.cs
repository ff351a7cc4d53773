using System.Numerics;

namespace BetRunner.Engine.CameraRig;

/// <summary>
/// A camera position that the brain can go live with. Each frame it is live (or blended from) it
/// computes its pose: placed by its <see cref="CameraFollow"/> when it has a <see cref="Follow"/>
/// target (otherwise where its object is), aimed at its <see cref="LookAt"/> target (otherwise
/// turned as its object is), then shaken by its <see cref="CameraNoise"/>. The placement and aim
/// are written back to its own transform; the shake is not.
/// <para>
/// The enabled camera with the highest <see cref="Priority"/> is live; on a tie the one whose
/// priority was raised or that was enabled most recently wins.
/// </para>
/// </summary>
public sealed class VirtualCamera : Component
{
    private CameraRigSystem? _rig;
    private int _priority = 10;
    private float _fieldOfView = 60f;
    private int _stateFrame = -10;
    private Vector3 _placedPosition;

    public int Priority
    {
        get => _priority;
        set
        {
            if (value > _priority && _rig is not null) ActivationStamp = _rig.NextStamp();
            _priority = value;
        }
    }

    /// <summary>The transform the camera's follow component keeps its offset from.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The transform the camera aims at.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Added to the look-at target's position to give the aim point (world space).</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value is > 0f and < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a field of view is between 0 and 180 degrees");
            _fieldOfView = value;
        }
    }

    /// <summary>True while a brain shows this camera (alone or as the target of a blend).</summary>
    public bool IsLiveCamera { get; internal set; }

    /// <summary>The pose computed the last time the camera was updated.</summary>
    public CameraPose State { get; private set; } = new(Vector3.Zero, Quaternion.Identity, 60f);

    internal long ActivationStamp { get; private set; }

    protected override void OnEnable()
    {
        _rig = Scene.GetFeature<CameraRigSystem>();
        ActivationStamp = _rig.NextStamp();
        _rig.Add(this);
    }

    protected override void OnDisable()
    {
        _rig?.Remove(this);
        IsLiveCamera = false;
    }

    /// <summary>Computes this frame's pose (once per frame, however many brains ask).</summary>
    internal void UpdateState(float deltaTime)
    {
        var frame = Scene.Time.FrameCount;
        if (_stateFrame == frame) return;
        // A camera that was not updated last frame has no motion to damp: it snaps into place.
        var snap = _stateFrame != frame - 1;
        _stateFrame = frame;

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var follow = Alive(Follow);
        if (follow is not null && GetComponent<CameraFollow>() is { IsActiveAndEnabled: true } body)
        {
            position = body.Place(follow, _placedPosition, deltaTime, snap);
            Transform.Position = position;
        }

        _placedPosition = position;
        var lookAt = Alive(LookAt);
        if (lookAt is not null)
        {
            var direction = lookAt.Position + LookAtOffset - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                rotation = MathEx.LookRotation(direction, Vector3.UnitY);
                Transform.Rotation = rotation;
            }
        }

        if (GetComponent<CameraNoise>() is { IsActiveAndEnabled: true } noise) noise.Shake(ref position, ref rotation, deltaTime);
        State = new CameraPose(position, rotation, _fieldOfView);
    }

    private static Transform? Alive(Transform? t) => t is null || t.GameObject.IsDestroyed ? null : t;
}
