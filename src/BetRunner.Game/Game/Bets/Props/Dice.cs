using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;

namespace BetRunner.Game.Bets.Props;

/// <summary>
/// One thrown die. The throw tosses it across its table while a turn brings the aimed face up;
/// once it lies still it is pressed down and reads its top face from the six face markers.
/// </summary>
public sealed class Dice : Component
{
    public const float TurnTime = 1.8f;
    public const float ArmDelay = 2f;
    public const float RestSpin = 0.5f;
    public const float PressForce = 40f;

    /// <summary>The die has come to rest: the number on its top face, 1..6.</summary>
    public event Action<int>? OnDiceStop;

    public Rigidbody? rigidbody;

    /// <summary>Entry k marks face k + 1 (a point just off that face's centre).</summary>
    public List<Transform> diceFace = [];

    /// <summary>Entry k is the local Euler rotation that turns face k + 1 upwards.</summary>
    public List<Vector3> rotations = [];

    /// <summary>The throw's impulse: up and along the die's forward (the sideways part is drawn per throw).</summary>
    public Vector3 throwForce = new(0f, 3f, 1f);
    public Vector3 throwTorque;

    /// <summary>The sideways impulse per unit of the drawn -50..49.</summary>
    public float sidewaysScale = 0.01f;

    private bool _isCheck;

    public bool IsChecking => _isCheck;

    /// <summary>Throws the die so that it comes to rest with <paramref name="result"/> up.</summary>
    public void Roll(bool isFake, int result)
    {
        _ = isFake;
        if (result is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(result), result, "a die's face is 1..6");
        var body = rigidbody ?? throw new InvalidOperationException($"die \"{GameObject.Name}\" has no body");
        body.IsKinematic = false;
        var force = Transform.Right * (Random.Range(-50, 50) * sidewaysScale)
            + Vector3.UnitY * throwForce.Y
            + Transform.Forward * throwForce.Z;
        body.AddForce(force, ForceMode.Impulse);
        var turn = rotations[result - 1];
        Transform.LocalRotateTo(turn with { Y = turn.Y + 360f }, TurnTime, RotateMode.Beyond360);
        Tween.DelayedCall(Scene, ArmDelay, () => _isCheck = true).SetTarget(this);
    }

    protected override void Update()
    {
        if (!_isCheck || rigidbody is not { } body) return;
        if (body.AngularVelocity.Length() >= RestSpin) return;
        body.AddForce(-Vector3.UnitY * PressForce);
        _isCheck = false;
        OnDiceStop?.Invoke(TopFace(diceFace));
    }

    /// <summary>The face whose marker stands highest, 1..6; on equal heights the first.</summary>
    public static int TopFace(IReadOnlyList<Transform> markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        if (markers.Count == 0) throw new ArgumentException("a die needs its face markers", nameof(markers));
        var best = 0;
        for (var i = 1; i < markers.Count; i++)
        {
            if (markers[i].Position.Y > markers[best].Position.Y) best = i;
        }

        return best + 1;
    }

    /// <summary>
    /// The faces of a throw: the first uniform 1..6, the second (first + 2k + 1 on a left win,
    /// + 2k on a right win) mod 6 with 0 read as 6, so the sum is odd exactly on a left win.
    /// </summary>
    public static int SecondFace(int first, int k, bool leftWin)
    {
        var face = (first + 2 * k + (leftWin ? 1 : 0)) % 6;
        return face == 0 ? 6 : face;
    }

    protected override void OnDestroy()
    {
        Tween.KillAll(Scene, this);
        Transform.KillTweens();
    }
}
