using BetRunner.Game.Upgrades;

namespace BetRunner.Game.DebugTools;

public partial class SROptions
{
    /// <summary>The A/B state: read as it is, written through the A/B controller (which ends the running level).</summary>
    public ABTestController.ABTestState ABTestState
    {
        get => ABTestController.ABState;
        set
        {
            ABTestController.UpdateABState(value);
            OnPropertyChanged(nameof(ABTestState));
        }
    }

    /// <summary>The state <paramref name="step"/> places on from <paramref name="state"/>, wrapping round the six.</summary>
    public static ABTestController.ABTestState StepState(ABTestController.ABTestState state, int step)
    {
        var count = Enum.GetValues<ABTestController.ABTestState>().Length;
        return (ABTestController.ABTestState)((((int)state + step) % count + count) % count);
    }
}
