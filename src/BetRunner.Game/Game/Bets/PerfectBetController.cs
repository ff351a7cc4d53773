using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Bets;

/// <summary>
/// The reward of a perfect bet (all the money on the hand that won): a pickup of as many bills
/// as that hand held, dropped on the road 7 ahead of the runner and a little down, so the runner
/// walks into it.
/// </summary>
public sealed class PerfectBetController : Component
{
    public const float Ahead = 7f;
    public const float Down = 0.5f;

    /// <summary>The last pickup dropped (the reward's template is the road's own pickup).</summary>
    public CollectableMoney? collectableMoney;

    protected override void Start() => PlayerCollisionHandler.OnFullBet += GetPerfectReward;

    protected override void OnDestroy() => PlayerCollisionHandler.OnFullBet -= GetPerfectReward;

    public void GetPerfectReward(int count, PlayerCollisionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (count < 1) return;
        var runner = handler.playerController?.Transform ?? handler.Transform;
        Transform.Position = runner.Position + Vector3.Normalize(runner.Forward) * Ahead - Vector3.UnitY * Down;
        Transform.Rotation = runner.Rotation;
        // The drop point is half a metre below the runner's feet, which is under the road: the pile
        // itself is lifted back onto the road, where it shows and the runner walks into it.
        collectableMoney = CollectableMoney.Build(Scene, Transform, Vector3.UnitY * Down, Quaternion.Identity, count);
        Log.Info($"perfect bet: {count} bills ahead");
    }
}
