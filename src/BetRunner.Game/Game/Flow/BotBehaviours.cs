using BetRunner.Engine;
using BetRunner.Engine.Input;

namespace BetRunner.Game.Flow;

/// <summary>
/// What the bot does in one subsystem, as a sensible player would, through the same input path as
/// the mouse. Registered by the subsystem's installer (<see cref="GameInstaller.Bot"/>); it should
/// act only in its own game state and allocate nothing per frame.
/// </summary>
public interface IBotBehaviour
{
    /// <summary>
    /// Sets the frame's pointer (position, held, pressed, released) and answers true, or leaves the
    /// frame alone and answers false so the bot's other behaviours decide.
    /// </summary>
    bool Act(Scene scene, InputFrame frame);
}

/// <summary>The bot behaviours of a game session, asked in registration order before the bot's own (the menu's start tap, the gates).</summary>
public sealed class BotBehaviours
{
    private readonly List<IBotBehaviour> _behaviours = [];

    public int Count => _behaviours.Count;

    public IBotBehaviour this[int index] => _behaviours[index];

    public void Add(IBotBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
    }
}
