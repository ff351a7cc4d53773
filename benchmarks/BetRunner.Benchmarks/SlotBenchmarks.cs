using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Engine.Tweening;
using BetRunner.Game;
using BetRunner.Game.Flow;
using BetRunner.Game.Slot;

namespace BetRunner.Benchmarks;

/// <summary>
/// One frame of the slot machine with its three reels turning and the lever swinging: the
/// machine on a scene of its own, and the whole game in the slot state. The reels are given long
/// turns and turned again whenever they stop, the lever swings without end.
/// </summary>
[MemoryDiagnoser]
public class SlotBenchmarks
{
    private FrameStepper _stepper = null!;
    private SlotController _machine = null!;

    [GlobalSetup(Target = nameof(MachineFrameWithReelsTurning))]
    public void SetupMachine()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var scene = _stepper.Scene;
        var content = SlotContent.Load(scene.Resources);
        var parts = SlotMachine.Build(scene, content);
        _machine = parts.Root.AddComponent<SlotController>();
        _machine.slots = parts.Reels;
        _machine.slotHand = parts.Lever;
        _machine.startAnimationCurve = content.reelCurve;
        _machine.slotRewards = content.slotRewards;
        Warm();
    }

    [GlobalSetup(Target = nameof(GameFrameAtTheMachineWithReelsTurning))]
    public void SetupGame()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        var scene = _stepper.Scene;
        GameApp.BuildScene(scene, new GameStartOptions());
        var manager = GameManager.Instance!;
        while (manager.CurrentGameState != GameState.Menu) _stepper.Step();
        manager.OpenSlotMachine();
        _machine = manager.slotController!;
        while (_machine.IsOpening) _stepper.Step();
        Warm();
    }

    private void Warm()
    {
        _machine.slotHand!.LocalRotateTo(new Vector3(-100f, 0f, 0f), SlotController.LeverSeconds).SetLoops(-1, LoopType.Yoyo);
        for (var i = 0; i < 600; i++) Frame();
        if (!_machine.IsTurning) throw new InvalidOperationException("the reels are not turning");
    }

    [Benchmark]
    public void MachineFrameWithReelsTurning() => Frame();

    [Benchmark]
    public void GameFrameAtTheMachineWithReelsTurning() => Frame();

    private void Frame()
    {
        if (!_machine.IsTurning)
        {
            for (var r = 0; r < _machine.slots.Count; r++) _machine.TurnSlot(_machine.slots[r], 6, 60f * r, 2.4f + r, null);
        }

        _stepper.Step();
    }
}
