using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Flow;

/// <summary>
/// The one list of interface elements the session's bots look through: each collects the
/// elements, finds its button and lets go within its turn, so they share it. It is made with room
/// for the busiest screen (the finish's board draws some thousand), and made when the bot is, so
/// no frame grows it.
/// </summary>
public sealed class BotElements
{
    public const int Capacity = 1536;

    public List<UIElement> List { get; } = new(Capacity);

    public static List<UIElement> Of(Scene scene) => GameSession.Of(scene).Get<BotElements>().List;
}
