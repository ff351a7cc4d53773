using System.Numerics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;
using BetRunner.Engine;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;

namespace BetRunner.Game.Runner;

/// <summary>
/// Sits on the runner's trigger volume and reacts to what the runner walks into: an input-pause
/// volume blocks moving bills between the hands for half a second; a bet station starts its bet,
/// and when the bet ends the winning hand's pile is multiplied and the losing hand's shredded.
/// Gates read the two stacks from it.
/// </summary>
public sealed partial class PlayerCollisionHandler : Component, ITriggerListener
{
    public const int BetLayer = 10;

    public PlayerController? playerController;
    public MoneyStack? leftMoneyStack;
    public MoneyStack? rightMoneyStack;
    public MoneyStackInput? moneyStackInput;

    /// <summary>Played where a money pickup was collected.</summary>
    public ParticleSystem? collectParticle;

    protected override void Start() => CollectableMoney.OnMoneyCollected += MoneyParticle;

    protected override void OnDestroy()
    {
        CollectableMoney.OnMoneyCollected -= MoneyParticle;
        LeaveBets();
        Tween.KillAll(Scene, this);
    }

    public void MoneyParticle(Vector3 position)
    {
        if (collectParticle is null) return;
        collectParticle.Transform.Position = position + new Vector3(0f, 1.2f, 0f);
        collectParticle.Stop(true);
        collectParticle.Play();
    }

    public void OnTriggerEnter(Collider other)
    {
        var layer = other.GameObject.Layer;
        if (layer == StageLibrary.InputPauseLayer)
        {
            leftMoneyStack?.DisableInput(0.5f);
            rightMoneyStack?.DisableInput(0.5f);
            moneyStackInput?.DisableInput(0.5f);
        }
        else if (layer == BetLayer)
        {
            EnterBet(other.GameObject);
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
