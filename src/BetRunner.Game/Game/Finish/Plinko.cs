using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Finish;

/// <summary>The kind of a plinko slot.</summary>
public enum BoxType
{
    /// <summary>A bet slot, red (left win) or blue (right win).</summary>
    Color = 0,

    /// <summary>A finish slot with a multiplier.</summary>
    Multiply = 1,
}

/// <summary>
/// A pin board: a ball falls through rows of pins into the slots at the bottom. As a bet it is
/// launched sideways at one of six speeds (three aimed at red, three at blue, though the pins have
/// the last word); at the finish it swings above the pins until the drop. A ball that comes to rest
/// on a pin is pushed on, frame after frame, until it moves.
/// </summary>
public sealed class Plinko : Component
{
    public const string BallTag = "Ball";

    /// <summary>Launch speeds of a bet at the unit board: three aimed at red, three at blue.</summary>
    public static readonly float[] PredefinedForces = [-0.5913f, -0.41f, -0.4199f, -0.599f, -0.4497f, 0.4231f];

    public Rigidbody? ball;

    /// <summary>When not 0, the bet's launch speed instead of the six.</summary>
    public float predefinedForce;

    /// <summary>The board's size against the unit board the speeds and the swing are given for.</summary>
    public float scale = 1f;

    private readonly List<float> _predefinedForce = [.. PredefinedForces];
    private float _predefinedMax = 0.15f;
    private float _startTime;
    private bool _counterEnabled;
    private bool _speedZero;
    private Tween _swing;

    /// <summary>The ball is in a bet slot: true when the slot is red.</summary>
    public event Action<bool>? OnBallStop;

    /// <summary>The ball is in a finish slot: its multiplier.</summary>
    public event Action<float>? OnMultiplierBallStop;

    public bool IsWatching => _counterEnabled;

    public bool IsSwinging => _swing.IsActive;

    /// <summary>Pushes given to a ball at rest so far.</summary>
    public int Nudges { get; private set; }

    /// <summary>The half width of the swing, in the board's units.</summary>
    public float SwingHalfWidth => _predefinedMax * scale;

    /// <summary>The bet's launch: a sideways speed aimed at red or blue, then gravity.</summary>
    public void StartPlinko(bool isFake, bool isRed)
    {
        _ = isFake;
        var speed = predefinedForce != 0f ? predefinedForce : _predefinedForce[Random.Range(isRed ? 0 : 3, isRed ? 3 : 6)];
        Launch(speed * scale);
    }

    /// <summary>The swing to the right edge, then on to the left, until the drop.</summary>
    public void StartRightMove() => SwingTo(1f);

    public void StartLeftMove() => SwingTo(-1f);

    private void SwingTo(float side)
    {
        if (ball is null) return;
        var duration = 5f * (_predefinedMax - side * Transform.LocalPosition.X / MathF.Max(scale, 1e-3f));
        _swing.Kill();
        _swing = ball.Transform.LocalMoveX(side * SwingHalfWidth, MathF.Max(0.05f, duration)).SetEase(Ease.Linear)
            .OnComplete(() => SwingTo(-side));
    }

    /// <summary>The drop: the swing stops, the ball falls with a small sideways speed, and the rest watch starts.</summary>
    public void StartFinishPlinko()
    {
        _swing.Kill();
        if (ball is null) return;
        ball.GameObject.Tag = BallTag;
        var r = Random.Range(0.125f, 0.225f) * scale;
        Launch(Random.Range(0, 2) == 0 ? r : -r);
        _counterEnabled = true;
        _speedZero = false;
    }

    /// <summary>Puts the ball at <paramref name="localPosition"/>, held still without gravity.</summary>
    public void Hold(Vector3 localPosition)
    {
        _swing.Kill();
        _counterEnabled = false;
        if (ball is null) return;
        ball.IsKinematic = true;
        ball.UseGravity = false;
        ball.Transform.LocalPosition = localPosition;
        ball.Transform.LocalRotation = Quaternion.Identity;
    }

    private void Launch(float localSpeed)
    {
        if (ball is null) return;
        ball.GameObject.Tag = BallTag;
        ball.IsKinematic = false;
        ball.UseGravity = true;
        ball.Velocity = Transform.TransformDirection(new Vector3(localSpeed, 0f, 0f));
        ball.AngularVelocity = Vector3.Zero;
        ball.WakeUp();
    }

    protected override void Update()
    {
        if (!_counterEnabled || ball is null) return;
        if (ball.Velocity.LengthSquared() >= 0.0001f && !ball.IsSleeping)
        {
            _speedZero = false;
            return;
        }

        var now = Time.Time;
        if (!_speedZero)
        {
            _speedZero = true;
            _startTime = now;
            return;
        }

        if (now - _startTime >= 1f) return;
        Nudge();
        _startTime = now;
    }

    /// <summary>A push sideways, the way the ball was going (to the left when it was not going right).</summary>
    public void Nudge()
    {
        if (ball is null) return;
        var localX = Transform.InverseTransformDirection(ball.Velocity).X;
        var r = Random.Range(0.125f, 0.225f) * scale;
        ball.WakeUp();
        ball.AddForce(Transform.TransformDirection(new Vector3(localX > 0f ? r : -r, 0f, 0f)), ForceMode.VelocityChange);
        Nudges++;
    }

    /// <summary>The ball is in a bet slot: the result 0.3 s later.</summary>
    public void FinishGame(bool isRed) => Tween.DelayedCall(Scene, 0.3f, () => OnBallStop?.Invoke(isRed)).SetTarget(this);

    /// <summary>The ball is in a finish slot: the watch stops and the multiplier is raised 0.1 s later.</summary>
    public void FinishEndGame(float multiplier)
    {
        _counterEnabled = false;
        Tween.DelayedCall(Scene, 0.1f, () => OnMultiplierBallStop?.Invoke(multiplier)).SetTarget(this);
    }

    protected override void OnDestroy()
    {
        _swing.Kill();
        Tween.KillAll(Scene, this);
    }
}

/// <summary>A slot at the bottom of a plinko board: it counts the ball once, until a golden turn opens it again.</summary>
public sealed class PlinkoBox : Component, ITriggerListener
{
    public BoxType type;
    public Plinko? plinko;
    public bool isRed;
    public float multiplier = 1f;
    public Engine.Rendering.TextLabel? text;

    /// <summary>The slot's celebration (its label's animator).</summary>
    public Animator? textAnimator;

    private bool _isActive = true;

    public bool IsActive => _isActive;

    public int Counted { get; private set; }

    protected override void Start() => GoldenWheelTurn.OnGoldenWheelSelected += StartPlinkoBox;

    protected override void OnDestroy() => GoldenWheelTurn.OnGoldenWheelSelected -= StartPlinkoBox;

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!_isActive || !other.GameObject.CompareTag(Plinko.BallTag)) return;
        _isActive = false;
        other.GameObject.Tag = "Untagged";
        Counted++;
        if (type == BoxType.Multiply)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"===========multiplier{multiplier}"));
            plinko?.FinishEndGame(multiplier);
            if (textAnimator is not null) textAnimator.Enabled = true;
        }
        else
        {
            plinko?.FinishGame(isRed);
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A granted golden turn opens the labelled slots again.</summary>
    public void StartPlinkoBox(bool isSelected)
    {
        if (!isSelected || text is null) return;
        if (textAnimator is not null) textAnimator.Enabled = false;
        _isActive = true;
    }
}
