using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>The interface: the panels of the flow's states, the exit and watch-again dialogs, and the panel manager. Needs the flow.</summary>
public sealed class UIModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        game.Offer(GameUI.Build(game.Scene, game.Require<GameManager>(), game.Panels, game.Find<Money.MoneySystem>(), game.Find<Cameras.CameraController>(), game.Find<GameplayController>()));
        // The balance's icon takes the colour of the bill in use.
        if (game.Find<Money.MoneyController>() is { } bills && game.Scene.FindObjectOfType<MoneyUISetter>(includeInactive: true) is { } setter)
            setter.colors = bills.moneyMaterials.Select(m => m.Color).ToList();
    }
}
