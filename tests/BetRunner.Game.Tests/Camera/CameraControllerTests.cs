/*
 * Checks the camera rig: how it switches between cameras, how far the game camera stands back, how
 * a shake ends and how long the cloud overlay stays. Each test takes a fresh scene and rig from
 * Rig(), changes one thing and reads the result from the rig's brain, cameras or components.
 * Switches, shakes and the overlay play out over frames, so those tests must step the scene before
 * they look, while the camera distance is read straight after the calls.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using static BetRunner.Game.Cameras.CameraController;

namespace BetRunner.Game.Tests.Cameras;

public sealed class CameraControllerTests
{
    private static (TestScene T, CameraController Rig) Rig()
    {
        var t = new TestScene();
        var render = t.Scene.CreateObject("Main Camera");
        render.Tag = "MainCamera";
        var rig = CameraController.Build(t.Scene, render.AddComponent<Camera>());
        // The two blend times differ so that a test can tell which one the rig chose.
        rig.investBlendTime = 2.5f;
        rig.defaultBlendTime = 1f;
        var target = t.Scene.CreateObject("Tracker").Transform;
        rig.SetCameraTargets(target);
        t.Step();
        return (t, rig);
    }

    /// <summary>
    /// A negative blend time leaves the choice to the rig: 2.5 for InvestBet and 1 for TossBet.
    /// Zero and above are taken as given, so 0 cuts with no blend and 0.5 replaces the default.
    /// </summary>
    [Theory]
    [InlineData(CameraType.InvestBet, -1f, 2.5f)]
    [InlineData(CameraType.TossBet, -1f, 1f)]
    [InlineData(CameraType.FinishCamera, 0f, 0f)]
    [InlineData(CameraType.Slot, 0.5f, 0.5f)]
    public void Switching_picks_the_blend_time_and_makes_the_camera_live(CameraType type, float blend, float expected)
    {
        var (t, rig) = Rig();
        // Read before the switch, so that the camera being left can be checked for its drop to
        // priority 9.
        var before = rig.activeCameraType;
        rig.ActivateCamera(type, blend);
        t.Step();

        Assert.Equal(expected, rig.brain!.DefaultBlendTime);
        Assert.Same(rig.GetCamera(type), rig.brain.ActiveCamera);
        Assert.Equal(11, rig.GetCamera(type).Priority);
        Assert.Equal(9, rig.GetCamera(before).Priority);
        Assert.Equal(expected > 0f, rig.brain.IsBlending);
    }

    /// <summary>
    /// The steps are the bills above 30, held at 100: 50 bills give 20, 25 give 0, and 200 give 100
    /// rather than 170.
    /// </summary>
    [Theory]
    [InlineData(25, 0f, 10, 0)]
    [InlineData(50, 20f, 10, 0)]
    [InlineData(200, 100f, 10, 0)]
    // The hands' totals are at the bill's exponent: 50 twenty-thousand bills are 50 bills, not 50 000.
    [InlineData(50, 20f, 20, 3)]
    [InlineData(31, 1f, 999, 6)]
    public void The_game_camera_pulls_back_by_the_bills_beyond_thirty(int bills, float steps, int face, int exponent)
    {
        var (_, rig) = Rig();
        rig.billValue = () => new MoneyValue(face, exponent);
        // The second hand takes the remainder, so integer division loses nothing: 31 bills of 999
        // make 30969, split into 15484 and 15485.
        rig.UpdateCameraDistance(true, bills * face / 2, false);
        rig.UpdateCameraDistance(false, bills * face - bills * face / 2, false);

        var offset = rig.GetCamera(CameraType.GameCamera).GetComponent<Engine.CameraRig.CameraFollow>()!.FollowOffset;
        var expected = new Vector3(0f, rig.gameCameraFollowOffset.Y + rig.gameCameraFollowOffsetChangeMultiplier.Y * steps, rig.gameCameraFollowOffset.Z - rig.gameCameraFollowOffsetChangeMultiplier.Z * steps);
        Assert.Equal(expected.Y, offset.Y, 4);
        Assert.Equal(expected.Z, offset.Z, 4);
    }

    [Fact]
    public void A_second_shake_during_a_shake_does_not_extend_it()
    {
        var (t, rig) = Rig();
        var noise = rig.GetCamera(CameraType.GameCamera).GetComponent<Engine.CameraRig.CameraNoise>()!;
        rig.ShakeGameCamera(0.75f, 0.25f);
        t.Step(10);
        // The second call is both stronger and longer, so an amplitude still at 0.75 and a shake
        // that ends on the first one's time show that it was ignored.
        rig.ShakeGameCamera(2f, 1f);
        Assert.Equal(0.75f, noise.AmplitudeGain);
        t.Step(6); // 16 frames: past the first quarter second
        Assert.Equal(0f, noise.AmplitudeGain);
        Assert.False(rig.IsShaking);
    }

    [Fact]
    public void The_cloud_overlay_shows_for_a_moment_in_real_time()
    {
        var (t, rig) = Rig();
        // With game time stopped, a timer on scaled time would never run out and the overlay would
        // still show after 95 frames.
        t.Scene.Time.TimeScale = 0f;
        rig.PlayCloudParticle();
        Assert.True(rig.IsCloudShown);
        t.Step(95);
        Assert.False(rig.IsCloudShown);
        Assert.False(rig.camera!.Sees(CloudLayer));
        Assert.True(rig.cloudCamera!.Sees(CloudLayer));
    }
}
