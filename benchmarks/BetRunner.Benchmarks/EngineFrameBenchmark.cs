using BenchmarkDotNet.Attributes;
using BetRunner.Engine;

namespace BetRunner.Benchmarks;

/// <summary>One engine frame with many objects that each carry one updating component.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private readonly ManualClock _clock = new();
    private Scene _scene = null!;

    [Params(2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Clock = _clock, Seed = 1 });
        for (var i = 0; i < Objects; i++)
        {
            var go = _scene.CreateObject("Mover");
            go.AddComponent<Mover>();
        }

        Frame(); // starts
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _scene.RunFrame();
    }

    private sealed class Mover : Component
    {
        protected override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(0f, 0f, Time.DeltaTime);
    }
}
