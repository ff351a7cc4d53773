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

/// <summary>
/// Bill-sized dynamic boxes dropped in a block onto a bed of pins above a floor, as a finish pile
/// heaps on a board. <see cref="Heaping"/> plays the frames a second after the drop, while the
/// bills land, slide and pile up (the state is put back before each run, so every run plays the
/// same frames); <see cref="Resting"/> plays a frame of the same heap ten seconds after the drop, when it has come to rest.
/// Both report the time of one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsHeapBenchmark
{
    private const int HeapingFrames = 4;
    private static readonly Vector3 BillSize = new(0.34f, 0.014f, 0.17f);
    private readonly ManualClock _clock = new();
    private Scene _scene = null!;
    private Rigidbody[] _bills = [];
    private BodyState[] _snapshot = [];

    [Params(100, 300, 1000)]
    public int Bodies { get; set; }

    [GlobalSetup(Target = nameof(Heaping))]
    public void SetupHeaping()
    {
        Build();
        Frames(60);
        _snapshot = new BodyState[_bills.Length];
        for (var i = 0; i < _bills.Length; i++)
        {
            var b = _bills[i];
            _snapshot[i] = new BodyState(b.Transform.Position, b.Transform.Rotation, b.Velocity, b.AngularVelocity, b.IsSleeping);
        }
    }

    [GlobalSetup(Target = nameof(Resting))]
    public void SetupResting()
    {
        Build();
        // A heap of a thousand bills takes some seconds to come to rest as a whole.
        Frames(10 * 60);
    }

    [Benchmark(OperationsPerInvoke = HeapingFrames)]
    public void Heaping()
    {
        for (var i = 0; i < _bills.Length; i++)
        {
            var b = _bills[i];
            var s = _snapshot[i];
            b.Transform.SetPositionAndRotation(s.Position, s.Rotation);
            b.Velocity = s.Velocity;
            b.AngularVelocity = s.AngularVelocity;
            if (s.Sleeping) b.Sleep();
        }

        Frames(HeapingFrames);
    }

    [Benchmark]
    public void Resting() => Frames(1);

    /// <summary>How many bills are asleep: the benchmark's check that a heap comes to rest.</summary>
    public int Sleeping()
    {
        var n = 0;
        foreach (var b in _bills)
            if (b.IsSleeping) n++;
        return n;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60.0);
            _scene.RunFrame();
        }
    }

    private void Build()
    {
        _scene = new Scene(new SceneOptions { Clock = _clock, Seed = 1 });
        var random = _scene.Random;
        // A block of bills ten across and ten deep per layer over a bed of pins 20 cm apart.
        const int Across = 10;
        const int Deep = 10;
        var width = Across * 0.4f;
        var depth = Deep * 0.25f;
        Static("Floor", new Vector3(0, -0.05f, 0), new Vector3(width + 2f, 0.1f, depth + 2f));
        for (var x = -width / 2f - 0.4f; x <= width / 2f + 0.4f; x += 0.2f)
        {
            for (var z = -depth / 2f - 0.4f; z <= depth / 2f + 0.4f; z += 0.2f)
            {
                var pin = _scene.CreateObject("Pin");
                pin.Transform.Position = new Vector3(x, 0.3f, z);
                pin.AddComponent<SphereCollider>().Radius = 0.03f;
            }
        }

        _bills = new Rigidbody[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var layer = i / (Across * Deep);
            var cell = i % (Across * Deep);
            var go = _scene.CreateObject("Bill");
            go.Transform.Position = new Vector3(
                (cell % Across - (Across - 1) / 2f) * 0.4f + random.Range(-0.03f, 0.03f),
                0.7f + layer * 0.06f,
                (cell / Across - (Deep - 1) / 2f) * 0.25f + random.Range(-0.03f, 0.03f));
            go.Transform.Rotation = MathEx.Euler(random.Range(-15f, 15f), random.Range(0f, 360f), random.Range(-15f, 15f));
            go.Transform.LocalScale = BillSize;
            go.AddComponent<BoxCollider>().Material = new PhysicsMaterial { Friction = 0.5f, Bounciness = 0.05f };
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 0.01f;
            _bills[i] = rb;
        }

        Frames(1);
    }

    private void Static(string name, Vector3 position, Vector3 scale)
    {
        var go = _scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
    }

    private readonly record struct BodyState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, bool Sleeping);
}
