using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Game;
using BetRunner.Game.Flow;
using Meta.Scripts;

namespace BetRunner.Benchmarks;

/// <summary>
/// Building one city's objects (every level model, the placeholders, the button canvases), and
/// one frame of the main scene with the city open and every building of the shown city at its
/// top level.
/// </summary>
[MemoryDiagnoser]
public class MetaBenchmarks
{
    private Scene _buildScene = null!;
    private CityLayout _city = null!;
    private Camera _buttons = null!;
    private FrameStepper _stepper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _buildScene = new Scene(new SceneOptions { Clock = new ManualClock(), Seed = 1 });
        var content = MetaContent.Load(_buildScene.Resources);
        // The largest city: the most buildings and steps.
        _city = content.Cities.OrderByDescending(c => c.Buildings.Sum(b => b.Levels.Count)).First();
        _buttons = _buildScene.CreateObject("Buttons").AddComponent<Camera>();
        BuildCity();

        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var game = _stepper.Scene;
        game.Prefs.SetInt("Level", 27);
        GameApp.BuildScene(game, new GameStartOptions());
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) _stepper.Step();
        var controller = MetaController.Instance!;
        controller.transitionController!.GameObject.SetActive(true);
        var shown = controller.GetUnlockedCity();
        foreach (var building in shown.city.metaObjects)
        {
            var data = building.buildings;
            data.currentLevel = data.maxLevel;
            building.CreateObject(data.maxLevel - 1);
            building.isUnlocked = true;
        }

        manager.OpenMeta();
        for (var i = 0; i < 120; i++) _stepper.Step();
    }

    [Benchmark]
    public void BuildCity()
    {
        var city = CityBuilder.Build(_buildScene, _city, _buildScene.CreateObject("Cities").Transform, _buttons);
        _buildScene.Destroy(city.Transform.Parent!.GameObject);
        _buildScene.RunFrame();
    }

    [Benchmark]
    public void CityFrame() => _stepper.Step();
}
