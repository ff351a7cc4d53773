using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>The interface: the panels of the flow's states, the exit and watch-again dialogs, and the panel manager. Needs the flow.</summary>
public sealed class UIModule : IGameModule
{
    public void Install(GameInstaller game) =>
        game.Offer(GameUI.Build(game.Scene, game.Require<GameManager>(), game.Panels));
}
