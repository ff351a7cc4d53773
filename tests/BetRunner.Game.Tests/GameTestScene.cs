using BetRunner.Engine;
using BetRunner.Engine.Persistence;

namespace BetRunner.Game.Tests;

/// <summary>A scene on a manual clock with an in-memory preference store and the game's content.</summary>
internal sealed class GameTestScene
{
    public const double Frame = 1.0 / 60.0;

    public GameTestScene(Preferences? prefs = null)
    {
        Prefs = prefs ?? Preferences.InMemory();
        Scene = new Scene(new SceneOptions { Clock = Clock, Seed = 1, Preferences = Prefs });
    }

    public ManualClock Clock { get; } = new();

    public Preferences Prefs { get; }

    public Scene Scene { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Scene.RunFrame();
        }
    }
}
