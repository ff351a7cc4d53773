using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Game.Audio;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Finish;

/// <summary>
/// A pin that ticks when something strikes it: the plinko ball on a board's pin, the wheel's
/// sector edges passing under the wheel's pin. At the finish every tick is also a light haptic
/// tap, so the player feels the ball or the wheel run out.
/// </summary>
public sealed class PinTicker : Component, ICollisionListener
{
    public bool isGameFinish;

    /// <summary>Ticks so far.</summary>
    public int Ticks { get; private set; }

    public void OnCollisionEnter(Collision collision) => Tick();

    public void Tick()
    {
        Ticks++;
        SoundManager.inst.PlaySound(SoundNames.GamePlonko);
        if (isGameFinish) Scene.GetFeature<Haptics>().Play(HapticPattern.LightImpact);
    }
}
