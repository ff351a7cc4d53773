using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Road;

namespace BetRunner.Game.Flow;

/// <summary>
/// Runs the heavy first-use paths of the menu's entry once while the loading screen shows: a level
/// is built, stepped and thrown away, and a panel of buttons and texts is laid out, each in a scene
/// of its own that nobody sees. The first real level and panels then find their code compiled and
/// their designer data read, so the frame that leaves the loading screen is as quick as any other.
/// The game's own scene is not touched: its objects, its random source and its saves stay as they
/// would be without the warm-up.
/// </summary>
public sealed class LoadingWarmup : IFrameSystem
{
    // The first frames of the loading screen stay quick: the window shows it before the work.
    private const int FramesBeforeWork = 2;

    private readonly Scene _scene;
    private int _frames;
    private bool _done;

    private LoadingWarmup(Scene scene) => _scene = scene;

    /// <summary>Why the warm-up stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Seconds the warm-up took (0 until it has run).</summary>
    public double Seconds { get; private set; }

    /// <summary>Warms up during <paramref name="scene"/>'s loading screen; a scene without the game's flow is left alone.</summary>
    public static LoadingWarmup Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var warmup = new LoadingWarmup(scene);
        scene.AddSystem(FramePhase.FrameEnd, warmup);
        return warmup;
    }

    public void Run(FramePhase phase)
    {
        if (_done) return;
        if (GameManager.Instance is not { } manager || manager.Scene != _scene)
        {
            _done = true;
            return;
        }

        if (manager.CurrentGameState != GameState.Loading || ++_frames < FramesBeforeWork) return;
        _done = true;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            WarmLevel(manager.levelController);
            WarmPanel();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only speed is at stake: the game goes on and meets the same paths a little slower.
            Failure = e.Message;
            Engine.Diagnostics.Log.Warning($"the loading screen's warm-up stopped: {e.Message}");
        }
        finally
        {
            // Building and stepping the scratch scenes made them this thread's current scene, and
            // with it the current game session: the game's own scene takes that back at once.
            _scene.MakeCurrent();
        }

        Seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    // A scene of its own on a clock of its own; the designer data are read through the game's loader.
    private static FrameStepper Scratch(Engine.Content.ResourceLoader? resources) => new(clock => new Scene(new SceneOptions
    {
        Clock = clock,
        Seed = 0,
        Preferences = Preferences.InMemory(),
        Resources = resources,
    }));

    // The first level the player will meet, built as the game builds it, with a few frames run.
    private void WarmLevel(LevelController? levels)
    {
        if (levels is null || levels.orderedLevelData.Count == 0) return;
        var scratch = Scratch(_scene.Resources);
        // The pieces' item kinds are registered by the game's installers into its own session.
        var kinds = GameSession.Of(_scene).Get<StageItemKinds>();
        var scratchKinds = GameSession.Of(scratch.Scene).Get<StageItemKinds>();
        foreach (var type in kinds.Types) scratchKinds.Add(type, kinds.ReaderOf(type, "", ""));
        var creator = scratch.Scene.CreateObject("Warm-up Level Creator").AddComponent<RuntimeLevelCreator>();
        var level = creator.CreateLevel(levels.orderedLevelData[0]);
        var props = scratch.Scene.CreateObject("Warm-up Props").AddComponent<PropController>();
        var data = PropData.Load(_scene.Resources);
        data.CalculateBound(scratch.Scene);
        props.props.Add(data);
        scratch.Step();
        props.CreateProps(level);
        scratch.Step(4);
        props.DestroyProps();
        scratch.Scene.Destroy(level.GameObject);
        scratch.Step();
        // The runner and a few bills are only built, never stepped: their start-up would join the
        // game's class-wide events, which belong to the game's own scene.
        if (levels.playerControllerTemplate is { } runner) scratch.Scene.Instantiate(runner);
        var bill = Money.MoneyPool.BillTemplate();
        for (var i = 0; i < 4; i++) scratch.Scene.Instantiate(bill);
    }

    // A canvas with an image button and texts, laid out and hit-tested as the menu's first frame does.
    private void WarmPanel()
    {
        var stepper = Scratch(_scene.Resources);
        var scratch = stepper.Scene;
        var root = scratch.CreateObject("Warm-up Canvas");
        root.AddComponent<Canvas>();
        var button = scratch.CreateObject("Warm-up Button", root.Transform);
        var rect = button.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(620, 190);
        var image = button.AddComponent<Image>();
        image.Sprite = Sprite.RoundedRectangle(22f);
        button.AddComponent<Button>();
        var label = scratch.CreateObject("Warm-up Text", button.Transform);
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Text>();
        text.Value = "开始游戏 100%";
        stepper.Step();
        var ui = UISystem.Of(scratch);
        ui.CollectElements(new List<UIElement>());
        ui.Raycast(Vector2.Zero);
        stepper.Step();
    }
}
