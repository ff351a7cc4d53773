using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.CameraRig;

/// <summary>
/// Drives the render camera on its object from the virtual cameras. Every frame (in
/// <see cref="FramePhase.LateUpdate"/>) it goes live with the rig's highest-priority camera; when
/// that changes it blends from the pose shown so far to the new camera over
/// <see cref="DefaultBlendTime"/> seconds with an ease in and out (0 cuts), or over the time given
/// to <see cref="BlendNextSwitch"/> for that one switch. The outgoing camera keeps moving during
/// the blend; a switch during a blend starts from the pose the blend had reached. The render
/// camera's position, rotation and field of view are the brain's <see cref="Output"/> each frame;
/// with no virtual camera enabled the render camera stays where it is.
/// <para>
/// The brain runs in game time (a paused game holds blends and shakes) unless
/// <see cref="IgnoreTimeScale"/> is set.
/// </para>
/// </summary>
public sealed class CameraBrain : Component
{
    private CameraRigSystem? _rig;
    private float _defaultBlendTime = 2f;
    private float? _nextBlend;
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraPose _fromPose;
    private bool _blending;
    private double _blendElapsed;
    private float _blendDuration;

    /// <summary>Seconds of the blend at a switch; 0 cuts.</summary>
    public float DefaultBlendTime
    {
        get => _defaultBlendTime;
        set => _defaultBlendTime = CheckBlendTime(value);
    }

    public bool IgnoreTimeScale { get; set; }

    /// <summary>The live virtual camera (the one blended to during a blend).</summary>
    public VirtualCamera? ActiveCamera => _live;

    public bool IsBlending => _blending;

    /// <summary>Seconds into the running blend (0 when not blending).</summary>
    public float BlendElapsed => _blending ? (float)_blendElapsed : 0f;

    /// <summary>Length of the running blend in seconds (0 when not blending).</summary>
    public float BlendDuration => _blending ? _blendDuration : 0f;

    /// <summary>The eased share of the new camera in the pose, 0 to 1 (1 when not blending).</summary>
    public float BlendWeight => _blending ? Smooth((float)(_blendElapsed / _blendDuration)) : 1f;

    /// <summary>The pose given to the render camera in the last frame.</summary>
    public CameraPose Output { get; private set; }

    /// <summary>False until the brain has shown its first virtual camera.</summary>
    public bool HasOutput { get; private set; }

    /// <summary>Raised at every switch with the new live camera and the previous one.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    /// <summary>Blends the next switch over <paramref name="seconds"/> instead of the default time (0 cuts).</summary>
    public void BlendNextSwitch(float seconds) => _nextBlend = CheckBlendTime(seconds);

    protected override void OnEnable()
    {
        _rig = Scene.GetFeature<CameraRigSystem>();
        _rig.Add(this);
    }

    protected override void OnDisable() => _rig?.Remove(this);

    internal void Step()
    {
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        var live = _rig!.LiveCamera;
        if (live != _live) Switch(live);
        else if (_blending) _blendElapsed += dt;
        if (_live is null) return;

        _live.UpdateState(dt);
        var pose = _live.State;
        if (_blending)
        {
            if (_from is not null)
            {
                if (_from.IsActiveAndEnabled)
                {
                    _from.UpdateState(dt);
                    _fromPose = _from.State;
                }
                else
                {
                    // The outgoing camera went away: blend on from where it was last.
                    _from = null;
                }
            }

            // A blend ends when its time is up (to within float rounding of the frame times).
            if (_blendElapsed >= _blendDuration - 1e-6)
            {
                _blending = false;
                _from = null;
            }
            else
            {
                pose = CameraPose.Lerp(_fromPose, pose, Smooth((float)(_blendElapsed / _blendDuration)));
            }
        }

        Output = pose;
        HasOutput = true;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = pose.FieldOfView;
    }

    private void Switch(VirtualCamera? live)
    {
        var previous = _live;
        var duration = _nextBlend ?? _defaultBlendTime;
        _nextBlend = null;
        if (previous is not null) previous.IsLiveCamera = false;
        _live = live;
        if (live is not null) live.IsLiveCamera = true;

        if (live is null || !HasOutput || duration <= 0f)
        {
            _blending = false;
            _from = null;
        }
        else
        {
            // From a running blend, freeze the pose it reached; otherwise keep following the old camera.
            _from = _blending || previous is null || !previous.IsActiveAndEnabled ? null : previous;
            _fromPose = Output;
            _blending = true;
            _blendElapsed = 0;
            _blendDuration = duration;
        }

        CameraActivated?.Invoke(live, previous);
    }

    /// <summary>Ease in and out (3t² − 2t³), the curve of a flat-ended blend.</summary>
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float CheckBlendTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a blend time must be a finite number of at least 0");
        return seconds;
    }
}
