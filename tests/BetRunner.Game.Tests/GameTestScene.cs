using BetRunner.Engine;
using BetRunner.Engine.Persistence;

namespace BetRunner.Game.Tests;

/// <summary>A scene on a manual clock with an in-memory preference store and the game's content.</summary>
internal sealed class GameTestScene
{
    public GameTestScene(Preferences? prefs = null)
    {
        Prefs = prefs ?? Preferences.InMemory();
        Stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1, Preferences = Prefs }));
    }

    public FrameStepper Stepper { get; }

    public ManualClock Clock => Stepper.Clock;

    public Preferences Prefs { get; }

    public Scene Scene => Stepper.Scene;

    public void Step(int frames = 1) => Stepper.Step(frames);
}
