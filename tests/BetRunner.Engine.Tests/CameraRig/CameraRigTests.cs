/*
 * Drives CameraBrain, the virtual cameras and their follow and noise components through a real
 * scene, then checks the pose that reaches the render camera. Each test builds a Rig, adds virtual
 * cameras, changes priorities or settings, and calls T.Step to let the brain act on them. Frames
 * last 1/60 s, so 60 steps make one second. The frame that notices a switch shows the blend at
 * weight 0, and only later frames advance it, which is why the tests take one step before counting
 * out the blend time.
 */
using System.Numerics;
using BetRunner.Engine.CameraRig;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;

namespace BetRunner.Engine.Tests.CameraRig;

public class CameraRigTests
{
    /// <summary>
    /// Holds a fresh scene per test, with the camera and its brain on one object. T has a property
    /// initializer, so the scene already exists when the constructor body creates that object.
    /// </summary>
    private sealed class Rig
    {
        public Rig(float blendTime = 1f)
        {
            var cameraObject = T.Scene.CreateObject("Main Camera");
            cameraObject.Tag = "MainCamera";
            Camera = cameraObject.AddComponent<Camera>();
            Brain = cameraObject.AddComponent<CameraBrain>();
            Brain.DefaultBlendTime = blendTime;
        }

        public TestScene T { get; } = new();

        public Camera Camera { get; }

        public CameraBrain Brain { get; }

        /// <summary>
        /// The component is added before its priority is set, and equal priorities are ranked by
        /// which camera was enabled or raised last. The order of Add calls therefore decides ties.
        /// Yaw is in degrees, and 90 faces +X.
        /// </summary>
        public VirtualCamera Add(string name, Vector3 position, float yaw, float fov, int priority = 10)
        {
            var go = T.Scene.CreateObject(name);
            go.Transform.SetPositionAndRotation(position, MathEx.Euler(0, yaw, 0));
            var v = go.AddComponent<VirtualCamera>();
            v.FieldOfView = fov;
            v.Priority = priority;
            return v;
        }
    }

    [Fact]
    public void A_switch_blends_with_an_ease_in_and_out_and_is_halfway_at_half_the_blend_time()
    {
        var rig = new Rig(blendTime: 1f);
        var a = rig.Add("A", Vector3.Zero, 0f, 40f);
        var b = rig.Add("B", new Vector3(10, 0, 0), 90f, 80f, priority: 5);
        var switches = new List<string>();
        // Subscribed before the first step so that the initial activation is logged too; it has no
        // previous camera and appears as "none>A".
        rig.Brain.CameraActivated += (to, from) => switches.Add($"{from?.Name ?? "none"}>{to?.Name}");

        rig.T.Step();
        Assert.Same(a, rig.Brain.ActiveCamera);
        Assert.False(rig.Brain.IsBlending); // the first camera is a cut
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
        Assert.Equal(40f, rig.Camera.FieldOfView);

        // One above A's 10 is enough to take over; the switch is only picked up by the brain in
        // the next step.
        b.Priority = 11;
        rig.T.Step();
        Assert.Same(b, rig.Brain.ActiveCamera);
        Assert.True(b.IsLiveCamera);
        Assert.False(a.IsLiveCamera);
        Assert.True(rig.Brain.IsBlending);
        // The switch has happened, yet the picture has not moved: the blend starts at weight 0,
        // from A's pose.
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);

        rig.T.Step(15); // a quarter: the eased weight is 3·¼² − 2·¼³ = 0.15625
        Assert.Equal(0.15625f, rig.Brain.BlendWeight, 3);
        Assert.Equal(1.5625f, rig.Camera.Transform.Position.X, 2);

        // Now 30 of 60 frames are done. The ease gives 3·½² − 2·½³ = 0.5, so position, field of
        // view (40 to 80) and yaw (0 to 90) must all sit at their midpoints.
        rig.T.Step(15);
        Assert.Equal(0.5f, rig.Brain.BlendWeight, 3);
        VectorAssert.Near(new Vector3(5, 0, 0), rig.Camera.Transform.Position, 1e-3f);
        Assert.Equal(60f, rig.Camera.FieldOfView, 2);
        VectorAssert.SameRotation(MathEx.Euler(0, 45, 0), rig.Camera.Transform.Rotation, 0.1f);

        rig.T.Step(30);
        Assert.False(rig.Brain.IsBlending);
        VectorAssert.Near(new Vector3(10, 0, 0), rig.Camera.Transform.Position, 1e-4f);
        VectorAssert.SameRotation(MathEx.Euler(0, 90, 0), rig.Camera.Transform.Rotation);
        Assert.Equal(80f, rig.Camera.FieldOfView);
        Assert.Equal(["none>A", "A>B"], switches);
    }

    [Fact]
    public void A_blend_time_of_0_cuts_and_a_one_off_blend_time_applies_to_the_next_switch_only()
    {
        var rig = new Rig(blendTime: 0f);
        var a = rig.Add("A", Vector3.Zero, 0f, 60f);
        var b = rig.Add("B", new Vector3(0, 0, 20), 0f, 60f, priority: 5);
        rig.T.Step();

        b.Priority = 11;
        rig.T.Step();
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 0, 20), rig.Camera.Transform.Position);

        // Overrides the default of 0 for one switch. After the switching frame, 15 steps are 0.25
        // s, half of the 0.5 s, so Z is midway between 20 and 0.
        rig.Brain.BlendNextSwitch(0.5f);
        b.Priority = 9;
        a.Priority = 11;
        rig.T.Step();
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(0.5f, rig.Brain.BlendDuration);
        rig.T.Step(15);
        VectorAssert.Near(new Vector3(0, 0, 10), rig.Camera.Transform.Position, 1e-3f);
        rig.T.Step(15);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);

        // This second switch is back on the default time of 0, so a single step must land on B's
        // pose.
        a.Priority = 9;
        b.Priority = 11;
        rig.T.Step();
        Assert.Equal(new Vector3(0, 0, 20), rig.Camera.Transform.Position);
    }

    /// <summary>
    /// LiveCamera is read straight after each change with no step between, so the ranking has to be
    /// current at once and not only when a frame runs.
    /// </summary>
    [Fact]
    public void The_highest_priority_is_live_and_on_a_tie_the_most_recently_raised()
    {
        var rig = new Rig();
        var a = rig.Add("A", Vector3.Zero, 0f, 60f);
        var b = rig.Add("B", Vector3.One, 0f, 60f);
        var c = rig.Add("C", Vector3.One * 2, 0f, 60f, priority: 3);
        var system = rig.T.Scene.GetFeature<CameraRigSystem>();
        Assert.Same(b, system.LiveCamera); // a tie at 10: B was enabled last

        a.Priority = 12;
        Assert.Same(a, system.LiveCamera);
        b.Priority = 12;
        Assert.Same(b, system.LiveCamera);
        // Dropping to 11 and returning to 12 counts as a new raise, which puts A ahead of B
        // although both end at 12.
        a.Priority = 11;
        a.Priority = 12;
        Assert.Same(a, system.LiveCamera);
        c.Priority = 12;
        b.Priority = 12; // not raised: it already was 12
        Assert.Same(c, system.LiveCamera);

        // With C out, A and B are still tied at 12, and A was raised later. Disabling the
        // component and deactivating its object must both take a camera out of the ranking.
        c.Enabled = false;
        Assert.Same(a, system.LiveCamera);
        a.GameObject.SetActive(false);
        Assert.Same(b, system.LiveCamera);
    }

    [Fact]
    public void A_live_camera_that_goes_away_mid_blend_hands_over_from_the_pose_reached()
    {
        var rig = new Rig(blendTime: 1f);
        rig.Add("Fallback", new Vector3(0, 10, 0), 0f, 60f, priority: 1);
        var a = rig.Add("A", Vector3.Zero, 0f, 60f);
        var b = rig.Add("B", new Vector3(20, 0, 0), 0f, 60f, priority: 5);
        rig.T.Step();
        b.Priority = 11;
        // One frame to start the blend and 30 to reach its middle: halfway from X 0 to X 20 is 10.
        rig.T.Step(31);
        Assert.Equal(10f, rig.Camera.Transform.Position.X, 1);

        rig.T.Scene.Destroy(b.GameObject);
        rig.T.Step(); // B goes at the end of this frame
        // Taken in B's last frame. The next frame starts a new blend towards A, and at weight 0 it
        // must show this same pose; starting from B's or A's own pose would make the picture jump.
        var reached = rig.Camera.Transform.Position;
        rig.T.Step();
        Assert.Same(a, rig.Brain.ActiveCamera);
        Assert.True(rig.Brain.IsBlending);
        VectorAssert.Near(reached, rig.Camera.Transform.Position, 1e-4f);
        // A full second finishes the hand-over. A wins over Fallback by priority, 10 against 1.
        rig.T.Step(60);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
    }

    /// <summary>
    /// Runs one offset through the three bindings. The runner is both turned and tilted, because
    /// without the tilt the default heading binding and TargetRotation would give the same result.
    /// </summary>
    [Fact]
    public void A_follow_camera_keeps_its_offset_in_the_target_s_heading_and_looks_at_it()
    {
        var rig = new Rig(blendTime: 0f);
        var runner = rig.T.Scene.CreateObject("Runner").Transform;
        var chase = rig.Add("Game Camera", Vector3.Zero, 0f, 60f);
        var follow = chase.GameObject.AddComponent<CameraFollow>();
        follow.FollowOffset = new Vector3(0, 3, -6);
        chase.Follow = runner;
        chase.LookAt = runner;

        runner.SetPositionAndRotation(new Vector3(5, 0, 5), MathEx.Euler(10, 90, 0)); // facing +X, tilted
        rig.T.Step();
        // Facing +X turns 6 behind into −6 on X: (5 − 6, 0 + 3, 5). The 10 degree tilt must not
        // enter. The view direction is then target minus camera, (6, −3, 0).
        VectorAssert.Near(new Vector3(-1, 3, 5), rig.Camera.Transform.Position, 1e-4f);
        VectorAssert.Near(Vector3.Normalize(new Vector3(6, -3, 0)), rig.Camera.Transform.Forward, 1e-4f);
        // Following moves the virtual camera's own transform, not just the pose handed to the
        // brain.
        VectorAssert.Near(new Vector3(-1, 3, 5), chase.Transform.Position, 1e-4f);

        // The camera rig reads and writes the offset (the game pulls the camera back as money grows).
        follow.FollowOffset = follow.FollowOffset with { Y = 5, Z = -10 };
        rig.T.Step();
        VectorAssert.Near(new Vector3(-5, 5, 5), rig.Camera.Transform.Position, 1e-4f);

        // In world binding the runner's rotation is ignored, so the offset is simply added: (5, 0,
        // 5) + (0, 5, −10).
        follow.Binding = FollowBinding.World;
        rig.T.Step();
        VectorAssert.Near(new Vector3(5, 5, -5), rig.Camera.Transform.Position, 1e-4f);

        // Here the whole rotation applies, tilt included, so the expected value is computed from
        // the runner's rotation.
        follow.Binding = FollowBinding.TargetRotation;
        rig.T.Step();
        VectorAssert.Near(new Vector3(5, 0, 5) + Vector3.Transform(new Vector3(0, 5, -10), runner.Rotation), rig.Camera.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_damped_follow_camera_lags_behind_and_catches_up()
    {
        var rig = new Rig(blendTime: 0f);
        var runner = rig.T.Scene.CreateObject("Runner").Transform;
        var chase = rig.Add("Chase", Vector3.Zero, 0f, 60f);
        var follow = chase.GameObject.AddComponent<CameraFollow>();
        follow.FollowOffset = new Vector3(0, 2, -4);
        // Damping is set per axis; only Z lags here.
        follow.Damping = new Vector3(0, 0, 0.5f);
        chase.Follow = runner;
        rig.T.Step();
        // The first frame places the camera on its offset without any lag, even though damping is
        // on.
        VectorAssert.Near(new Vector3(0, 2, -4), rig.Camera.Transform.Position, 1e-4f);

        runner.Position = new Vector3(0, 0, 10);
        rig.T.Step();
        var z = rig.Camera.Transform.Position.Z;
        // The goal is now Z 6, ten units from −4. One frame must cover at least half a unit but
        // stay at least one unit short, which rules out both standing still and snapping.
        Assert.InRange(z, -4f + 0.5f, 6f - 1f);
        rig.T.Step(60); // twice the damping time: all but 0.01 % of the gap closed
        Assert.Equal(6f, rig.Camera.Transform.Position.Z, 2);
    }

    [Fact]
    public void Noise_shakes_the_camera_while_its_amplitude_is_above_0_and_a_shake_ends_when_it_is_set_to_0()
    {
        var rig = new Rig(blendTime: 0f);
        var game = rig.Add("Game Camera", new Vector3(0, 4, -8), 0f, 60f);
        var noise = game.GameObject.AddComponent<CameraNoise>();
        var rest = new CameraPose(new Vector3(0, 4, -8), Quaternion.Identity, 60f);
        rig.T.Step(5);
        // With the noise component present but not yet given an amplitude, the output equals the
        // resting pose exactly.
        Assert.Equal(rest, rig.Brain.Output);

        // The game's shake: amplitude 0.75, and back to 0 after 0.25 s of real time.
        noise.AmplitudeGain = 0.75f;
        Tween.DelayedCall(rig.T.Scene, 0.25f, () => noise.AmplitudeGain = 0f, realTime: true);
        var positions = new List<Vector3>();
        // Twelve frames are 0.2 s, so they all fall before the 0.25 s call that ends the shake.
        for (var i = 0; i < 12; i++)
        {
            rig.T.Step();
            positions.Add(rig.Camera.Transform.Position);
        }

        // The lower bound demands a visible offset in every frame, the upper one keeps the shake
        // small.
        Assert.All(positions, p => Assert.InRange(Vector3.Distance(p, rest.Position), 1e-4f, 0.5f));
        Assert.True(positions.Distinct().Count() > 10, "the camera should move from frame to frame");
        Assert.NotEqual(Quaternion.Identity, rig.Camera.Transform.Rotation);

        // Sixteen frames in total are about 0.267 s, just past the delayed call. The pose must
        // then be exactly at rest, with no fading remainder.
        rig.T.Step(4);
        Assert.Equal(0f, noise.AmplitudeGain);
        Assert.Equal(rest.Position, rig.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Camera.Transform.Rotation);
        Assert.Equal(new Vector3(0, 4, -8), game.Transform.Position); // the shake never moved the virtual camera itself
    }

    [Fact]
    public void A_paused_game_holds_the_blend_unless_the_brain_ignores_the_time_scale()
    {
        var rig = new Rig(blendTime: 1f);
        rig.Add("A", Vector3.Zero, 0f, 60f);
        var b = rig.Add("B", new Vector3(0, 0, 10), 0f, 60f, priority: 1);
        rig.T.Step();
        b.Priority = 11;
        rig.T.Scene.Time.TimeScale = 0f;
        // The first of these frames starts the blend, and the others add no time to it. The 30
        // frames after IgnoreTimeScale is set therefore make exactly half of the one second blend,
        // Z 5 of 10.
        rig.T.Step(30);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
        rig.Brain.IgnoreTimeScale = true;
        rig.T.Step(30);
        VectorAssert.Near(new Vector3(0, 0, 5), rig.Camera.Transform.Position, 1e-3f);
    }

    [Fact]
    public void The_overlay_camera_draws_after_the_main_one_and_both_can_be_switched_off()
    {
        var rig = new Rig();
        rig.Add("A", new Vector3(0, 2, 0), 0f, 50f);
        var cloud = rig.T.Scene.CreateObject("Cloud Camera").AddComponent<Camera>();
        cloud.Clear = CameraClear.DepthOnly;
        cloud.Depth = 5f;
        // Splits the layers between the two cameras: the overlay sees only layer 30, the main
        // camera everything except it.
        cloud.CullingMask = 1 << 30;
        rig.Camera.CullingMask = ~(1 << 30);
        var world = rig.T.Scene.GetFeature<RenderWorld>();
        rig.T.Step();
        // Cameras is in drawing order, with the overlay at depth 5 coming last.
        Assert.Equal([rig.Camera, cloud], world.Cameras);
        Assert.True(cloud.Sees(30));
        Assert.False(cloud.Sees(0));
        Assert.False(rig.Camera.Sees(30));
        Assert.True(rig.Camera.Sees(9));

        cloud.Enabled = false;
        Assert.Equal([rig.Camera], world.Cameras);

        // The meta city switches the render camera off; the brain goes on driving its object.
        rig.Camera.Enabled = false;
        Assert.Empty(world.Cameras);
        rig.Add("B", new Vector3(0, 9, 0), 0f, 50f, priority: 20);
        // Turns the rig's default one second blend into a cut, so that one step is enough to show
        // the brain still moves the object of a disabled camera.
        rig.Brain.BlendNextSwitch(0f);
        rig.T.Step();
        Assert.Equal(new Vector3(0, 9, 0), rig.Camera.Transform.Position);
        rig.Camera.Enabled = true;
        cloud.Enabled = true;
        Assert.Equal([rig.Camera, cloud], world.Cameras);
        Assert.Same(rig.Camera, world.MainCamera);
    }
}
