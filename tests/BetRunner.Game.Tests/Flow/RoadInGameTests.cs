/*
 * Builds the main scene through FlowFixture, goes to the menu and checks that the start camera
 * shows the level's runner from nearby.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The road and the runner inside the real main scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RoadInGameTests
{
    /// <summary>
    /// A point behind the camera can still project inside the screen rectangle, so its depth has to
    /// be positive too.
    /// </summary>
    private static bool OnScreen(Camera camera, Vector3 world)
    {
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
        // The point tested lies one unit above the runner's position.
        Assert.True(OnScreen(camera, levels.Runner!.Transform.Position + Vector3.UnitY), "the runner is not in view");
        Assert.True(Vector3.Distance(camera.Transform.Position, levels.Runner.Transform.Position) < 10f);
    }
}
