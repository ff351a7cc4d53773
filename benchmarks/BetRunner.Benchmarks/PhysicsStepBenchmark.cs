using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Physics;

namespace BetRunner.Benchmarks;

/// <summary>
/// One physics step of a run: 200 trigger volumes along the road (gates, pickups, obstacles) and a
/// runner carrying 300 bills, each a small kinematic trigger body, in two piles that walk forward.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsStepBenchmark
{
    private const int BillLayer = 11;
    private Scene _scene = null!;
    private PhysicsWorld _world = null!;
    private Transform _runner = null!;
    private int _entered;

    [Params(200)]
    public int Triggers { get; set; }

    [Params(300)]
    public int Bills { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _scene = stepper.Scene;
        _world = _scene.GetFeature<PhysicsWorld>();
        // The bills of one pile sit inside each other; only the road's triggers matter to them.
        _world.SetLayerCollision(BillLayer, BillLayer, false);

        for (var i = 0; i < Triggers; i++)
        {
            var go = _scene.CreateObject("Trigger");
            go.Layer = 8 + i % 7;
            go.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0.5f, 4f + i * 1.5f);
            go.Transform.LocalScale = new Vector3(1.2f, 1f, 0.4f);
            go.AddComponent<BoxCollider>().IsTrigger = true;
            go.AddComponent<Counter>().Owner = this;
        }

        _runner = _scene.CreateObject("Runner").Transform;
        for (var hand = 0; hand < 2; hand++)
        {
            var pile = _scene.CreateObject(hand == 0 ? "Left Hand" : "Right Hand", _runner);
            pile.Transform.LocalPosition = new Vector3(hand == 0 ? -0.5f : 0.5f, 0.6f, 0.3f);
            for (var i = 0; i < Bills / 2; i++)
            {
                var bill = _scene.CreateObject("Bill", pile.Transform);
                bill.Layer = BillLayer;
                bill.Transform.LocalPosition = new Vector3(0, i * 0.02f, 0);
                bill.Transform.LocalScale = new Vector3(0.3f, 0.015f, 0.15f);
                bill.AddComponent<BoxCollider>().IsTrigger = true;
                var rb = bill.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
            }
        }

        stepper.Step();
    }

    [Benchmark]
    public int Step()
    {
        // The runner walks 6.5 m/s and turns back at the end of the road, so overlaps keep changing.
        var z = _runner.LocalPosition.Z + 0.065f;
        if (z > Triggers * 1.5f + 8f) z = 0f;
        _runner.LocalPosition = new Vector3(0, 0, z);
        _world.Step(0.01f);
        return _entered;
    }

    private sealed class Counter : Component, ITriggerListener
    {
        public PhysicsStepBenchmark Owner { get; set; } = null!;

        public void OnTriggerEnter(Collider other) => Owner._entered++;

        public void OnTriggerExit(Collider other) { }
    }
}
