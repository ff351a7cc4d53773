using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Benchmarks;

/// <summary>
/// The tree walks of one frame with a runner carrying 4,600 bills (two hands of 2,300): finding the
/// runner's piles and every gate of the scene, as the bot and the reports do. The baseline walks
/// the same tree the way the engine used to, through the children as an interface (a boxed
/// enumerator per node) and a climb to the root at every node, so the ratio shows in one run.
/// </summary>
[MemoryDiagnoser]
public class TreeWalkBenchmark
{
    private readonly List<Pile> _piles = [];
    private readonly List<Gate> _gates = [];
    private Scene _scene = null!;
    private GameObject _runner = null!;

    [Params(4600)]
    public int Bills { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new SceneOptions { Clock = new ManualClock(), Seed = 1 });
        var road = _scene.CreateObject("Road");
        for (var i = 0; i < 40; i++)
        {
            var piece = _scene.CreateObject("Piece", road.Transform);
            piece.AddComponent<MeshRenderer>();
            if (i % 4 == 0) _scene.CreateObject("Gate", piece.Transform).AddComponent<Gate>();
        }

        _runner = _scene.CreateObject("Runner");
        var body = _scene.CreateObject("Body", _runner.Transform);
        for (var hand = 0; hand < 2; hand++)
        {
            var handObject = _scene.CreateObject(hand == 0 ? "Left Hand" : "Right Hand", body.Transform);
            var pile = _scene.CreateObject("Pile", handObject.Transform);
            pile.AddComponent<Pile>();
            for (var i = 0; i < Bills / 2; i++)
            {
                var bill = _scene.CreateObject("Bill", pile.Transform);
                bill.Transform.LocalPosition = new Vector3(0f, i * 0.02f, 0f);
                bill.AddComponent<MeshRenderer>();
            }
        }
    }

    [Benchmark(Baseline = true)]
    public int BoxedEnumeratorWalk()
    {
        _piles.Clear();
        _gates.Clear();
        OldWalk(_runner, _piles);
        foreach (var root in _scene.Roots) OldWalk(root, _gates);
        return _piles.Count + _gates.Count;
    }

    [Benchmark]
    public int FrameWalks()
    {
        _piles.Clear();
        _gates.Clear();
        _runner.GetComponentsInChildren(_piles);
        _scene.FindObjectsOfType(_gates);
        return _piles.Count + _gates.Count;
    }

    private static void OldWalk<T>(GameObject go, List<T> results) where T : class
    {
        if (!go.ActiveInHierarchy) return;
        go.GetComponents(results);
        IReadOnlyList<Transform> children = go.Transform.Children;
        foreach (var child in children) OldWalk(child.GameObject, results);
    }

    private sealed class Pile : Component;

    private sealed class Gate : Component;
}
