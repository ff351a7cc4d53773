using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.CameraRig;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Splines;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Demo;

/// <summary>
/// The engine's tweens, spline path and camera rig at work in the demo scene. A marker walks a
/// winding spline beside the road at a steady 4.5 m/s (dots mark every metre of the path, placed
/// by travelling along it), while a looping sequence of 10 s directs the view the way the game's
/// game's camera controller does:
/// <list type="bullet">
/// <item>0 s: the marker starts again 3 m along the path; the overview camera (where the demo's
/// fixed camera used to be) is live;</item>
/// <item>1 s: the chase camera behind the marker, blended over 2 s;</item>
/// <item>3.3 s: a shake of amplitude 0.75 for 0.25 s of real time;</item>
/// <item>4 s: back to the overview, blended over 1.5 s;</item>
/// <item>6.5 s: the cloud overlay camera switched on for 1.5 s of real time, its clouds popping in and out.</item>
/// </list>
/// At 60 frames a second, frames 120 and 285 are halfway through the two blends, 180 shows the
/// chase camera, 204 the shake and 405 the clouds.
/// </summary>
public static class RigDemo
{
    /// <summary>The layer only the cloud camera sees.</summary>
    public const int CloudLayer = 30;

    private const float LoopSeconds = 10f;

    private static readonly Vector3[] PathPoints =
    [
        new(0.8f, 0f, 0.5f), new(2.8f, 0f, 2.5f), new(4f, 0f, 6f), new(3.6f, 0f, 10f), new(4.2f, 0f, 14f),
        new(3.4f, 0f, 19f), new(1f, 0f, 25f), new(-2f, 0f, 30f), new(-3.5f, 0f, 36f), new(-1.5f, 0f, 43f), new(0.5f, 0f, 50f),
    ];

    public static void Build(Scene scene, GameObject mainCamera)
    {
        var path = scene.CreateObject("Demo Path").AddComponent<SplinePath>();
        path.SetPoints(PathPoints);
        MarkPath(scene, path);

        var marker = DemoScene.Primitive(scene, "Marker", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.7f), Color.FromHex("#FF7A1A"));
        var nose = DemoScene.Primitive(scene, "Marker Nose", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.25f, 0.2f, 0.4f), Color.FromHex("#3A2A20"));
        nose.Transform.SetParent(marker.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.45f);
        var walker = marker.AddComponent<SplineWalker>();
        walker.Path = path;
        walker.Speed = 4.5f;
        walker.StartDistance = 3f;

        var brain = mainCamera.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0f;
        var mainView = mainCamera.GetComponent<Camera>();
        if (mainView is not null) mainView.CullingMask = ~(1 << CloudLayer);

        var overview = scene.CreateObject("Overview Camera");
        overview.Transform.Position = new Vector3(0f, 5.5f, -6f);
        overview.Transform.LookAt(new Vector3(0f, 0f, 8f));
        var overviewCamera = overview.AddComponent<VirtualCamera>();
        overviewCamera.FieldOfView = 60f;

        var chase = scene.CreateObject("Chase Camera").AddComponent<VirtualCamera>();
        chase.Priority = 9;
        chase.FieldOfView = 55f;
        chase.Follow = marker.Transform;
        chase.LookAt = marker.Transform;
        chase.LookAtOffset = new Vector3(0f, 0.6f, 0f);
        var follow = chase.GameObject.AddComponent<CameraFollow>();
        follow.FollowOffset = new Vector3(0f, 2.4f, -4.8f);
        follow.Damping = new Vector3(0.15f, 0.15f, 0.15f);
        var shake = chase.GameObject.AddComponent<CameraNoise>();

        var clouds = BuildClouds(scene);
        AddTweenedProps(scene);
        AddHud(scene, brain);

        Tween.Sequence(scene)
            .AppendCallback(walker.Restart)
            .InsertCallback(1f, () => Activate(brain, chase, overviewCamera, 2f))
            .InsertCallback(3.3f, () => Shake(scene, shake, 0.75f, 0.25f))
            .InsertCallback(4f, () => Activate(brain, overviewCamera, chase, 1.5f))
            .InsertCallback(6.5f, () => PlayClouds(scene, clouds))
            .AppendInterval(LoopSeconds - 6.5f)
            .SetLoops(-1);
    }

    /// <summary>The game's switch: the old camera down to 9, the brain's blend time set, the new camera up to 11.</summary>
    private static void Activate(CameraBrain brain, VirtualCamera on, VirtualCamera off, float blendTime)
    {
        off.Priority = 9;
        brain.DefaultBlendTime = blendTime;
        on.Priority = 11;
    }

    /// <summary>The game's shake: the noise amplitude up, and back to 0 after some real time.</summary>
    private static void Shake(Scene scene, CameraNoise noise, float intensity, float seconds)
    {
        noise.AmplitudeGain = intensity;
        Tween.DelayedCall(scene, seconds, () => noise.AmplitudeGain = 0f, realTime: true);
    }

    /// <summary>A dot at every metre of the path, placed by travelling along it.</summary>
    private static void MarkPath(Scene scene, SplinePath path)
    {
        var dots = scene.CreateObject("Path Dots");
        var material = new Material(Color.FromHex("#FFE45C"), "Path Dot") { Unlit = true };
        for (var percent = 0.0; ; percent = path.Travel(percent, 1f))
        {
            var sample = path.Evaluate(percent);
            var dot = scene.CreateObject("Dot", dots.Transform);
            dot.Transform.SetPositionAndRotation(sample.Position + new Vector3(0f, 0.02f, 0f), sample.Rotation);
            dot.Transform.LocalScale = new Vector3(0.22f, 0.02f, 0.22f);
            dot.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
            dot.GetComponent<MeshRenderer>()!.Material = material;
            if (percent >= 1.0) break;
        }
    }

    private static CloudOverlay BuildClouds(Scene scene)
    {
        var cameraObject = scene.CreateObject("Cloud Camera");
        cameraObject.Transform.Position = new Vector3(0f, -100f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = 10f;
        camera.CullingMask = 1 << CloudLayer;
        camera.Enabled = false;

        var puffs = new List<(Transform Puff, float Size)>();
        var white = new Material(Color.FromHex("#FFFFFF"), "Cloud") { Unlit = true };
        var shade = new Material(Color.FromHex("#E4ECF5"), "Cloud Shade") { Unlit = true };
        var layout = new (float X, float Y, float Z, float Size)[]
        {
            (-1.6f, -2.4f, 6f, 3.2f), (1.2f, -2.8f, 6.5f, 3.6f), (0f, -1.2f, 7f, 3f), (-2.2f, 0.2f, 7.5f, 2.6f),
            (2.1f, -0.6f, 7f, 2.8f), (-0.6f, 1.4f, 8f, 2.4f), (1.4f, 2.2f, 8.5f, 2.6f), (-1.8f, 2.9f, 8.5f, 2.2f),
        };
        for (var i = 0; i < layout.Length; i++)
        {
            var (x, y, z, size) = layout[i];
            var puff = scene.CreateObject("Cloud Puff", cameraObject.Transform);
            puff.Layer = CloudLayer;
            puff.Transform.LocalPosition = new Vector3(x, y, z);
            puff.Transform.LocalScale = Vector3.Zero;
            var r = puff.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Sphere;
            r.Material = i % 3 == 0 ? shade : white;
            puffs.Add((puff.Transform, size));
        }

        return new CloudOverlay(camera, puffs);
    }

    /// <summary>The game's cloud transition: the overlay camera on, and off again 1.5 s of real time later.</summary>
    private static void PlayClouds(Scene scene, CloudOverlay clouds)
    {
        clouds.Camera.Enabled = true;
        var pop = Tween.Sequence(scene).SetRealTime();
        for (var i = 0; i < clouds.Puffs.Count; i++)
        {
            var (puff, size) = clouds.Puffs[i];
            puff.LocalScale = Vector3.Zero;
            pop.Insert(i * 0.04f, puff.ScaleTo(size, 0.35f).SetEase(Ease.OutBack));
            pop.Insert(1.1f + i * 0.02f, puff.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
        }

        Tween.DelayedCall(scene, 1.5f, () => clouds.Camera.Enabled = false, realTime: true);
    }

    /// <summary>A few props that show the tween library: a bobbing, turning cube and a pulsing beacon.</summary>
    private static void AddTweenedProps(Scene scene)
    {
        var bobber = DemoScene.Primitive(scene, "Bobber", PrimitiveMesh.Cube, new Vector3(-3.2f, 0.6f, 9f), new Vector3(0.8f), Color.FromHex("#8A5CF6"));
        bobber.Transform.LocalMoveY(1.8f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        bobber.Transform.LocalRotateTo(new Vector3(0f, 360f, 0f), 3f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1);

        var beacon = DemoScene.Primitive(scene, "Beacon", PrimitiveMesh.Cylinder, new Vector3(-3.6f, 0.75f, 14f), new Vector3(0.6f, 1.5f, 0.6f), Color.FromHex("#1AC8DB"));
        var material = beacon.GetComponent<MeshRenderer>()!.Material;
        material.ColorTo(scene, Color.FromHex("#FF3D7F"), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        Tween.Sequence(scene)
            .Append(beacon.Transform.PunchScale(new Vector3(0.3f, 0.5f, 0.3f), 0.6f, 6, 0.8f))
            .AppendInterval(1.4f)
            .SetLoops(-1);
    }

    private static void AddHud(Scene scene, CameraBrain brain)
    {
        var hud = scene.CreateObject("Rig Demo HUD");
        var label = hud.AddComponent<TextLabel>();
        label.Space = TextSpace.Screen;
        label.Size = 44f;
        label.ScreenPosition = new Vector2(TextLabel.ReferenceWidth / 2f, 300f);
        label.Color = Color.FromHex("#FFFFFF");
        hud.AddComponent<RigDemoHud>().Brain = brain;
    }

    private sealed record CloudOverlay(Camera Camera, List<(Transform Puff, float Size)> Puffs);
}

/// <summary>
/// Walks its object along a spline path at a steady speed, as the runner will: each frame it
/// travels speed × frame time metres from where it is, then turns towards the path's direction.
/// At either end it turns round and walks back.
/// </summary>
public sealed class SplineWalker : Component
{
    private double _percent;
    private int _direction = 1;

    public SplinePath? Path { get; set; }

    /// <summary>Metres along the path at which the walk begins.</summary>
    public float StartDistance { get; set; }

    public float Speed { get; set; } = 4f;

    /// <summary>Height of the object's centre above the path.</summary>
    public float Height { get; set; } = 0.4f;

    public float TurnRate { get; set; } = 8f;

    protected override void Start() => Restart();

    /// <summary>Puts the object back at <see cref="StartDistance"/> along the path, facing along it.</summary>
    public void Restart()
    {
        if (Path is null) return;
        _direction = 1;
        _percent = Path.Travel(0.0, StartDistance);
        var s = Path.Evaluate(_percent);
        Transform.SetPositionAndRotation(s.Position + s.Up * Height, s.Rotation);
    }

    protected override void Update()
    {
        var path = Path;
        if (path is null || path.Length <= 0f) return;
        var step = Speed * Time.DeltaTime;
        if (_direction > 0)
        {
            _percent = path.Travel(_percent, step);
            if (_percent >= 1.0) _direction = -1;
        }
        else
        {
            _percent = Math.Max(0.0, _percent - step / path.Length);
            if (_percent <= 0.0) _direction = 1;
        }

        var s = path.Evaluate(_percent);
        Transform.Position = s.Position + s.Up * Height;
        var facing = MathEx.LookRotation(s.Forward * _direction, s.Up);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, facing, Math.Clamp(Time.DeltaTime * TurnRate, 0f, 1f));
    }
}

/// <summary>
/// A line on the screen naming the live camera and the blend's progress, written after the camera
/// rig has run in the frame (it runs as a late-update system registered after the rig's).
/// </summary>
public sealed class RigDemoHud : Component, IFrameSystem
{
    private TextLabel? _label;
    private string _shown = "";

    public CameraBrain? Brain { get; set; }

    public void Run(FramePhase phase)
    {
        if (_label is null || Brain?.ActiveCamera is not { } live) return;
        var text = Brain.IsBlending
            ? string.Create(CultureInfo.InvariantCulture, $"{live.Name}  blend {Brain.BlendWeight * 100f:F0}%")
            : live.Name;
        if (text == _shown) return;
        _shown = text;
        _label.Text = text;
    }

    protected override void Start()
    {
        _label = GetComponent<TextLabel>();
        Scene.AddSystem(FramePhase.LateUpdate, this);
    }

    protected override void OnDestroy() => Scene.RemoveSystem(FramePhase.LateUpdate, this);
}
