using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Cameras;

/// <summary>The camera rig over the world's render camera, following the run; the piles shake it through <see cref="MoneyStack.Camera"/>.</summary>
public sealed class CameraModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var rig = game.Offer(CameraController.Build(game.Scene, game.Require<World.Parts>().Camera));
        rig.gameplayController = game.Require<GameplayController>();
        game.Require<LevelController>().cameraController = rig;
        if (game.Find<GameManager>() is { } manager) manager.cameraController = rig;
        rig.billValue = () => MoneyController.CurrentBill;
        MoneyStack.Camera = rig;
    }
}
