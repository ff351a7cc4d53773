using BetRunner.Engine;

namespace BetRunner.Game.Bets;

/// <summary>
/// Base of the finish mechanisms (the reward wheel, the finish plinko): each reports the reward it
/// gives through <see cref="OnGivingReward"/>, which the finish sequence listens to.
/// </summary>
public abstract class FinishBet : Component
{
    /// <summary>The reward: its amount, and whether the game's run ends with it.</summary>
    public event Action<float, bool>? OnGivingReward;

    /// <summary>The finish reward upgrade was bought; the base has nothing to change.</summary>
    public virtual void DoUpgrade()
    {
    }

    protected void GiveReward(float amount, bool finishGame) => OnGivingReward?.Invoke(amount, finishGame);
}
