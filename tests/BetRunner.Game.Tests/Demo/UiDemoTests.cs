/*
 * Runs the UI demo without a window, with a scripted pointer as its input. The stepper supplies
 * the clock and advances the scene frame by frame while the script drags the slider and clicks the
 * button. The test then checks that slider, text, sound and spinners agree.
 */
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.UI;
using BetRunner.Game.Demo;

namespace BetRunner.Game.Tests.Demo;

public class UiDemoTests
{
    [Fact]
    public void The_scripted_pointer_drags_the_demo_slider_and_clicks_its_button_headless()
    {
        var stepper = new FrameStepper(clock => new Scene(new SceneOptions { Clock = clock, Seed = 3 }));
        var scene = stepper.Scene;
        DemoScene.Build(scene, stressBoxes: 0);
        scene.InputSource = UiDemo.ScriptedPointer(scene, new ScriptedInput());
        var slider = scene.Find("Speed Slider")!.GetComponent<Slider>()!;
        var text = scene.Find("Speed Text")!.GetComponent<Text>()!;
        var sound = scene.Find("Demo Audio")!.GetComponent<AudioSource>()!;
        Assert.Equal(0.35f, slider.Value, 3);

        var oneShots = 0;
        for (var i = 0; i < 45; i++)
        {
            stepper.Step();
            // The highest count is kept because a one-shot may have finished playing before the
            // last frame.
            oneShots = Math.Max(oneShots, sound.OneShotCount);
        }

        Assert.Equal(0.8f, slider.Value, 2);
        Assert.Equal("速度 80%  按下 2 次", text.Value);
        Assert.True(oneShots >= 1);
        // The spinners follow the slider: at 0.8 they turn at 20 + 300 * 0.8 = 260 degrees per
        // second.
        Assert.All(scene.FindObjectsOfType<Spinner>(), s => Assert.Equal(20f + 300f * slider.Value, s.DegreesPerSecond, 2));
    }
}
