/*
 * Times one scene step in which every object's component moves its own transform. Setup creates
 * the objects and runs one frame itself, so first-frame work stays out of the measurements.
 */
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;

namespace BetRunner.Benchmarks;

/// <summary>One engine frame with many objects that each carry one updating component.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private FrameStepper _stepper = null!;
    private Scene _scene = null!;

    [Params(2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _scene = _stepper.Scene;
        for (var i = 0; i < Objects; i++)
        {
            var go = _scene.CreateObject("Mover");
            go.AddComponent<Mover>();
        }

        Frame(); // starts
    }

    [Benchmark]
    public void Frame() => _stepper.Step();

    private sealed class Mover : Component
    {
        /// <summary>
        /// Writing the position each frame makes the cost include a transform change, not just the
        /// update call.
        /// </summary>
        protected override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(0f, 0f, Time.DeltaTime);
    }
}
