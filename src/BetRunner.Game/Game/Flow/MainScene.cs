using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Game.Publishing;
using BetRunner.Game.UI;

namespace BetRunner.Game.Flow;

/// <summary>Builds the game's main scene: the flow's controllers, the panels and the publishing layer's wiring.</summary>
public static class MainScene
{
    /// <summary>What the built scene offers to its host and to tests.</summary>
    public sealed record Parts(GameManager GameManager, GameplayController Gameplay, LevelController Levels, UIManager UI, FlowRecorder Recorder);

    public static Parts Build(Scene scene, GameStartOptions options)
    {
        // Designer data is read first, so a broken file stops the start with its name and field.
        var settings = GameSettings.Load(scene.Resources);
        var catalog = LevelCatalog.Load(scene.Resources);
        LevelController.Validate(catalog);
        RuntimeLevelCreator.ValidateLevels(catalog.levelData, StageLibrary.LoadTable(scene.Resources), catalog.Source);
        var runner = RunnerTemplate.Load(scene.Resources);
        var propData = PropData.Load(scene.Resources);
        var publisher = PublisherSettings.Load(scene.Resources);

        ResetProcessState();
        SingletonHost.Scene = scene;
        GameTest.TestProjectIds = publisher.testProjectIds;
        var application = scene.GetFeature<Application>();
        Platform.Use(new DesktopPublisherServices(options.Channel, publisher.projectId, application.Quit));

        GameManager gameManager;
        GameplayController gameplay;
        LevelController levels;
        UIManager ui;
        FlowRecorder recorder;
        using (scene.BuildScope())
        {
            var world = World.Build(scene);
            var flow = scene.CreateObject("Game Flow");
            levels = flow.AddComponent<LevelController>();
            levels.Configure(catalog);
            levels.runtimeLevelCreator = scene.CreateObject("Level Creator").AddComponent<RuntimeLevelCreator>();
            levels.playerControllerTemplate = runner;
            var props = scene.CreateObject("Props").AddComponent<PropController>();
            props.props.Add(propData);
            props.water = world.Ground;
            props.levelController = levels;
            levels.propController = props;
            gameplay = flow.AddComponent<GameplayController>();
            gameplay.levelController = levels;
            levels.gameplayController = gameplay;
            var rig = CameraController.Build(scene, world.Camera);
            rig.gameplayController = gameplay;
            levels.cameraController = rig;
            gameManager = flow.AddComponent<GameManager>();
            gameManager.gameSettings = settings;
            gameManager.gameplayController = gameplay;
            gameManager.levelController = levels;
            levels.gameManager = gameManager;
            recorder = flow.AddComponent<FlowRecorder>();
            recorder.gameManager = gameManager;
            var keys = flow.AddComponent<DebugFinishKeys>();
            keys.gameManager = gameManager;
            keys.gameplayController = gameplay;

            ui = GameUI.Build(scene, gameManager);
        }

        propData.CalculateBound(scene);
        options.Report.Add("roadFinishedFrame", recorder.RoadFinishedFrameJson);

        options.Report.Add("state", () => gameManager.CurrentGameState.ToString());
        options.Report.Add("level", () => levels.levelCount);
        options.Report.Add("stateChanges", recorder.ToJson);
        return new Parts(gameManager, gameplay, levels, ui, recorder);
    }

    /// <summary>The process-wide state of the flow and the publishing layer, back to a fresh start.</summary>
    internal static void ResetProcessState()
    {
        GameManager.ResetInstance();
        GameCtrl.ResetBoot();
        GameCtrl.ResetInstance();
        TaskManager.ResetInstance();
        GameTimer.ResetInstance();
        GameConfigs.ResetChannelCache();
        GameTest.Reset();
        Platform.Reset();
    }
}
