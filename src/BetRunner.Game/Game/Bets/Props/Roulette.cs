using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Bets.Props;

/// <summary>
/// The roulette: a wheel of 16 pockets turning under a ball that runs round the bowl's track.
/// The spin turns the wheel by a whole turn (red) or a whole turn and three pockets (black) while
/// the ball orbits the other way; the ball then slows, is pushed towards the hub and drops into
/// the pocket beneath it, whose colour is reported once the ball lies still. The object's
/// position is the roulette's centre.
/// </summary>
public sealed class Roulette : Component
{
    public const int Pockets = 16;
    public const float PocketDegrees = 360f / Pockets;
    public const float TurnTime = 3f;
    public const float SlowTime = 1.1f;
    public const float PushForce = 25f;
    public const float ArmDelay = 0.5f;
    public const float ReadDelay = 0.25f;
    public const float RestSpeed = 0.1f;
    public const float OrbitSpeed = 360f;

    /// <summary>The ball has come to rest: true when its pocket is red.</summary>
    public event Action<bool>? OnBallStop;

    /// <summary>The turning wheel's body (kinematic); its forward marks the border before pocket 0.</summary>
    public Rigidbody? rigidbody;
    public Rigidbody? ball;

    private bool _isCheck;
    private float _counter;

    public bool IsChecking => _isCheck;

    /// <summary>Degrees the ball has orbited in the current phase of the spin.</summary>
    public float Counter => _counter;

    /// <summary>The orbit's length before the slow-down: 1080° for red, 1060° for black.</summary>
    public static float OrbitLimit(bool isRed) => isRed ? 1080f : 1060f;

    /// <summary>The wheel's turn: a whole turn for red, a whole turn and three pockets for black.</summary>
    public static float WheelTurn(bool isRed) => isRed ? 360f : 427.5f;

    /// <summary>The pocket of a ball seen at <paramref name="degrees"/> from the wheel's forward: truncated, negative angles wrapped.</summary>
    public static int Pocket(float degrees)
    {
        if (degrees < 0f) degrees += 360f;
        return Math.Clamp((int)(degrees / PocketDegrees), 0, Pockets - 1);
    }

    public static bool IsRed(int pocket) => pocket % 2 == 0;

    /// <summary>The signed angle about world up from <paramref name="from"/> to <paramref name="to"/>, −180..180.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        from.Y = 0f;
        to.Y = 0f;
        var sin = Vector3.Dot(Vector3.Cross(from, to), Vector3.UnitY);
        return MathF.Atan2(sin, Vector3.Dot(from, to)) * MathEx.Rad2Deg;
    }

    /// <summary>The direction at <paramref name="degrees"/> from <paramref name="forward"/> in the sense of <see cref="SignedAngle"/>.</summary>
    public static Vector3 Direction(Vector3 forward, float degrees)
    {
        var r = degrees * MathEx.Deg2Rad;
        return MathF.Cos(r) * forward + MathF.Sin(r) * Vector3.Cross(Vector3.UnitY, forward);
    }

    /// <summary>The pocket under the ball now.</summary>
    public int BallPocket()
    {
        var wheel = rigidbody ?? throw new InvalidOperationException("the roulette has no wheel");
        var b = ball ?? throw new InvalidOperationException("the roulette has no ball");
        return Pocket(SignedAngle(wheel.Transform.Forward, b.Transform.Position - Transform.Position));
    }

    public void RotateRoulette(bool isFake, bool isRed)
    {
        _ = isFake;
        var wheel = rigidbody ?? throw new InvalidOperationException("the roulette has no wheel");
        var b = ball ?? throw new InvalidOperationException("the roulette has no ball");
        b.IsKinematic = false;
        _counter = 0f;
        var limit = OrbitLimit(isRed);
        wheel.Transform.LocalRotateTo(new Vector3(0f, WheelTurn(isRed), 0f), TurnTime, RotateMode.Beyond360)
            .SetEase(Ease.InOutQuart)
            .OnUpdate(() =>
            {
                if (_counter >= limit) return;
                var step = OrbitSpeed * Time.DeltaTime;
                _counter += step;
                if (_counter > limit) step += _counter - limit;
                Orbit(b, step);
            })
            .OnComplete(() => SlowDown(b));
    }

    private void SlowDown(Rigidbody b)
    {
        b.IsKinematic = false;
        Log.Info("roulette " + _counter.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        _counter = 0f;
        var e = 1f;
        Tween.Float(Scene, 1f, 0f, SlowTime, v => e = v).SetTarget(this).OnUpdate(() =>
        {
            if (_counter < 360f)
            {
                var step = OrbitSpeed * Time.DeltaTime * e;
                _counter += step;
                if (_counter > 360f) step += _counter - 360f;
                Orbit(b, step);
            }

            _counter += OrbitSpeed * Time.DeltaTime * e;
        }).OnComplete(() =>
        {
            var towards = rigidbody!.Transform.Position - b.Transform.Position;
            towards.Y = 0f;
            if (towards.LengthSquared() > 1e-8f) b.AddForce(Vector3.Normalize(towards) * PushForce);
            Tween.DelayedCall(Scene, ArmDelay, () => _isCheck = true).SetTarget(this);
        });
    }

    /// <summary>Moves the ball round the roulette's centre about the world's down axis.</summary>
    private void Orbit(Rigidbody b, float degrees)
    {
        var centre = Transform.Position;
        var turn = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, degrees * MathEx.Deg2Rad);
        b.Transform.Position = centre + Vector3.Transform(b.Transform.Position - centre, turn);
        b.Velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        // The wheel is driven, so it is the ball that has to lie still before its pocket is read.
        if (!_isCheck || ball is not { } b || b.Velocity.Length() >= RestSpeed) return;
        _isCheck = false;
        Tween.DelayedCall(Scene, ReadDelay, () => OnBallStop?.Invoke(IsRed(BallPocket()))).SetTarget(this);
    }

    protected override void OnDestroy()
    {
        Tween.KillAll(Scene, this);
        rigidbody?.Transform.KillTweens();
    }
}
