namespace BetRunner.Game.Bets;

/// <summary>A side effect of a station's start that comes <see cref="delay"/> seconds (game time) later.</summary>
public sealed class DelayedEvent
{
    public float delay;

    /// <summary>Wired by the station's template; an entry without one does nothing when its time comes.</summary>
    public Action? action;
}

/// <summary>What a station's template sets off when its bet starts: at once, and later.</summary>
public sealed class BetEvent
{
    public Action? action;
    public List<DelayedEvent> delayedAction = [];
}
