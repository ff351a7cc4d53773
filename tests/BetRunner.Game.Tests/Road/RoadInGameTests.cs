/*
 * Runs the road, the runner and the cameras together through the game's own flow instead of a
 * hand-built scene. FlowFixture brings the game to the menu, and the tests step frames from there
 * and look at the parts it exposes. One test checks the menu's view of the runner; the other plays
 * a level to the end of its road and follows the change to the next one.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Flow;

namespace BetRunner.Game.Tests.Road;

/// <summary>The road and the runner inside the real main scene.</summary>
public sealed class RoadInGameTests
{
    private static bool OnScreen(Camera camera, Vector3 world)
    {
        // A positive Z demands a point in front of the camera; one behind it could still project
        // inside the screen's width and height.
        var p = camera.WorldToScreenPoint(world);
        return p.Z > 0 && p.X >= 0 && p.X <= camera.Scene.Screen.Width && p.Y >= 0 && p.Y <= camera.Scene.Screen.Height;
    }

    [Fact]
    public void The_menu_frames_the_runner_from_the_start_camera()
    {
        var f = new FlowFixture().ToMenu();
        f.Test.Step(70);
        var levels = f.Parts.Levels;
        var camera = f.Test.Scene.GetFeature<RenderWorld>().MainCamera!;

        Assert.NotNull(levels.ActiveLevelManager);
        Assert.NotNull(levels.Runner);
        Assert.Equal(CameraController.CameraType.StartCamera, levels.cameraController!.activeCameraType);
        Assert.True(OnScreen(camera, levels.Runner!.Transform.Position + Vector3.UnitY), "the runner is not in view");
        Assert.True(Vector3.Distance(camera.Transform.Position, levels.Runner.Transform.Position) < 10f);

        // The scene's touch input reads the frame's touch and aims its rays with the render camera.
        Assert.NotNull(UtilityLibrary.InputHandler.Instance);
        Assert.Same(camera, UtilityLibrary.InputHandler.GameCamera);
    }

    [Fact]
    public void Started_runs_walk_the_road_to_its_end_and_the_next_level_builds_another_road()
    {
        var f = new FlowFixture().ToMenu();
        var levels = f.Parts.Levels;
        var firstLevel = levels.ActiveLevelManager!;
        // The IDs are copied into a list now, because this level is destroyed before the
        // comparison with the second road.
        var firstStages = firstLevel.splineList.Select(s => s.GameObject.GetComponent<Stage>()!.ID).ToList();
        var ended = 0;
        void Count() => ended++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion throws.
        PlayerController.OnRoadFinished += Count;
        try
        {
            f.Game.StartGameplay();
            var camera = f.Test.Scene.GetFeature<RenderWorld>().MainCamera!;
            var gameplay = (BetRunner.Game.UI.GameplayPanel)f.Parts.UI.PanelFor(GameState.Gameplay)!;
            // The first level's coin toss holds time for its hint until a press dismisses it.
            f.Test.StepUntil(() =>
            {
                // The condition also acts: it presses whenever the tip is open, as the runner
                // would otherwise never reach the end within the 4000 frames.
                if (gameplay.IsTipOpen) f.Test.Input.Press(new Vector2(270f, 480f));
                return levels.Runner!.IsRoadFinished;
            }, 4000);
            // The extra frames show that the event is raised once, not again on each frame spent
            // at the road's end.
            f.Test.Step(60);
            Assert.Equal(1, ended);
            Assert.True(OnScreen(camera, levels.Runner!.Transform.Position + Vector3.UnitY), "the game camera lost the runner");

            f.Parts.Gameplay.FinishGameplay(true);
            f.Test.Step();
            f.Game.FullyFinishGameplay();
            f.Test.Step(2);

            Assert.Equal(2, levels.levelCount);
            Assert.True(firstLevel.GameObject.IsDestroyed);
            var secondStages = levels.ActiveLevelManager!.splineList.Select(s => s.GameObject.GetComponent<Stage>()!.ID).ToList();
            Assert.NotEqual(firstStages, secondStages);
            // The runner must be back on the first piece of the new road.
            Assert.Equal(0, levels.Runner!.SplineIndex);
        }
        finally
        {
            PlayerController.OnRoadFinished -= Count;
        }
    }
}
