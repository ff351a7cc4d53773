using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Audio;

namespace BetRunner.Game.Bets.Props;

/// <summary>
/// The kicked football: it flies to a landing point between the uprights (a score) or beside
/// them (a miss) along its height curve, spinning; a score sets off the confetti half-way.
/// </summary>
public sealed class FootBallBall : Component
{
    public const float CallbackDelay = 0.5f;

    /// <summary>The flight's height over the normalised flight time 0..1.</summary>
    public AnimationCurve heightCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 4f), new Keyframe(1f, 2f));
    public Transform? minSuccessfulPositionTransform;
    public Transform? maxSuccessfulPositionTransform;

    /// <summary>Its y and z are the landing height and depth.</summary>
    public Transform? finishPositionTransform;
    public ParticleSystem? particleSystem;
    public float throwTime = 3f;

    /// <summary>The landing point of the last kick.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>Picks the landing x: within the uprights for a score, 1 to 2 beyond one of them for a miss.</summary>
    public float TargetX(bool isSuccessful)
    {
        var min = Require(minSuccessfulPositionTransform, "minSuccessfulPositionTransform").Position.X;
        var max = Require(maxSuccessfulPositionTransform, "maxSuccessfulPositionTransform").Position.X;
        if (isSuccessful) return Random.Range(min, max);
        return Random.Range(0, 2) == 0 ? Random.Range(max + 1f, max + 2f) : Random.Range(min - 2f, min - 1f);
    }

    /// <summary>Kicks the ball; <paramref name="onFinishedCallback"/> runs half a second after it lands.</summary>
    public void ThrowBall(bool isSuccessful, Action onFinishedCallback)
    {
        var finish = Require(finishPositionTransform, "finishPositionTransform").Position;
        var start = Transform.Position;
        Target = new Vector3(TargetX(isSuccessful), finish.Y, finish.Z);
        var distance = Target - start;
        var heightFactor = Random.Range(0.8f, 1.2f);
        var spin = Transform.Right * Random.Range(360, 720) + Random.InsideUnitSphere * Random.Range(180, 500);
        Transform.RotateTo(spin, throwTime, RotateMode.Beyond360).SetEase(Ease.InOutCubic);
        Tween.Float(Scene, 0f, 1f, throwTime, t =>
        {
            var p = start + t * distance;
            Transform.Position = p with { Y = start.Y + heightCurve.Evaluate(t) * heightFactor };
        }).SetEase(Ease.Linear).SetTarget(this).OnComplete(() =>
        {
            if (!isSuccessful) SoundManager.inst.PlaySound(SoundNames.GameSave);
            Tween.DelayedCall(Scene, CallbackDelay, onFinishedCallback).SetTarget(this);
        });
        if (isSuccessful)
        {
            Tween.DelayedCall(Scene, throwTime / 2f, () =>
            {
                SoundManager.inst.PlaySound(SoundNames.GameGoal);
                particleSystem?.Play();
            }).SetTarget(this);
        }
    }

    private Transform Require(Transform? t, string field) =>
        t ?? throw new InvalidOperationException($"football \"{GameObject.Name}\" has no {field}");

    protected override void OnDestroy()
    {
        Tween.KillAll(Scene, this);
        Transform.KillTweens();
    }
}
