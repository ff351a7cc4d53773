using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Input;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests;

/// <summary>Keys and a pointer that a test script feeds to the scene through the normal input path.</summary>
internal sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _press = [];
    private bool _pointerPressNext;
    private bool _pointerReleaseNext;

    public System.Numerics.Vector2 Position { get; set; }

    public bool Held { get; private set; }

    public void Press(KeyCode key) => _press.Add(key);

    /// <summary>Puts the pointer down at <paramref name="at"/> (play-area pixels, bottom-left origin).</summary>
    public void Press(System.Numerics.Vector2 at)
    {
        Position = at;
        Held = true;
        _pointerPressNext = true;
    }

    public void Release()
    {
        Held = false;
        _pointerReleaseNext = true;
    }

    public void Sample(InputFrame frame)
    {
        frame.KeysHeld.Clear();
        foreach (var key in _press)
        {
            frame.KeysPressed.Add(key);
            frame.KeysHeld.Add(key);
        }

        _press.Clear();
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPressed = _pointerPressNext;
        frame.PointerReleased = _pointerReleaseNext;
        _pointerPressNext = _pointerReleaseNext = false;
    }
}

/// <summary>A scene on a manual clock that steps whole frames, with its own content folders when asked.</summary>
internal sealed class TestScene
{
    public const double Frame = 1.0 / 60.0;

    public TestScene(int seed = 1, ResourceLoader? resources = null, RandomSource? random = null)
    {
        Scene = new Scene(new SceneOptions { Clock = Clock, Seed = seed, Resources = resources, Random = random });
        Scene.InputSource = Input;
    }

    public TestScene(BetRunner.Engine.Persistence.Preferences prefs)
    {
        Scene = new Scene(new SceneOptions { Clock = Clock, Seed = 1, Preferences = prefs });
        Scene.InputSource = Input;
    }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    public ScriptedInput Input { get; } = new();

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Scene.RunFrame();
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }

        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>A scene whose session's singletons are created in it.</summary>
    public static TestScene ForSingletons(ResourceLoader? resources = null) => new(resources: resources);
}

/// <summary>A content folder of its own (designer data, streaming assets) in a temporary directory.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "StreamingAssets"));
        // The shipped designer data, so the main scene can be built from this folder.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    public ResourceLoader Loader => new(Root);

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The parts of the game's installers that tests of one subsystem need on a scene of their own.</summary>
internal static class Installers
{
    /// <summary>Registers the game's stage-item kinds in the scene's session, by the calls the installers make.</summary>
    public static Scene AddStageItems(Scene scene)
    {
        var kinds = GameSession.Of(scene).Get<Game.Road.StageItemKinds>();
        Game.Road.RoadModule.AddStageItems(kinds);
        Game.Bets.BetsModule.AddStageItems(kinds);
        Game.Money.MoneyModule.AddStageItems(kinds);
        return scene;
    }
}
