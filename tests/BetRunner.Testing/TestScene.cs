using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Persistence;

namespace BetRunner.Testing;

/// <summary>
/// A scene stepped in whole frames through a <see cref="FrameStepper"/>, fed by a
/// <see cref="ScriptedInput"/> and, when asked, with its own content folder, random source or
/// preference store.
/// </summary>
public sealed class TestScene
{
    public const double Frame = FrameStepper.DefaultFrameSeconds;

    public TestScene(int seed = 1, ResourceLoader? resources = null, RandomSource? random = null, Preferences? prefs = null)
    {
        Stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = seed, Resources = resources, Random = random, Preferences = prefs }));
        Scene.InputSource = Input;
    }

    public TestScene(Preferences prefs)
        : this(seed: 1, prefs: prefs)
    {
    }

    public FrameStepper Stepper { get; }

    public Scene Scene => Stepper.Scene;

    /// <summary>The scene's clock, for a second scene that should see the same time.</summary>
    public ManualClock Clock => Stepper.Clock;

    /// <summary>The scene's input source from the start; a test may replace it.</summary>
    public ScriptedInput Input { get; } = new();

    public void Step(int frames = 1, double seconds = Frame) => Stepper.Step(frames, seconds);

    /// <summary>Steps until the condition holds and returns the frames stepped; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Stepper.Step();
        }

        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }
}
