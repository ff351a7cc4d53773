using BetRunner.Engine;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>Builds the panels, the two dialogs and the panel manager.</summary>
public static class GameUI
{
    public static UIManager Build(Scene scene, GameManager gameManager, LevelController levels)
    {
        var root = scene.CreateObject("UI");
        T Panel<T>(string name) where T : Component, new() => scene.CreateObject(name, root.Transform).AddComponent<T>();

        var loading = Panel<LoadingPanel>("Loading Panel");
        var menu = Panel<MenuPanel>("Menu Panel");
        var gameplay = Panel<GameplayPanel>("Gameplay Panel");
        var success = Panel<FinishSuccessPanel>("Finish Success Panel");
        var fail = Panel<FinishFailPanel>("Finish Fail Panel");
        gameManager._ExitGameContainer = Panel<ExitGamePanel>("Exit Game Dialog");
        gameManager._VideoAgainPanel = Panel<VideoAgainPanel>("Video Again Panel");

        var manager = root.AddComponent<UIManager>();
        manager.gameManager = gameManager;
        manager.loadingPanel = loading;
        manager.menuPanel = menu;
        manager.gameplayPanel = gameplay;
        manager.finishSuccessPanel = success;
        manager.finishFailPanel = fail;
        return manager;
    }
}
