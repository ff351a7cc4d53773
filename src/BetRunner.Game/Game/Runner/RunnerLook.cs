using System.Numerics;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Runner;

/// <summary>What the runner's face shows.</summary>
public enum RunnerMood
{
    Neutral = 0,
    Smile = 1,
    Frown = 2,
}

/// <summary>
/// Decides the runner's mood from the two hands' totals: a smile when the bills carried grow, a
/// frown when they shrink (a shred, a gate that takes, an obstacle), back to neutral after a
/// while. The hands' totals are compared once a frame, so a bill sent from one hand to the other
/// (a loss in one and a gain in the other within the same frame) changes nothing.
/// </summary>
public sealed class MoodTracker
{
    /// <summary>How long a smile or a frown stays after the last change, in seconds.</summary>
    public const float HoldSeconds = 1.4f;

    private int _left;
    private int _right;
    private int _lastCombined;
    private float _until = float.NegativeInfinity;

    public RunnerMood Mood { get; private set; }

    /// <summary>When set, money changes are ignored and the mood stays as it was put (the end of a run).</summary>
    public bool Locked { get; private set; }

    public void OnMoneyUpdated(bool isLeft, int totalMoney)
    {
        if (isLeft) _left = totalMoney;
        else _right = totalMoney;
    }

    /// <summary>Compares this frame's totals with the last frame's; <paramref name="now"/> in seconds.</summary>
    public void EndOfFrame(float now)
    {
        var combined = _left + _right;
        if (!Locked)
        {
            if (combined > _lastCombined) Set(RunnerMood.Smile, now);
            else if (combined < _lastCombined) Set(RunnerMood.Frown, now);
            else if (now >= _until) Mood = RunnerMood.Neutral;
        }

        _lastCombined = combined;
    }

    /// <summary>Holds <paramref name="mood"/> from now on, whatever the money does (a win or a loss at the end).</summary>
    public void Lock(RunnerMood mood)
    {
        Mood = mood;
        Locked = true;
    }

    private void Set(RunnerMood mood, float now)
    {
        Mood = mood;
        _until = now + HoldSeconds;
    }
}

/// <summary>
/// The runner's face: eyes, brows and a three-piece mouth whose corners turn up for a smile and
/// down for a frown. It listens to the hands' class-wide money event and to the game's state
/// (a win keeps the smile, a loss the frown).
/// </summary>
public sealed class RunnerFace : Component
{
    private const float CornerDegrees = 28f;
    private const float CornerLift = 0.014f;
    private const float BrowDegrees = 14f;

    private readonly MoodTracker _mood = new();
    private Transform? _mouthLeft;
    private Transform? _mouthRight;
    private Transform? _browLeft;
    private Transform? _browRight;
    private Vector3 _mouthLeftRest;
    private Vector3 _mouthRightRest;
    private float _shown;
    private GameManager? _manager;

    public RunnerMood Mood => _mood.Mood;

    /// <summary>How far the mouth is turned, -1 a full frown to 1 a full smile (it eases there).</summary>
    public float MouthCurve => _shown;

    protected override void Start()
    {
        _mouthLeft = Transform.Find("Body/Face/Mouth Left");
        _mouthRight = Transform.Find("Body/Face/Mouth Right");
        _browLeft = Transform.Find("Body/Face/Left Brow");
        _browRight = Transform.Find("Body/Face/Right Brow");
        if (_mouthLeft is not null) _mouthLeftRest = _mouthLeft.LocalPosition;
        if (_mouthRight is not null) _mouthRightRest = _mouthRight.LocalPosition;
        MoneyStack.OnMoneyUpdated += OnMoneyUpdated;
        PlayerController.OnRoadFinished += OnRoadFinished;
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        MoneyStack.OnMoneyUpdated -= OnMoneyUpdated;
        PlayerController.OnRoadFinished -= OnRoadFinished;
        if (_manager is not null) _manager.OnGameStateChanged -= OnGameStateChanged;
    }

    private void OnMoneyUpdated(bool isLeft, int totalMoney, bool isSpend) => _mood.OnMoneyUpdated(isLeft, totalMoney);

    // The finish takes the bills off the hands to count them: that is no loss to frown at.
    private void OnRoadFinished() => _mood.Lock(RunnerMood.Smile);

    private void OnGameStateChanged(GameState from, GameState to)
    {
        if (to == GameState.FinishSuccess) _mood.Lock(RunnerMood.Smile);
        else if (to == GameState.FinishFail) _mood.Lock(RunnerMood.Frown);
    }

    protected override void LateUpdate()
    {
        _mood.EndOfFrame(Time.Time);
        var target = _mood.Mood switch { RunnerMood.Smile => 1f, RunnerMood.Frown => -1f, _ => 0f };
        _shown = MathEx.MoveTowards(_shown, target, Time.UnscaledDeltaTime * 8f);
        var angle = _shown * CornerDegrees;
        var lift = _shown * CornerLift;
        if (_mouthLeft is not null)
        {
            _mouthLeft.LocalRotation = MathEx.Euler(0f, 0f, -angle);
            _mouthLeft.LocalPosition = _mouthLeftRest + new Vector3(0f, lift, 0f);
        }

        if (_mouthRight is not null)
        {
            _mouthRight.LocalRotation = MathEx.Euler(0f, 0f, angle);
            _mouthRight.LocalPosition = _mouthRightRest + new Vector3(0f, lift, 0f);
        }

        // A frown knits the brows down towards the nose; a smile lifts their inner ends a little.
        var brow = -_shown * BrowDegrees;
        if (_browLeft is not null) _browLeft.LocalRotation = MathEx.Euler(0f, 0f, brow);
        if (_browRight is not null) _browRight.LocalRotation = MathEx.Euler(0f, 0f, -brow);
    }
}

/// <summary>What the runner's whole body does besides walking.</summary>
public enum RunnerPose
{
    Stand = 0,
    Cheer = 1,
    Slump = 2,
}

/// <summary>
/// Swings the legs and the arms and bobs the body while the runner walks, lets the piles in the
/// hands sway a little with the stride (taller piles sway further at the top), and stands still
/// otherwise; a win throws the arms up with a hop, a loss slumps the body.
/// </summary>
public sealed class RunnerWalk : Component
{
    private const float StrideMetres = 1.4f;
    private const float LegSwingDegrees = 32f;
    private const float ArmSwingDegrees = 9f;
    private const float ArmRestDegrees = -70f;
    private const float PileSwayDegrees = 1.6f;

    public PlayerController? runner;

    private Transform? _leftLeg;
    private Transform? _rightLeg;
    private Transform? _body;
    private Transform? _leftArm;
    private Transform? _rightArm;
    private Transform? _leftPile;
    private Transform? _rightPile;
    private Vector3 _bodyRest;
    private float _phase;
    private float _amount;
    private float _poseWeight;
    private float _poseTime;
    private GameManager? _manager;

    public RunnerPose Pose { get; private set; }

    protected override void Start()
    {
        _leftLeg = Transform.Find("Left Leg");
        _rightLeg = Transform.Find("Right Leg");
        _body = Transform.Find("Body");
        _leftArm = Transform.Find("Body/Left Arm");
        _rightArm = Transform.Find("Body/Right Arm");
        _leftPile = Transform.Find("Left Hand")?.GameObject.GetComponent<MoneyStack>()?.stackPoint;
        _rightPile = Transform.Find("Right Hand")?.GameObject.GetComponent<MoneyStack>()?.stackPoint;
        if (_body is not null) _bodyRest = _body.LocalPosition;
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnGameStateChanged -= OnGameStateChanged;
    }

    private void OnGameStateChanged(GameState from, GameState to)
    {
        var pose = to switch { GameState.FinishSuccess => RunnerPose.Cheer, GameState.FinishFail => RunnerPose.Slump, _ => RunnerPose.Stand };
        if (pose == Pose) return;
        Pose = pose;
        _poseTime = 0f;
    }

    protected override void Update()
    {
        var speed = runner?.CurrentSpeed ?? 0f;
        // Ease in and out of the stride so stopping does not snap the legs.
        _amount = MathEx.MoveTowards(_amount, speed > 0.05f ? 1f : 0f, Time.DeltaTime * 4f);
        _phase += speed / StrideMetres * MathF.PI * Time.DeltaTime;
        // The end panels stop game time while they show, so the pose runs in real time.
        _poseTime += Time.UnscaledDeltaTime;
        _poseWeight = MathEx.MoveTowards(_poseWeight, Pose == RunnerPose.Stand ? 0f : 1f, Time.UnscaledDeltaTime * 4f);

        var swing = MathF.Sin(_phase) * LegSwingDegrees * _amount;
        if (_leftLeg is not null) _leftLeg.LocalRotation = MathEx.Euler(swing, 0f, 0f);
        if (_rightLeg is not null) _rightLeg.LocalRotation = MathEx.Euler(-swing, 0f, 0f);

        // Arms swing against the legs; a cheer raises them high and waves them, a slump lets them hang.
        var armSwing = MathF.Sin(_phase) * ArmSwingDegrees * _amount;
        var (poseArm, wave, hop, lean, sink) = Pose switch
        {
            RunnerPose.Cheer => (-165f, MathF.Sin(_poseTime * 11f) * 12f, MathF.Abs(MathF.Sin(_poseTime * 6f)) * 0.2f, -6f, 0f),
            RunnerPose.Slump => (-8f, 0f, 0f, 24f, -0.12f),
            _ => (ArmRestDegrees, 0f, 0f, 0f, 0f),
        };
        var w = _poseWeight;
        var armBase = ArmRestDegrees + (poseArm - ArmRestDegrees) * w;
        if (_leftArm is not null) _leftArm.LocalRotation = MathEx.Euler(armBase - armSwing + wave * w, 0f, Pose == RunnerPose.Cheer ? -18f * w : 0f);
        if (_rightArm is not null) _rightArm.LocalRotation = MathEx.Euler(armBase + armSwing - wave * w, 0f, Pose == RunnerPose.Cheer ? 18f * w : 0f);

        if (_body is not null)
        {
            var bob = MathF.Abs(MathF.Sin(_phase)) * 0.06f * _amount;
            _body.LocalPosition = _bodyRest + new Vector3(0f, bob + (hop + sink) * w, 0f);
            _body.LocalRotation = MathEx.Euler(lean * w, 0f, 0f);
        }

        // The piles lean a little with each step, opposite ways, as if carried by a walking person.
        var sway = MathF.Sin(_phase) * PileSwayDegrees * _amount;
        var nod = MathF.Sin(_phase * 2f) * PileSwayDegrees * 0.5f * _amount;
        if (_leftPile is not null) _leftPile.LocalRotation = MathEx.Euler(nod, 0f, sway);
        if (_rightPile is not null) _rightPile.LocalRotation = MathEx.Euler(nod, 0f, -sway);
    }
}
