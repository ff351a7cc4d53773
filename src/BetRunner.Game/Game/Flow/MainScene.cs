using System.Text.Json.Nodes;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Bets;
using BetRunner.Game.Cameras;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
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
        var denominations = Denominations.Load(scene.Resources, MoneyUnits.Load(scene.Resources).Select(u => u.displayName ?? "").ToList());

        ResetProcessState();
        SingletonHost.Scene = scene;
        AudioModule.Install(scene, options.Report);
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
            // The one touch-input component: it samples the first touch for everyone, once a frame.
            scene.CreateObject("Input Handler").AddComponent<UtilityLibrary.InputHandler>();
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
            rig.currencyAmount = MoneyController.CurrentBillValue;
            MoneyStack.Camera = rig;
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

            BuildMoney(scene, flow, denominations, gameManager);
            ui = GameUI.Build(scene, gameManager);
        }

        propData.CalculateBound(scene);
        options.Report.Add("roadFinishedFrame", recorder.RoadFinishedFrameJson);

        options.Report.Add("state", () => gameManager.CurrentGameState.ToString());
        options.Report.Add("level", () => levels.levelCount);
        options.Report.Add("stateChanges", recorder.ToJson);
        options.Report.Add("hands", () => HandsReport(levels));
        options.Report.Add("gates", () => GateController.AppliedHalves);
        return new Parts(gameManager, gameplay, levels, ui, recorder);
    }

    /// <summary>
    /// The bills: the denominations, the pool, the appear effects' pool. Bills only meet pickups
    /// and obstacles; the bills of a pile sit inside each other and must not touch.
    /// </summary>
    private static void BuildMoney(Scene scene, GameObject flow, Denominations denominations, GameManager gameManager)
    {
        Money.Money.ConfigureLayers(scene.GetFeature<PhysicsWorld>());

        var controllerObject = scene.CreateObject("Money Controller");
        var controller = controllerObject.AddComponent<MoneyController>();
        controller.Configure(denominations);
        controller.gameManager = gameManager;
        var poolParent = scene.CreateObject("Bill Pool", controllerObject.Transform);
        var pool = controllerObject.AddComponent<MoneyPool>();
        pool.poolObject = MoneyPool.BillTemplate();
        pool.poolParent = poolParent.Transform;
        pool.shuffleType = gameManager.gameSettings.shuffleType;
        controller.moneyPool = pool;

        var effects = flow.AddComponent<ParticlePool>();
        effects.poolParent = scene.CreateObject("Effect Pool", flow.Transform).Transform;
        effects.poolObject = AppearEffect();
        controller.particlePool = effects;
    }

    private static Template AppearEffect() => new("Appear Effect", scene =>
    {
        var go = scene.CreateObject("Appear Effect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = 0.4f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        ps.MaxParticles = 8;
        ps.StartLifetime = new FloatRange(0.25f, 0.4f);
        ps.StartSpeed = new FloatRange(0.8f, 1.6f);
        ps.StartSize = new FloatRange(0.03f, 0.05f);
        ps.StartColor = Color.FromHex("#FFF3BF");
        ps.ConeAngle = 80f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.UnscaledTime = true;
        return go;
    });

    private static JsonNode HandsReport(LevelController levels)
    {
        var left = 0;
        var right = 0;
        if (levels.playerController is { } runner)
        {
            foreach (var stack in runner.GetComponentsInChildren<MoneyStack>())
            {
                if (stack.isLeft) left = stack.GetMoneyCount();
                else right = stack.GetMoneyCount();
            }
        }

        return new JsonObject { ["left"] = left, ["right"] = right };
    }

    /// <summary>The process-wide state of the flow and the publishing layer, back to a fresh start.</summary>
    internal static void ResetProcessState()
    {
        MoneyController.ResetStaticState();
        MoneyStack.ResetStaticState();
        Money.Money.ResetStaticState();
        CollectableMoney.ResetStaticState();
        StartBetHandler.ResetStaticState();
        StartBet.ResetStaticState();
        GateController.AppliedHalves = 0;
        GameManager.ResetInstance();
        UtilityLibrary.InputHandler.ResetStatics();
        GameCtrl.ResetBoot();
        GameCtrl.ResetInstance();
        TaskManager.ResetInstance();
        GameTimer.ResetInstance();
        GameConfigs.ResetChannelCache();
        GameTest.Reset();
        Platform.Reset();
    }
}
