using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using static BetRunner.Game.UI.UiElements;

namespace Meta.Scripts;

/// <summary>
/// The meta city: the controller with its cities (built far from the road, on their own layer),
/// the transition with the meta camera and its clouds, the automatic opening and the city panel.
/// Needs the flow, the camera rig and the interface; plays through the sound manager when it
/// is installed first. Reports "meta".
/// </summary>
public sealed class MetaModule : IGameModule
{
    /// <summary>Names the bot and the tests look for.</summary>
    public const string NextButtonName = "Next City Button";
    public const string PreviousButtonName = "Previous City Button";
    public const string ExitButtonName = "Exit Meta Button";

    public void Install(GameInstaller game)
    {
        // Designer data first: a broken file stops the start with its name and field.
        var content = MetaContent.Load(game.Content);
        var scene = game.Scene;
        var manager = game.Require<GameManager>();
        var levels = game.Require<LevelController>();
        var rig = game.Require<CameraController>();
        var world = game.Require<World.Parts>();
        // The road's camera never draws the cities or their clouds.
        world.Camera.CullingMask &= ~((1 << CityBuilder.MetaLayer) | (1 << CityBuilder.MetaCloudLayer));

        // The build and click sounds play through the sound manager; the video and the build
        // report through the ads facade and the analytics.
        var services = game.Session.Get<MetaServices>();
        if (game.Find<BetRunner.Game.Audio.SoundManager>() is { } sounds) services.PlaySound = sounds.PlaySound;
        services.IsRewardVideoReady = name => BetRunner.Game.Publishing.AD.IsVideoReady(name, true);
        services.ShowRewardVideo = BetRunner.Game.Publishing.AD.ShowRewardVideo;
        services.SelfCasino = BetRunner.Game.Publishing.MyGameTJ.SelfCasino;

        var controllerObject = scene.CreateObject("Meta Controller");
        var controller = game.Offer(controllerObject.AddComponent<MetaController>());
        controller.levelController = levels;

        var transitionObject = scene.CreateObject("Meta Transition");
        var transition = game.Offer(transitionObject.AddComponent<MetaTransitionController>());
        transition.metaController = controller;
        transition.cameraController = rig;
        controller.transitionController = transition;
        BuildCameras(scene, transition, world.Camera);

        var cities = scene.CreateObject("Cities", transitionObject.Transform);
        for (var k = 0; k < content.Cities.Count; k++)
        {
            var buttonCamera = ButtonCamera(scene, transition.camera!, k);
            controller.cities.Add(CityBuilder.Build(scene, content.Cities[k], cities.Transform, buttonCamera));
        }

        var follow = scene.CreateObject("Meta Follow").AddComponent<MetaUpgradeFollowSystem>();
        follow.metaController = controller;
        follow.gameManager = manager;
        follow.levelController = levels;
        follow.minLevelToOpenMetaPanel = content.MinLevelToOpenMetaPanel;
        follow.isMetaVariant = static () => BetRunner.Game.Upgrades.ABTestController.ABState == BetRunner.Game.Upgrades.ABTestController.ABTestState.Meta;
        game.Offer(follow);
        var keys = follow.GameObject.AddComponent<MetaDeveloperKeys>();
        keys.gameManager = manager;
        keys.metaController = controller;
        keys.transitionController = transition;

        manager.metaController = controller;
        manager.metaTransitionController = transition;
        levels.metaController = controller;

        var panel = MetaPanelBuilder.Build(scene, game.Find<BetRunner.Game.UI.UIManager>()?.Transform, transition);
        game.Panels.Add(GameState.Meta, panel);
        keys.panel = panel;

        var visits = 0;
        manager.OnGameStateChanged += (from, to) =>
        {
            if (to == GameState.Meta && from != GameState.Meta) visits++;
        };
        game.Report.Add("meta", () => ReportNode(controller, visits));
        game.Bot.Add(new MetaBot(controller, transition, manager));

        // The city mode is closed until the game opens it; its objects woke first, so every
        // building has its button faces when the city is first shown.
        game.AfterBuild(() => transitionObject.SetActive(false));
    }

    /// <summary>"meta": the unlocked cities' ids, every city's building levels (zeros while locked), the entries into the city.</summary>
    public static JsonObject ReportNode(MetaController controller, int visits)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var unlocked = new JsonArray();
        var levels = new JsonArray();
        foreach (var city in controller.cities)
        {
            if (city.city.isUnlocked) unlocked.Add((JsonNode)city.city.ID);
            var row = new JsonArray();
            foreach (var building in city.city.metaObjects) row.Add((JsonNode)(city.city.isUnlocked ? building.buildings.currentLevel : 0));
            levels.Add((JsonNode)row);
        }

        return new JsonObject { ["unlockedCities"] = unlocked, ["buildingLevels"] = levels, ["visits"] = visits };
    }

    private static void BuildCameras(Scene scene, MetaTransitionController transition, Camera road)
    {
        var cameraObject = scene.CreateObject("Meta Camera", transition.Transform);
        // Tagged as the road's camera is: while the city is open it is the camera the world's texts and canvases use.
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = road.FieldOfView;
        camera.FarClip = 400f;
        camera.CullingMask = 1 << CityBuilder.MetaLayer;
        camera.Enabled = false;
        transition.camera = camera;

        var cloudObject = scene.CreateObject("Meta Cloud Camera", cameraObject.Transform);
        var cloud = cloudObject.AddComponent<Camera>();
        cloud.Clear = CameraClear.DepthOnly;
        cloud.Depth = 11f;
        cloud.CullingMask = 1 << CityBuilder.MetaCloudLayer;
        cloud.Enabled = false;
        transition.cloudCamera = cloud;

        var clouds = scene.CreateObject("Meta Clouds", cloudObject.Transform);
        clouds.Layer = CityBuilder.MetaCloudLayer;
        clouds.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var particles = clouds.AddComponent<ParticleSystem>();
        // The puffs are gone within the second before the buttons show; the cloud camera's 1.5 s only bounds them.
        particles.Duration = 1f;
        particles.Looping = false;
        particles.MaxParticles = 60;
        particles.Bursts.Add(new ParticleBurst(0f, 44));
        particles.StartLifetime = new FloatRange(0.6f, 0.85f);
        // The puffs part outwards and shrink away, uncovering the city.
        particles.StartSpeed = new FloatRange(2.5f, 5f);
        particles.StartSize = new FloatRange(2.2f, 3.4f);
        particles.EndSizeFactor = 0.1f;
        particles.Shape = ParticleEmitShape.Sphere;
        particles.ShapeRadius = 1.2f;
        particles.Mesh = PrimitiveMesh.Sphere;
        particles.StartColor = Color.White;
        particles.StartColorAlternative = Color.FromHex("#EEF4FA");
        particles.UnscaledTime = true;
        particles.SimulationSpace = ParticleSimulationSpace.Local;
        transition.metaClouds = particles;
    }

    /// <summary>A city's button camera: it sees no meshes, it only shows the city's canvases, from where the meta camera stands.</summary>
    private static Camera ButtonCamera(Scene scene, Camera meta, int city)
    {
        var go = scene.CreateObject($"City {city} Button Camera", meta.Transform);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = meta.FieldOfView;
        camera.FarClip = meta.FarClip;
        camera.CullingMask = 0;
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = 1f;
        camera.Enabled = false;
        return camera;
    }
}
