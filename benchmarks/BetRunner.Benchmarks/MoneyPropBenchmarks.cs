using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine.Tweening;
using BetRunner.Game.Bets.Props;

namespace BetRunner.Benchmarks;

/// <summary>
/// The running frame of <see cref="MoneyBenchmarks"/> (200 bills in each hand, both piles changing)
/// with a prop in motion beside the runner: the roulette spinning with its ball orbiting, or two
/// dice rolling. Each iteration measures a stretch of steady motion only: the prop is thrown again
/// before it, outside the measured frames, since a throw builds its tweens once and is not part of
/// a frame's cost. An iteration's frames stay within one throw (the roulette spins about seven
/// seconds, the dice roll about two and a half), and a throw first cuts the one before short.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerThrow)]
public class MoneyPropBenchmarks
{
    private const int FramesPerThrow = 144;

    private readonly MoneyBenchmarks _run = new();
    private Roulette? _roulette;
    private Dice[] _dice = [];
    private Vector3 _ballStart;
    private Vector3[] _diceStart = [];
    private int _throws;

    [GlobalSetup(Target = nameof(RunningFrameWithTheRouletteSpinning))]
    public void SetupRoulette()
    {
        _run.Setup();
        _roulette = _run.PlaceStation("RouletteBet").GetComponentInChildren<Roulette>()!;
        _ballStart = _roulette.ball!.Transform.LocalPosition;
        // Warm up over whole throws and both colours: pools, tweens and lists reach their working sizes.
        for (var i = 0; i < 4; i++)
        {
            ThrowRoulette();
            for (var f = 0; f < 480; f++) _run.RunningFrameWithChangingPiles();
        }
    }

    [IterationSetup(Target = nameof(RunningFrameWithTheRouletteSpinning))]
    public void ThrowRoulette()
    {
        var roulette = _roulette!;
        // The throw before is cut short here: its spin would otherwise end, and its slowing down
        // begin, inside the next measured frames.
        Tween.KillAll(roulette.Scene, roulette);
        roulette.rigidbody!.Transform.KillTweens();
        roulette.ball!.IsKinematic = true;
        roulette.ball.Transform.LocalPosition = _ballStart;
        roulette.rigidbody!.Transform.LocalEulerAngles = Vector3.Zero;
        roulette.RotateRoulette(true, _throws++ % 2 == 0);
    }

    [GlobalSetup(Target = nameof(RunningFrameWithTwoDiceRolling))]
    public void SetupDice()
    {
        _run.Setup();
        _dice = _run.PlaceStation("DiceBet").GetComponentsInChildren<Dice>().ToArray();
        _diceStart = _dice.Select(d => d.Transform.LocalPosition).ToArray();
        for (var i = 0; i < 6; i++)
        {
            ThrowDice();
            for (var f = 0; f < 150; f++) _run.RunningFrameWithChangingPiles();
        }
    }

    [IterationSetup(Target = nameof(RunningFrameWithTwoDiceRolling))]
    public void ThrowDice()
    {
        for (var i = 0; i < _dice.Length; i++)
        {
            var die = _dice[i];
            Tween.KillAll(die.Scene, die);
            die.Transform.KillTweens();
            die.rigidbody!.IsKinematic = true;
            die.Transform.LocalPosition = _diceStart[i];
            die.Transform.LocalEulerAngles = Vector3.Zero;
            die.Roll(true, 1 + (_throws + i) % 6);
        }

        _throws++;
    }

    [Benchmark]
    public void RunningFrameWithTheRouletteSpinning() => _run.RunningFrameWithChangingPiles();

    [Benchmark]
    public void RunningFrameWithTwoDiceRolling() => _run.RunningFrameWithChangingPiles();
}
