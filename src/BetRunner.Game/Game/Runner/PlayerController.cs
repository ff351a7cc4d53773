using System.Numerics;
using BetRunner.Engine.Splines;
using BetRunner.Engine.Tweening;
using BetRunner.Engine;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Runner;

/// <summary>
/// The runner: walks the level's chain of spline paths at a constant speed once the run starts,
/// slows down and speeds up for the bets, and reports the end of the road once.
/// </summary>
public sealed class PlayerController : Component
{
    public bool isActive;
    public SplinePath? splineComputer;
    public List<SplinePath> splineList = [];

    /// <summary>The character's model, the camera's target and a second marker that follows the runner.</summary>
    public Transform? player;
    public Transform? tracker;
    public Transform? tracker2;

    public float startDistance = 3f;
    public float trackerCoef = 0.5f;
    public float moveSpeed = 4f;
    public float rotationLerpSpeed = 5f;

    public GameplayController? gameplayController;
    public GameSettings? activeGameSettings;

    public CameraController? cameraController;

    private double _percent;
    private float _speedMultiplier = 1f;
    private float _currentSpeed;
    private float _totalTravel;
    private int _splineIndex;
    private bool _isRoadFinished;
    private Tween _speedTween;

    /// <summary>Raised once, when the runner reaches the end of the last path.</summary>
    public static event Action? OnRoadFinished
    {
        add => State.OnRoadFinished += value;
        remove => State.OnRoadFinished -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Action? OnRoadFinished;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public double Percent => _percent;

    public int SplineIndex => _splineIndex;

    public float SpeedMultiplier => _speedMultiplier;

    /// <summary>Metres a second the runner walks now.</summary>
    public float CurrentSpeed => isActive && !_isRoadFinished ? _currentSpeed * _speedMultiplier : 0f;

    public bool IsRoadFinished => _isRoadFinished;

    protected override void Start()
    {
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayStarted += StartPlayer;
            gameplayController.OnGameplayRevived += StartPlayer;
            gameplayController.OnGameplayFinished += StopPlayer;
        }

        // Both hands ran empty: the run ends 2 s later, and the runner slows to a stop meanwhile
        // instead of walking on and stopping dead when the end is announced.
        Money.MoneyStack.OnFailed += StopPlayer;

        _splineIndex = 0;
        splineComputer = splineList.Count > 0 ? splineList[0] : null;
        if (activeGameSettings is not null) moveSpeed = activeGameSettings.forwardSpeed;
        _currentSpeed = 0f;
        PositionPlayerInitially(startDistance);
        SetCamera();
    }

    protected override void OnDestroy()
    {
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayStarted -= StartPlayer;
            gameplayController.OnGameplayRevived -= StartPlayer;
            gameplayController.OnGameplayFinished -= StopPlayer;
        }

        Money.MoneyStack.OnFailed -= StopPlayer;
        _speedTween.Kill();
        foreach (var t in new[] { player, tracker, tracker2 })
            if (t is not null) t.KillTweens();
    }

    protected override void Update()
    {
        if (isActive && _currentSpeed != 0f && !_isRoadFinished) Move();
    }

    public void StartPlayer()
    {
        isActive = true;
        _speedTween.Kill();
        _speedMultiplier = 1f;
        _currentSpeed = moveSpeed;
    }

    /// <summary>The carried money ran out: slow to a stop over a second.</summary>
    public void StopPlayer()
    {
        AnimateSpeed(1f, 0f, 1f).OnComplete(() => isActive = false);
    }

    /// <summary>The run ended: stop at once.</summary>
    public void StopPlayer(bool success)
    {
        _ = success;
        isActive = false;
    }

    /// <summary>Eases the speed factor to <paramref name="speedMultiplier"/> over <paramref name="duration"/> game seconds.</summary>
    public void StopTime(float duration, float speedMultiplier) => AnimateSpeed(_speedMultiplier, speedMultiplier, duration);

    public void Continue() => AnimateSpeed(0f, 1f, 0.75f);

    public void SetSpline(SplinePath spline) => splineComputer = spline;

    public void SetSplineList(List<SplinePath> splines) => splineList = splines;

    public void Move()
    {
        if (splineComputer is null) return;
        if (_percent >= 0.99 && !GetNextSpline()) return;

        _totalTravel += _currentSpeed * _speedMultiplier * Time.DeltaTime;
        _percent = splineComputer.Travel(0.0, _totalTravel);
        var sample = splineComputer.Evaluate(_percent);
        Transform.Position = sample.Position;
        var target = MathEx.LookRotation(sample.Forward, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(Time.DeltaTime * rotationLerpSpeed, 0f, 1f));
    }

    /// <summary>
    /// Moves on to the next path. The rest of the old path becomes a negative distance, so the
    /// runner waits at the new start for as long as it would have taken to walk it. At the end
    /// of the last path the road is finished, once.
    /// </summary>
    public bool GetNextSpline()
    {
        _totalTravel = -splineComputer!.CalculateLength(_percent, 1.0);
        _percent = 0.0;
        _splineIndex++;
        if (_splineIndex >= splineList.Count)
        {
            _isRoadFinished = true;
            State.OnRoadFinished?.Invoke();
            return false;
        }

        splineComputer = splineList[_splineIndex];
        return true;
    }

    public void PositionPlayerInitially(float distance)
    {
        if (splineComputer is null) return;
        _totalTravel = distance;
        _percent = splineComputer.Travel(0.0, distance);
        var position = splineComputer.EvaluatePosition(_percent);
        var ahead = splineComputer.EvaluatePosition(_percent + 0.005);
        foreach (var t in new[] { Transform, tracker2, tracker })
        {
            if (t is null) continue;
            t.Position = position;
            t.LookAt(ahead);
        }

        if (tracker is not null && player is not null)
            tracker.LocalPosition = tracker.LocalPosition with { X = player.LocalPosition.X * trackerCoef };
    }

    public void SetCamera()
    {
        if (tracker is not null) cameraController?.SetCameraTargets(tracker);
    }

    private Tween AnimateSpeed(float from, float to, float duration)
    {
        _speedTween.Kill();
        _speedMultiplier = from;
        _speedTween = Tween.Float(Scene, from, to, duration, v => _speedMultiplier = v).SetTarget(this);
        return _speedTween;
    }
}
