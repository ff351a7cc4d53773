using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;

namespace BetRunner.Benchmarks;

/// <summary>
/// One engine frame with many running tweens of every kind (moves, turns beyond 360°, scales,
/// material colours, getter/setter floats and looping sequences). The allocated column must stay
/// at the empty scene's: running tweens allocate nothing from frame to frame.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private FrameStepper _stepper = null!;
    private Scene _scene = null!;
    private float _sink;

    [Params(0, 500)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _scene = _stepper.Scene;
        _scene.GetFeature<TweenRunner>();
        for (var i = 0; i < Tweens; i++)
        {
            var t = _scene.CreateObject("Tweened").Transform;
            var material = new Material(Color.White);
            var duration = 0.5f + i % 7 * 0.1f;
            switch (i % 6)
            {
                case 0:
                    t.MoveTo(new Vector3(i, 1, 2), duration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    break;
                case 1:
                    t.LocalRotateTo(new Vector3(0, 720, 0), duration, RotateMode.Beyond360).SetLoops(-1);
                    break;
                case 2:
                    t.ScaleTo(1.5f, duration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
                    break;
                case 3:
                    material.ColorTo(_scene, Color.Red, duration).SetLoops(-1, LoopType.Yoyo).SetRealTime();
                    break;
                case 4:
                    Tween.To(_scene, () => _sink, v => _sink = v, 10f, duration).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    Tween.Sequence(_scene)
                        .Append(t.LocalMoveY(1f, duration))
                        .Append(t.PunchRotation(new Vector3(0, 0, 30), duration, 7))
                        .Join(t.ScaleTo(1.2f, duration / 2f))
                        .AppendCallback(() => _sink++)
                        .SetLoops(-1);
                    break;
            }
        }

        for (var i = 0; i < 10; i++) Frame(); // warm up: start values read, lists at size
    }

    [Benchmark]
    public void Frame() => _stepper.Step();
}

/// <summary>Starting and killing short tweens: after warm-up the pooled tween objects are reused.</summary>
[MemoryDiagnoser]
public class TweenCreateBenchmark
{
    private FrameStepper _stepper = null!;
    private Transform _transform = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _transform = _stepper.Scene.CreateObject("Tweened").Transform;
        for (var i = 0; i < 10; i++) StartAndKill100();
    }

    [Benchmark]
    public void StartAndKill100()
    {
        for (var i = 0; i < 100; i++) _transform.MoveTo(new Vector3(i, 0, 0), 1f).SetEase(Ease.OutQuart).SetDelay(0.1f);
        _transform.KillTweens();
        _stepper.Step();
    }
}
