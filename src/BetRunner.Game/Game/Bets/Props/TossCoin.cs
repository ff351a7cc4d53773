using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Bets.Props;

/// <summary>
/// The tossed coin. The throw sends it up while a turn of two (heads) or two and a half (tails)
/// flips lands it with the aimed face up; once it lies still it is nudged along and reports the
/// face it shows. While the first level's hint is open it never reports.
/// </summary>
public sealed class TossCoin : Component
{
    public const float TurnTime = 2.5f;
    public const float ArmDelay = 3f;
    public const float RestSpin = 0.5f;
    public const float SettleForce = 10f;
    public const float ReportDelay = 0.5f;

    /// <summary>The coin has come to rest: true when heads is up.</summary>
    public event Action<bool>? OnTossStop;

    public Rigidbody? rigidbody;

    /// <summary>The throw's impulse: along the coin's right, up (times 0.8..1.2), along its forward.</summary>
    public Vector3 throwForce = new(0f, 12f, 0f);
    public float throwTorque;

    private bool _isCheck;
    public bool showTip;

    /// <summary>The rest test is armed (the coin was thrown and has not reported yet).</summary>
    public bool IsChecking => _isCheck;

    protected override void Awake()
    {
        PlayerCollisionHandler.OpenTip += SetTipState;
        GameplayPanel.CloseTip += SetTipState;
    }

    protected override void OnDestroy()
    {
        PlayerCollisionHandler.OpenTip -= SetTipState;
        GameplayPanel.CloseTip -= SetTipState;
        Tween.KillAll(Scene, this);
        Transform.KillTweens();
    }

    /// <summary>The first-level hint opened (true) or closed (false).</summary>
    public void SetTipState(bool enable) => showTip = enable;

    /// <summary>Throws the coin so that it lands heads up (<paramref name="isHead"/>) or tails up.</summary>
    public void TossACoin(bool isFake, bool isHead)
    {
        _ = isFake;
        var body = rigidbody ?? throw new InvalidOperationException($"coin \"{GameObject.Name}\" has no body");
        body.IsKinematic = false;
        var force = Vector3.Normalize(Transform.Right) * throwForce.X
            + Vector3.UnitY * throwForce.Y * Random.Range(0.8f, 1.2f)
            + Vector3.Normalize(Transform.Forward) * throwForce.Z;
        body.AddForce(force, ForceMode.Impulse);
        var euler = Transform.LocalEulerAngles;
        Transform.LocalRotateTo(euler with { X = euler.X + (isHead ? 720f : 900f) }, TurnTime, RotateMode.Beyond360);
        Tween.DelayedCall(Scene, ArmDelay, () => _isCheck = true).SetTarget(this);
    }

    protected override void Update()
    {
        if (!_isCheck || showTip || rigidbody is not { } body) return;
        if (body.AngularVelocity.Length() >= RestSpin) return;
        _isCheck = false;
        body.AddForce(Vector3.Normalize(Transform.Forward) * SettleForce);
        Tween.DelayedCall(Scene, ReportDelay, () => OnTossStop?.Invoke(Transform.Up.Y > 0f)).SetTarget(this);
    }
}
