using BetRunner.Game.Flow;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Tests.Flow;

/// <summary>The runner cheers on a win and slumps on a loss, its face keeping the matching mood.</summary>
public sealed class RunnerPoseTests
{
    // How high the left hand's end of the arm points: a little below level while carrying, up
    // for a cheer, straight down for a slump.
    private static float ArmPitch(RunnerWalk walk) =>
        System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitY, walk.Transform.Find("Body/Left Arm")!.LocalRotation).Y;

    [Theory]
    [InlineData(true, RunnerPose.Cheer, RunnerMood.Smile)]
    [InlineData(false, RunnerPose.Slump, RunnerMood.Frown)]
    public void The_end_of_a_run_shows_in_the_runners_body_and_face(bool win, RunnerPose pose, RunnerMood mood)
    {
        var f = new FlowFixture().ToMenu();
        f.Game.StartGameplay();
        f.Test.Step(30);
        var walk = f.Test.Scene.FindObjectOfType<RunnerWalk>()!;
        var face = f.Test.Scene.FindObjectOfType<RunnerFace>()!;
        Assert.Equal(RunnerPose.Stand, walk.Pose);
        var carrying = ArmPitch(walk);

        f.Parts.Gameplay.FinishGameplay(win);
        f.Test.Step(40);

        Assert.Equal(pose, walk.Pose);
        Assert.Equal(mood, face.Mood);
        var now = ArmPitch(walk);
        if (win) Assert.True(now > 0.7f && carrying < 0f, $"arms raised: {carrying} -> {now}");
        else Assert.True(now < -0.9f && carrying > -0.6f, $"arms hanging: {carrying} -> {now}");
    }
}
