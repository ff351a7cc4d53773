using BetRunner.Game.Road;

namespace BetRunner.Game.Flow;

/// <summary>
/// The game's states and levels: the settings and the level catalogue (checked against the stage
/// table), the world every level stands in, the touch input, and on the "Game Flow" object the
/// level controller, the gameplay controller, the game manager, the flow recorder and the
/// developer finish keys. Reports "roadFinishedFrame", "state", "level" and "stateChanges".
/// </summary>
public sealed class FlowModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var scene = game.Scene;
        // Designer data is read first, so a broken file stops the start with its name and field.
        var settings = game.Offer(GameSettings.Load(game.Content));
        var catalog = LevelCatalog.Load(game.Content);
        LevelController.Validate(catalog);
        // Every piece a level can reach is read once the road, the bets and the money have
        // registered their stage-item kinds, still before the loading screen ends; through the
        // level creator's own pieces, so the level builds that follow read none of them again.
        game.AfterBuild(() => RuntimeLevelCreator.ValidateLevels(game.Require<LevelController>().runtimeLevelCreator, catalog.levelData, catalog.Source, game));

        game.Offer(World.Build(scene));
        // The one touch-input component: it samples the first touch for everyone, once a frame.
        scene.CreateObject("Input Handler").AddComponent<UtilityLibrary.InputHandler>();
        var flow = scene.CreateObject("Game Flow");
        var levels = game.Offer(flow.AddComponent<LevelController>());
        levels.Configure(catalog);
        var gameplay = game.Offer(flow.AddComponent<GameplayController>());
        gameplay.levelController = levels;
        levels.gameplayController = gameplay;
        var gameManager = game.Offer(flow.AddComponent<GameManager>());
        gameManager.gameSettings = settings;
        gameManager.gameplayController = gameplay;
        gameManager.levelController = levels;
        levels.gameManager = gameManager;
        var recorder = game.Offer(flow.AddComponent<FlowRecorder>());
        recorder.gameManager = gameManager;
        var keys = flow.AddComponent<DebugFinishKeys>();
        keys.gameManager = gameManager;
        keys.gameplayController = gameplay;

        game.Report.Add("roadFinishedFrame", recorder.RoadFinishedFrameJson);
        game.Report.Add("state", () => gameManager.CurrentGameState.ToString());
        game.Report.Add("level", () => levels.levelCount);
        game.Report.Add("stateChanges", recorder.ToJson);
    }
}
