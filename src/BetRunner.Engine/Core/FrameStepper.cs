namespace BetRunner.Engine;

/// <summary>
/// Runs a scene on a clock of its own in whole frames of a fixed length (1/60 s unless told
/// otherwise), so that what happens in a run depends on the frames stepped, never on the speed of
/// the machine. The executable's headless run, the tests and the benchmarks all step through this
/// one type. It lives in the engine rather than with the test support because the executable uses
/// it and must not ship test code; it needs no window.
/// </summary>
public sealed class FrameStepper
{
    /// <summary>The length of one frame at 60 frames per second.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Makes the clock and hands it to <paramref name="createScene"/>, which builds the scene on it:
    /// a scene on any other clock would not see the time this stepper moves.
    /// </summary>
    public FrameStepper(Func<IClock, Scene> createScene, double frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(createScene);
        if (!double.IsFinite(frameSeconds) || frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame must last a finite, positive time");
        FrameSeconds = frameSeconds;
        Scene = createScene(Clock) ?? throw new InvalidOperationException("the scene builder returned no scene");
    }

    /// <summary>The clock the scene was built on; advanced only by the steps.</summary>
    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    /// <summary>Real seconds of one step.</summary>
    public double FrameSeconds { get; }

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Step() => Step(1, FrameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames) => Step(frames, FrameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (0 runs frames in which no time passes).</summary>
    public void Step(int frames, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a frame must last a finite time of at least 0");
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Scene.RunFrame();
        }
    }
}
