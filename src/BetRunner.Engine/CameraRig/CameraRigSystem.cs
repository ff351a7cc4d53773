using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.CameraRig;

/// <summary>
/// The scene's camera rig: the enabled virtual cameras and the brains that choose among them.
/// The brains run in <see cref="FramePhase.LateUpdate"/>, after the components' late updates,
/// so every camera sees its targets where this frame's updates, tweens and physics left them.
/// </summary>
public sealed class CameraRigSystem : ISceneFeature, IFrameSystem
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];
    private long _stamp;

    public Scene Scene { get; private set; } = null!;

    /// <summary>The enabled virtual cameras on active objects.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>
    /// The camera that is live now: the highest priority among the enabled virtual cameras; on a
    /// tie the one whose priority was raised (or that was enabled) most recently.
    /// </summary>
    public VirtualCamera? LiveCamera
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
            {
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                    best = c;
            }

            return best;
        }
    }

    public void Attach(Scene scene)
    {
        Scene = scene;
        scene.AddSystem(FramePhase.LateUpdate, this);
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.LateUpdate) return;
        for (var i = 0; i < _brains.Count; i++)
        {
            var brain = _brains[i];
            try
            {
                brain.Step();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"camera brain {brain}");
            }
        }
    }

    internal long NextStamp() => ++_stamp;

    internal void Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);
}
