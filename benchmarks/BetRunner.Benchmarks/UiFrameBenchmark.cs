/*
 * Measures the per-frame cost of a layered interface under a moving press. Setup builds stacked
 * canvases of buttons with a slider canvas above them, presses the scripted finger and runs one
 * frame untimed. Frame then moves the finger, steps the scene and collects the draw list into a
 * reused list, so finger position and scene state carry over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BetRunner.Engine;
using BetRunner.Testing;
using BetRunner.Engine.UI;

namespace BetRunner.Benchmarks;

/// <summary>
/// Frames of a busy interface while a finger drags a slider: layout, hit testing, pointer routing,
/// control states and the collection of the draw list the window paints.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private readonly List<UIElement> _drawList = [];
    private readonly ScriptedInput _finger = new();
    private FrameStepper _stepper = null!;
    private Scene _scene = null!;

    [Params(10)]
    public int Panels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 1 }));
        _scene = _stepper.Scene;
        _scene.InputSource = _finger;
        for (var p = 0; p < Panels; p++)
        {
            var canvas = _scene.CreateObject($"Panel {p}").AddComponent<Canvas>();
            canvas.SortOrder = p;
            for (var b = 0; b < 30; b++)
            {
                var rt = RectTransform.Create(_scene, "Button", canvas.Transform);
                // Five columns and six rows, 200 apart: b = 7 gives column 2, row 1, so (440,
                // 500). The panels share these positions and overlap, with only SortOrder telling
                // them apart.
                rt.SetAnchor(Vector2.Zero, Vector2.Zero, new Vector2(40 + b % 5 * 200, 300 + b / 5 * 200), new Vector2(180, 150));
                rt.GameObject.AddComponent<Image>();
                rt.GameObject.AddComponent<Button>();
                var label = RectTransform.Create(_scene, "Label", rt.Transform);
                label.Stretch();
                label.GameObject.AddComponent<Text>().Value = "等级 12";
            }
        }

        var top = _scene.CreateObject("Slider Canvas").AddComponent<Canvas>();
        top.SortOrder = 100;
        var track = RectTransform.Create(_scene, "Slider", top.Transform);
        track.SetAnchor(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(880, 60));
        track.GameObject.AddComponent<Image>();
        track.GameObject.AddComponent<Slider>();
        _finger.Position = new Vector2(100, 65);
        _finger.Held = true;
        Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // Moves 3 a frame and jumps back to 60 once past 400 (399, 402, 60). Held stays true
        // throughout, so the jump belongs to the same drag.
        _finger.Position = new Vector2(_finger.Position.X > 400 ? 60 : _finger.Position.X + 3, 65);
        _stepper.Step();
        UISystem.Of(_scene).CollectElements(_drawList);
        return _drawList.Count;
    }
}
