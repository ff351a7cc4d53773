/*
 * Gives tests a scene whose time moves only when they step it, by default one sixtieth of a second
 * per frame.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

/// <summary>A scene on a manual clock that steps whole frames.</summary>
internal sealed class TestScene
{
    public const double Frame = 1.0 / 60.0;

    public TestScene(int seed = 1)
    {
        Scene = new Scene(new SceneOptions { Clock = Clock, Seed = seed });
    }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so the frame already sees the new time.
            Clock.Advance(seconds);
            Scene.RunFrame();
        }
    }
}
