using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine.CameraRig;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;

namespace BetRunner.Game.Cameras;

/// <summary>
/// Frames the game with its virtual cameras: the start camera over the menu, the game camera
/// behind the runner, one camera per kind of bet station, the finish camera and the two slot
/// cameras. One is live at a time; the brain blends between them. The game camera pulls back as
/// the carried money grows and shakes on obstacle hits; a cloud overlay covers scene changes.
/// </summary>
public sealed class CameraController : Component
{
    public enum CameraType
    {
        StartCamera = 0,
        GameCamera = 1,
        TossBet = 2,
        HorseBet = 3,
        RouletteBet = 4,
        CarRaceBetCamera = 5,
        DiceBet = 6,
        CardGuessCamera = 7,
        BoxBet = 8,
        InvestBet = 9,
        FinishCamera = 10,
        DrinkBet = 11,
        SoccerBet = 12,
        Slot = 13,
        SlotClose = 14,
    }

    public const string ResourcePath = "Camera/cameras";
    private const float CloudSeconds = 1.5f;

    public CameraBrain? brain;
    public Camera? camera;
    public Camera? cloudCamera;

    /// <summary>Shown while the cloud overlay is on; the cloud camera sees only it.</summary>
    public GameObject? cloudParticle;

    public float defaultBlendTime = 1f;
    public float investBlendTime = 1f;
    public Vector3 gameCameraFollowOffset = new(0f, 6.5f, -8.5f);
    public Vector3 gameCameraFollowOffsetChangeMultiplier = new(0f, 0.05f, 0.06f);
    public CameraType activeCameraType = CameraType.StartCamera;

    /// <summary>What one carried bill is worth; given by the money controller. Without it a bill is worth 1.</summary>
    public Func<MoneyValue>? billValue;

    public GameplayController? gameplayController;

    private readonly Dictionary<CameraType, VirtualCamera> _cameras = [];
    private readonly Dictionary<CameraType, Vector3> _lookOffsets = [];
    private int _activeCameraPriority = 11;
    private int _deActiveCameraPriority = 9;
    private int _leftMoney;
    private int _rightMoney;
    private CameraNoise? _shakeCamera;
    private CameraFollow? _gameCameraTransposer;
    private bool _isShaking;
    private Tween _cloudOff;

    public bool IsShaking => _isShaking;

    public bool IsCloudShown => cloudCamera is { Enabled: true };

    /// <summary>Builds the rig described by "Camera/cameras": the brain on <paramref name="render"/> and every virtual camera.</summary>
    public static CameraController Build(Scene scene, Camera render)
    {
        var source = ResourcePath + ".json";
        var data = JsonDom.AsObject(scene.Resources.LoadJson(ResourcePath), source, "(root)");
        var go = scene.CreateObject("Camera Rig");
        var c = go.AddComponent<CameraController>();
        c.camera = render;
        render.CullingMask &= ~(1 << CloudLayer);
        c.brain = render.GameObject.AddComponent<CameraBrain>();
        c.defaultBlendTime = DataRange.Check(JsonDom.RequireFloat(data, "defaultBlendTime", source), source, "defaultBlendTime", 0f, 10f, " s");
        c.investBlendTime = DataRange.Check(JsonDom.RequireFloat(data, "investBlendTime", source), source, "investBlendTime", 0f, 10f, " s");
        c.gameCameraFollowOffset = PrimitiveModel.ReadVector(data, "gameCameraFollowOffset", source, "(root)", c.gameCameraFollowOffset);
        c.gameCameraFollowOffsetChangeMultiplier = PrimitiveModel.ReadVector(data, "gameCameraFollowOffsetChangeMultiplier", source, "(root)", c.gameCameraFollowOffsetChangeMultiplier);

        var list = JsonDom.AsArray(data["cameras"], source, "cameras");
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"cameras[{i}]";
            var entry = JsonDom.AsObject(list[i], source, where);
            var typeName = JsonDom.RequireString(entry, "type", $"{source} {where}");
            if (!Enum.TryParse<CameraType>(typeName, out var type) || !Enum.IsDefined(type))
                throw new DataFormatException($"{source}: \"{where}.type\" is \"{typeName}\", not a camera type");
            if (c._cameras.ContainsKey(type)) throw new DataFormatException($"{source}: \"{where}.type\" repeats \"{typeName}\"");
            c._cameras[type] = c.CreateCamera(scene, go.Transform, type, entry, source, where);
        }

        foreach (var type in Enum.GetValues<CameraType>())
            if (!c._cameras.ContainsKey(type)) throw new DataFormatException($"{source}: \"cameras\" has no entry for \"{type}\"");

        var cloud = scene.CreateObject("Cloud Camera", render.Transform);
        c.cloudCamera = cloud.AddComponent<Camera>();
        c.cloudCamera.Clear = CameraClear.DepthOnly;
        c.cloudCamera.Depth = 10f;
        c.cloudCamera.CullingMask = 1 << CloudLayer;
        c.cloudParticle = BuildClouds(scene, cloud.Transform);
        return c;
    }

    /// <summary>The layer only the cloud camera draws.</summary>
    public const int CloudLayer = 30;

    public VirtualCamera GetCamera(CameraType type) => _cameras.TryGetValue(type, out var cam) ? cam : _cameras[CameraType.StartCamera];

    protected override void Start()
    {
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayStarted += ActivateGameCamera;
            gameplayController.OnGameplayStarted += ResetMoneyCount;
            gameplayController.OnGameplayRevived += ActivateGameCamera;
        }

        Money.MoneyStack.OnMoneyUpdated += UpdateCameraDistance;

        _shakeCamera = GetCamera(CameraType.GameCamera).GetComponent<CameraNoise>();
        _gameCameraTransposer = GetCamera(CameraType.GameCamera).GetComponent<CameraFollow>();
        ActivateGameCamera();
        if (cloudCamera is not null) cloudCamera.Enabled = false;
        if (cloudParticle is not null) cloudParticle.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Money.MoneyStack.OnMoneyUpdated -= UpdateCameraDistance;
        if (gameplayController is null) return;
        gameplayController.OnGameplayStarted -= ActivateGameCamera;
        gameplayController.OnGameplayStarted -= ResetMoneyCount;
        gameplayController.OnGameplayRevived -= ActivateGameCamera;
    }

    /// <summary>Lowers the live camera and raises <paramref name="cameraType"/> with a blend of <paramref name="blendTime"/> seconds (−1: the default, 0: a cut).</summary>
    public void ActivateCamera(CameraType cameraType, float blendTime)
    {
        GetCamera(activeCameraType).Priority = _deActiveCameraPriority;
        activeCameraType = cameraType;
        if (blendTime == -1f) blendTime = cameraType == CameraType.InvestBet ? investBlendTime : defaultBlendTime;
        if (brain is not null) brain.DefaultBlendTime = Math.Max(0f, blendTime);
        GetCamera(cameraType).Priority = _activeCameraPriority;
    }

    public void ActivateGameCamera() => ActivateCamera(CameraType.GameCamera, -1f);

    public void ActivateStartCamera(bool instant = true)
    {
        _ = instant;
        ActivateCamera(CameraType.StartCamera, 0f);
    }

    public void DeActivateCamera(VirtualCamera virtualCamera) => virtualCamera.Priority = _deActiveCameraPriority;

    /// <summary>Makes <paramref name="target"/> the follow and look-at target of every camera but the slot cameras.</summary>
    public void SetCameraTargets(Transform target)
    {
        foreach (var (type, cam) in _cameras)
        {
            if (type is CameraType.Slot or CameraType.SlotClose) continue;
            cam.Follow = target;
            // The aim point rides on the target, so "ahead of the runner" turns with the road.
            var aim = target.Find("Aim " + type)?.GameObject ?? Scene.CreateObject("Aim " + type, target);
            aim.Transform.LocalPosition = _lookOffsets[type];
            cam.LookAt = aim.Transform;
        }
    }

    /// <summary>Pulls the game camera back by the bills carried beyond 30 (at most 100 steps).</summary>
    public void UpdateCameraDistance(bool isLeft, int count, bool isSpend)
    {
        _ = isSpend;
        if (isLeft) _leftMoney = count;
        else _rightMoney = count;
        // The hands' totals are at the bill's exponent; a bill of no value pays for no bill.
        var bill = billValue?.Invoke() ?? MoneyValue.OfBills(1, 1, 0);
        var bills = new MoneyValue(_leftMoney + (long)_rightMoney, bill.Exponent).CountOf(bill);
        var a = (float)Math.Clamp(bills - 30L, 0L, 100L);
        if (_gameCameraTransposer is null) return;
        var offset = _gameCameraTransposer.FollowOffset;
        _gameCameraTransposer.FollowOffset = new Vector3(
            offset.X,
            gameCameraFollowOffset.Y + gameCameraFollowOffsetChangeMultiplier.Y * a,
            gameCameraFollowOffset.Z - gameCameraFollowOffsetChangeMultiplier.Z * a);
    }

    public void ResetMoneyCount()
    {
        _leftMoney = 0;
        _rightMoney = 0;
    }

    /// <summary>Shakes the game camera for <paramref name="time"/> real seconds; ignored while a shake runs.</summary>
    public void ShakeGameCamera(float intensity, float time)
    {
        if (_isShaking || _shakeCamera is null) return;
        _isShaking = true;
        _shakeCamera.AmplitudeGain = intensity;
        Tween.DelayedCall(Scene, time, () =>
        {
            _shakeCamera.AmplitudeGain = 0f;
            _isShaking = false;
        }, realTime: true).SetTarget(this);
    }

    /// <summary>Covers the view with clouds for a moment (real time).</summary>
    public void PlayCloudParticle()
    {
        if (cloudCamera is null) return;
        cloudParticle?.SetActive(true);
        cloudCamera.Enabled = true;
        _cloudOff.Kill();
        _cloudOff = Tween.DelayedCall(Scene, CloudSeconds, () =>
        {
            cloudCamera.Enabled = false;
            cloudParticle?.SetActive(false);
        }, realTime: true).SetTarget(this);
    }

    public void DeactivateCamera()
    {
        if (camera is not null) camera.Enabled = false;
    }

    public void ActivateRenderCamera()
    {
        if (camera is not null) camera.Enabled = true;
    }

    private VirtualCamera CreateCamera(Scene scene, Transform parent, CameraType type, JsonObject entry, string source, string where)
    {
        var go = scene.CreateObject(type + " Camera", parent);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = _deActiveCameraPriority - 1;
        // A field of view of 0 or of 180 degrees and more has no projection.
        cam.FieldOfView = DataRange.Check(JsonDom.OptionalFloat(entry, "fieldOfView", $"{source} {where}", 60f), source, $"{where}.fieldOfView", 1f, 179f, " degrees");
        if (entry["follow"] is not null)
        {
            var follow = go.AddComponent<CameraFollow>();
            follow.FollowOffset = PrimitiveModel.ReadVector(entry, "follow", source, where, Vector3.Zero);
            follow.Damping = PrimitiveModel.ReadVector(entry, "damping", source, where, Vector3.Zero);
            for (var i = 0; i < 3; i++) DataRange.Check(follow.Damping[i], source, $"{where}.damping[{i}]", 0f, 10f, " s");
            _lookOffsets[type] = PrimitiveModel.ReadVector(entry, "look", source, where, Vector3.Zero);
        }
        else
        {
            go.Transform.Position = PrimitiveModel.ReadVector(entry, "position", source, where, Vector3.Zero);
            go.Transform.LookAt(PrimitiveModel.ReadVector(entry, "lookAt", source, where, go.Transform.Position + Vector3.UnitZ));
        }

        if (type == CameraType.GameCamera) go.AddComponent<CameraNoise>();
        return cam;
    }

    /// <summary>White puffs in front of the cloud camera, on the layer only it draws.</summary>
    private static GameObject BuildClouds(Scene scene, Transform cloudCamera)
    {
        var clouds = scene.CreateObject("Clouds", cloudCamera);
        clouds.Layer = CloudLayer;
        var material = new Material(new Color(1f, 1f, 1f, 0.92f), "Cloud") { Unlit = true };
        var puffs = new (float X, float Y, float Size)[] { (-0.9f, 0.9f, 1.6f), (0.6f, 1.1f, 1.8f), (-0.2f, 0.1f, 2.0f), (1.0f, -0.6f, 1.7f), (-1.1f, -0.9f, 1.9f), (0.1f, -1.4f, 1.5f), (1.4f, 0.3f, 1.4f), (-1.5f, 0.0f, 1.3f) };
        foreach (var (x, y, size) in puffs)
        {
            var puff = scene.CreateObject("Puff", clouds.Transform);
            puff.Layer = CloudLayer;
            puff.Transform.LocalPosition = new Vector3(x, y, 2.5f);
            puff.Transform.LocalScale = new Vector3(size);
            var r = puff.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Sphere;
            r.Material = material;
        }

        return clouds;
    }
}
