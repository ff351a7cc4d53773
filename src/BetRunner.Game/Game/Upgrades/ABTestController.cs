using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Upgrades;

/// <summary>
/// The game-wide A/B variant. Every start begins in <see cref="ABTestState.Meta"/> whatever the
/// player's cohort (the cohort is only logged), and nothing is announced for it; a change at run
/// time (<see cref="UpdateABState"/>) is announced, reported and ends the running level so the
/// next one is played under the new variant.
/// </summary>
public sealed class ABTestController : Component
{
    public enum ABTestState
    {
        Control = 0,
        Meta = 1,
        FinishRewardRange = 2,
        FinishMultiplier = 3,
        RewardedBet = 4,
        NewEconomy = 5,
    }

    /// <summary>The variant applied at start after the forced <see cref="ABTestState.Meta"/> (the command line's --ab), or none.</summary>
    public ABTestState? startState;

    /// <summary>The current variant; not saved.</summary>
    public static ABTestState ABState { get => State.ABState; private set => State.ABState = value; }

    /// <summary>Raised with the new variant on every change at run time.</summary>
    public static event Action<ABTestState>? ABStateUpdated
    {
        add => State.ABStateUpdated += value;
        remove => State.ABStateUpdated -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public ABTestState ABState = ABTestState.Meta;
        public Action<ABTestState>? ABStateUpdated;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The variant of a given session, for readers outside the scene's frame (the run report).</summary>
    public static ABTestState StateOf(GameSession session) => session.Get<SessionState>().ABState;

    protected override void Start()
    {
        ABState = ABTestState.Meta;
        Log.Info("ABTestState=========" + Scene.GetFeature<GlobalPublisherSdk>().GetAbCohort() + ";      ABState=" + ABState);
        // No level is running yet, so a variant from the command line is applied without ending one.
        if (startState is { } state) Apply(state);
    }

    /// <summary>Sets the variant at run time: announced, logged, reported, and the running level ends unsuccessfully for the menu with a fresh level.</summary>
    public static void UpdateABState(ABTestState value)
    {
        Apply(value);
        if (GameManager.Instance is not { } manager) return;
        // Only a level that is being played is ended: a finish reported for a level never started
        // would count a lost game the player did not play.
        if (manager.gameplayController is { IsActive: true } gameplay) gameplay.FinishGameplay(false);
        manager.FullyFinishGameplay();
    }

    private static void Apply(ABTestState value)
    {
        ABState = value;
        State.ABStateUpdated?.Invoke(value);
        Log.Info("==============ABTestState=" + NameOf(value));
        GameSession.Current.Scene.GetFeature<GlobalPublisherSdk>().ReportCohort(CohortName(value));
    }

    /// <summary>The cohort name reported for a variant; a value outside the known ones reports "Control".</summary>
    public static string CohortName(ABTestState state) => Enum.IsDefined(state) ? state.ToString() : nameof(ABTestState.Control);

    /// <summary>The variant's name, or its number when it has none.</summary>
    public static string NameOf(ABTestState state) => Enum.IsDefined(state) ? state.ToString() : ((int)state).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every variant's name, in value order.</summary>
    public static string StateNames => string.Join(", ", Enum.GetNames<ABTestState>());

    /// <summary>A variant by its name in any case, or by its number 0 to 5.</summary>
    public static bool TryParseState(string? text, out ABTestState state)
    {
        state = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            state = (ABTestState)number;
            return Enum.IsDefined(state);
        }

        foreach (var candidate in Enum.GetValues<ABTestState>())
        {
            if (!string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase)) continue;
            state = candidate;
            return true;
        }

        return false;
    }
}
