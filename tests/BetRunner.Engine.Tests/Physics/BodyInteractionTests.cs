/*
 * Runs small physics scenes and checks how bodies act on each other: collisions, sleeping and
 * waking, resting, stacking, and kinematic bodies moved by game code. Each test builds its bodies
 * through a PhysicsFixture, runs simulated seconds or single frames, and compares positions,
 * velocities or the events of a ContactRecorder with values worked out from sizes and speeds.
 * Order matters in several of them: a body first has to come to rest, and only then is it woken,
 * moved or robbed of its floor. Conveyor and PoseDriver play the part of game code by writing the
 * transform in Update, so the physics has to derive the motion from the poses.
 */
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Tweening;

namespace BetRunner.Engine.Tests.Physics;

public class BodyInteractionTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 2f)] // equal masses, elastic: the velocities swap
    [InlineData(1f, 1f, 0f, 1f, 1f)] // no bounce: they move on together
    [InlineData(1f, 3f, 1f, -1f, 1f)] // a light ball bounces back off a heavy one
    public void Two_dynamic_balls_collide_keeping_momentum(float massA, float massB, float bounce, float expectedA, float expectedB)
    {
        var f = new PhysicsFixture();
        // Without friction and gravity the balls neither spin nor slow down, so the results follow
        // from mass and bounce alone.
        var material = new PhysicsMaterial { Bounciness = bounce, Friction = 0f };
        var a = f.DynamicSphere("A", new Vector3(-1, 0, 0), 0.2f, material);
        var b = f.DynamicSphere("B", new Vector3(1, 0, 0), 0.2f, material);
        a.UseGravity = b.UseGravity = false;
        a.Mass = massA;
        b.Mass = massB;
        a.Velocity = new Vector3(2, 0, 0);
        // The centres are 2 apart and touch at 0.4, so speed 2 brings contact after 0.8 s, leaving
        // 0.4 s to settle into the new velocities.
        f.Run(1.2f);
        Assert.Equal(expectedA, a.Velocity.X, 1);
        Assert.Equal(expectedB, b.Velocity.X, 1);
        // Worked for masses 1 and 3 with full bounce: the velocities become -1 and 1, and 1 · -1 +
        // 3 · 1 is the 2 that came in.
        Assert.Equal(massA * 2f, massA * a.Velocity.X + massB * b.Velocity.X, 2);
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 0.39f, "the balls do not sink into each other");
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_floor_goes_or_the_game_moves_it()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor(plane: false);
        var box = f.DynamicBox("Box", new Vector3(0, 0.3f, 0), new Vector3(0.4f), Quaternion.Identity);
        f.Run(2f);
        Assert.True(box.IsSleeping);

        // Picked up by the game: it falls again from the new place.
        box.Transform.Position = new Vector3(2, 1.5f, 0);
        f.Test.Step();
        Assert.False(box.IsSleeping);
        f.Run(2f);
        Assert.True(box.IsSleeping);
        // Half the box's 0.4 height above a floor whose top is at y = 0.
        Assert.Equal(0.2f, box.Transform.Position.Y, 2);
        Assert.Equal(2f, box.Transform.Position.X, 2);

        // A bill switched off far away leaves it asleep; its floor switched off does not.
        var far = f.StaticBox("Far Bill", new Vector3(10, 1, 10), new Vector3(0.2f));
        f.Test.Step();
        far.SetActive(false);
        f.Test.Step();
        Assert.True(box.IsSleeping);

        floor.SetActive(false);
        f.Run(0.5f);
        // Free fall for 0.5 s covers about 1.2 units, from 0.2 to roughly -1, so -0.5 leaves a
        // wide margin.
        Assert.True(box.Transform.Position.Y < -0.5f, "with the floor gone the box falls");
    }

    [Fact]
    public void A_ball_held_without_gravity_sleeps_and_falls_when_gravity_comes_on()
    {
        var f = new PhysicsFixture();
        var ball = f.DynamicSphere("Ball", new Vector3(0, 2, 0), 0.1f);
        ball.UseGravity = false;
        f.Run(1f);
        Assert.True(ball.IsSleeping);
        // Nothing else touches the ball, so the change of this setting itself has to wake it.
        ball.UseGravity = true;
        f.Run(0.5f);
        // ½ · 9.81 · 0.5² is 1.23, which puts the ball near 0.77; the 0.05 either way allows for
        // moving in discrete steps.
        Assert.InRange(ball.Transform.Position.Y, 2f - 0.5f * 9.81f * 0.25f - 0.05f, 2f - 0.5f * 9.81f * 0.25f + 0.05f);
    }

    [Fact]
    public void A_dynamic_box_lands_on_a_kinematic_platform_and_a_stack_of_two_boxes_stands()
    {
        var f = new PhysicsFixture();
        var platform = f.DynamicBox("Platform", new Vector3(0, 0, 0), new Vector3(2f, 0.2f, 2f), Quaternion.Identity);
        platform.IsKinematic = true;
        var lower = f.DynamicBox("Lower", new Vector3(0, 0.5f, 0), new Vector3(0.4f), Quaternion.Identity);
        var upper = f.DynamicBox("Upper", new Vector3(0.05f, 1.1f, 0), new Vector3(0.4f), MathEx.Euler(0, 20f, 0));
        f.Run(3f);
        // The platform's top is at 0.1, so the lower box centres at 0.1 + 0.2 = 0.3 and the upper
        // 0.4 higher.
        Assert.Equal(0.3f, lower.Transform.Position.Y, 2);
        Assert.Equal(0.7f, upper.Transform.Position.Y, 2);
        Assert.True(PhysicsFixture.Flatness(upper.Transform) > 0.999f);
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
    }

    /// <summary>Moves its object along x at a speed every frame, as game code moves a kinematic body.</summary>
    private sealed class Conveyor : Component
    {
        public float Speed { get; set; }

        /// <summary>
        /// Writes only the transform, never a velocity; the physics has to work out the speed that
        /// carries or pushes other bodies.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }

    [Fact]
    public void A_moving_kinematic_platform_carries_a_box_resting_on_it_and_pushes_a_ball_aside()
    {
        var f = new PhysicsFixture();
        var platform = f.DynamicBox("Platform", new Vector3(0, 0, 0), new Vector3(3f, 0.2f, 1f), Quaternion.Identity);
        platform.IsKinematic = true;
        var box = f.DynamicBox("Box", new Vector3(-1f, 0.3f, 0), new Vector3(0.4f), Quaternion.Identity);
        f.Run(1f);
        Assert.True(box.IsSleeping);

        // The box is asleep when the platform sets off, so it must be woken by the motion beneath
        // it.
        platform.GameObject.AddComponent<Conveyor>().Speed = 1f;
        f.Run(2f);
        // 2 s at speed 1 would take the box from -1 to 1; the lower limit of 0.8 allows for
        // slipping while it picks up speed.
        Assert.InRange(box.Transform.Position.X, 0.8f, 1.1f);
        Assert.Equal(0.3f, box.Transform.Position.Y, 2);

        // A wall moving into a resting ball shoves it along at the wall's speed.
        f.Floor(plane: true);
        var ball = f.DynamicSphere("Ball", new Vector3(10f, 0.1f, 5f), 0.1f);
        var wall = f.DynamicBox("Wall", new Vector3(9.5f, 0.3f, 5f), new Vector3(0.2f, 0.6f, 1f), Quaternion.Identity);
        wall.IsKinematic = true;
        f.Run(1f);
        wall.GameObject.AddComponent<Conveyor>().Speed = 2f;
        f.Run(1f);
        // Half the wall's thickness plus the ball's radius is 0.2; 0.19 permits a slight overlap.
        Assert.True(ball.Transform.Position.X > wall.Transform.Position.X + 0.19f, "the ball stays in front of the wall");
        Assert.InRange(ball.Velocity.X, 1.5f, 3.5f);
    }

    [Fact]
    public void A_body_with_colliders_on_child_objects_moves_them_all()
    {
        var f = new PhysicsFixture();
        f.Floor(plane: true);
        var go = f.Scene.CreateObject("Dumbbell");
        go.Transform.Position = new Vector3(0, 1, 0);
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            var end = f.Scene.CreateObject("End", go.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().Radius = 0.2f;
        }

        // The body is added after the child colliders exist, so it has to gather those already
        // below it; the recorder on the parent then receives contacts made by the children.
        var body = go.AddComponent<Rigidbody>();
        var log = go.AddComponent<ContactRecorder>();
        f.Run(3f);
        Assert.Equal(0.2f, go.Transform.Position.Y, 2);
        Assert.All(f.World.Colliders.Where(c => c.Name == "End"), c => Assert.Same(body, c.AttachedRigidbody));
        Assert.Contains("hit Floor", log.Events);
    }

    /// <summary>Sets its object's pose every frame from a speed and a turning rate, as game code drives a kinematic prop.</summary>
    private sealed class PoseDriver : Component
    {
        public Vector3 Speed { get; set; }

        public float DegreesPerSecond { get; set; }

        public float Until { get; set; } = float.MaxValue;

        private float _time;
        private float _angle;
        /// <summary>
        /// Taken in Start, after the test has placed the object, so that positions are computed
        /// from a fixed origin plus speed times time and not added up frame by frame.
        /// </summary>
        private Vector3 _start;

        protected override void Start() => _start = Transform.Position;

        protected override void Update()
        {
            // The check comes before the time is advanced, so the last move is made in the frame
            // that reaches or passes Until.
            if (_time >= Until) return;
            _time += Time.DeltaTime;
            _angle += DegreesPerSecond * Time.DeltaTime;
            Transform.Position = _start + Speed * _time;
            Transform.Rotation = MathEx.Euler(0, _angle, 0);
        }
    }

    public static TheoryData<string> KinematicDrivers => ["move tween", "turn tween", "pose every frame"];

    [Theory]
    [MemberData(nameof(KinematicDrivers))]
    public void A_kinematic_body_moved_by_the_game_reports_the_velocity_of_that_motion_and_zero_once_it_stops(string driver)
    {
        var f = new PhysicsFixture();
        var wheel = f.DynamicBox("Wheel", new Vector3(0, 1, 0), new Vector3(1f, 0.1f, 1f), Quaternion.Identity);
        wheel.IsKinematic = true;
        var t = wheel.Transform;
        Vector3 linear = Vector3.Zero, angular = Vector3.Zero;
        switch (driver)
        {
            case "move tween":
                t.MoveX(2f, 1f).SetEase(Ease.Linear);
                linear = new Vector3(2f, 0, 0);
                break;
            case "turn tween":
                // Two whole turns in a second: the wheel of a roulette spinning down.
                t.RotateTo(new Vector3(0, 720f, 0), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
                // 720 degrees in one second is 4π, about 12.6 radians per second; the reported
                // angular velocity is in radians.
                angular = new Vector3(0, 4f * MathF.PI, 0);
                break;
            default:
                var d = wheel.GameObject.AddComponent<PoseDriver>();
                d.Speed = new Vector3(0, 0, -1.5f);
                d.DegreesPerSecond = -90f;
                d.Until = 1f;
                linear = new Vector3(0, 0, -1.5f);
                angular = new Vector3(0, -MathF.PI / 2f, 0);
                break;
        }

        // Halfway through the 1 s motion; the run after it goes on to 1.5 s, well after the motion
        // has ended.
        f.Run(0.5f);
        Assert.True(Vector3.Distance(linear, wheel.Velocity) < 0.02f, $"velocity {wheel.Velocity}, expected {linear}");
        Assert.True(Vector3.Distance(angular, wheel.AngularVelocity) < 0.02f, $"angular velocity {wheel.AngularVelocity}, expected {angular}");
        Assert.True(wheel.AngularVelocity.Length() >= 0.1f || wheel.Velocity.Length() >= 0.1f, "a rest test must see it moving");

        f.Run(1f);
        // Exactly zero, with no tolerance: a body whose pose no longer changes must not keep its
        // last velocity.
        Assert.Equal(Vector3.Zero, wheel.Velocity);
        Assert.Equal(Vector3.Zero, wheel.AngularVelocity);
    }

    [Theory]
    [InlineData("box", false, "wake up")]
    [InlineData("box", true, "nudge")]
    [InlineData("ball", false, "nudge")]
    [InlineData("ball", true, "wake up")]
    [InlineData("ball on pins", false, "nudge")]
    [InlineData("ball on pins", true, "wake up")]
    public void A_sleeping_body_woken_while_still_touching_raises_no_second_collision_enter(string shape, bool planeFloor, string wake)
    {
        var f = new PhysicsFixture();
        f.Floor(planeFloor);
        Rigidbody body;
        if (shape == "box")
        {
            body = f.DynamicBox("Body", new Vector3(0, 0.25f, 0), new Vector3(0.4f), Quaternion.Identity);
        }
        else
        {
            body = f.DynamicSphere("Body", new Vector3(0, shape == "ball" ? 0.12f : 0.3f, 0), 0.1f);
            // A cradle of three pins above the floor, as a plinko ball comes to rest between pins.
            if (shape != "ball")
            {
                // The pins stand 0.07 from the axis, and ball and pin touch at 0.15 between
                // centres, so the ball rests near y = 0.25, clear of the floor, with up to three
                // contacts.
                for (var k = 0; k < 3; k++)
                    f.StaticSphere("Pin", Vector3.Transform(new Vector3(0, 0.12f, 0.07f), MathEx.Euler(0, k * 120f, 0)), 0.05f);
            }
        }

        var log = body.GameObject.AddComponent<ContactRecorder>();
        f.Run(3f);
        Assert.True(body.IsSleeping, $"{shape} should rest, at {body.Transform.Position}");
        var hits = log.Events.Count(e => e.StartsWith("hit ", StringComparison.Ordinal));
        Assert.True(hits >= 1, "it touched its support");

        for (var i = 0; i < 3; i++)
        {
            // The nudge changes the velocity by just 0.01 and so wakes the body without lifting it
            // off its support; a second of running lets it settle again.
            if (wake == "wake up") body.WakeUp();
            else body.AddForce(new Vector3(0.01f, 0, 0), ForceMode.VelocityChange);
            f.Run(1f);
        }

        Assert.Equal(hits, log.Events.Count(e => e.StartsWith("hit ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, 0.3f, 0f, 0.5f)] // a die dropped squarely on a fixed die
    [InlineData(true, 0.3f, 0f, 0.5f)] // ... on a die lying loose on the floor
    [InlineData(false, 0.3f, 90f, 0.05f)] // turned a quarter: every edge lines up again
    [InlineData(true, 0.5f, 0f, 1.5f)] // bigger, from higher
    [InlineData(true, 0.3f, 0f, 0f)] // set down touching
    public void A_box_dropped_squarely_on_an_equal_box_rests_on_top(bool lowerDynamic, float size, float yaw, float gap)
    {
        var f = new PhysicsFixture();
        f.Floor(plane: false);
        var half = size / 2f;
        Transform lower;
        if (lowerDynamic) lower = f.DynamicBox("Lower", new Vector3(0, half, 0), new Vector3(size), Quaternion.Identity).Transform;
        else lower = f.StaticBox("Lower", new Vector3(0, half, 0), new Vector3(size)).Transform;
        // With size 0.3 and gap 0.5 the upper centre starts at 0.3 + 0.15 + 0.5 = 0.95 and has to
        // end at 0.45; a gap of 0 starts it there.
        var upper = f.DynamicBox("Upper", new Vector3(0, size + half + gap, 0), new Vector3(size), MathEx.Euler(0, yaw, 0));

        f.Run(3f);
        Assert.Equal(size + half, upper.Transform.Position.Y, 2);
        Assert.True(MathF.Abs(upper.Transform.Position.X) < 0.01f && MathF.Abs(upper.Transform.Position.Z) < 0.01f, $"upper slid to {upper.Transform.Position}");
        Assert.Equal(half, lower.Position.Y, 2);
        Assert.True(PhysicsFixture.Flatness(upper.Transform) > 0.999f);
        Assert.True(upper.IsSleeping, $"upper still moving at {upper.Velocity}, {upper.AngularVelocity}");
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(3.0f, 90f)]
    [InlineData(4.0f, 0f)]
    public void Two_upright_dice_slid_together_stop_at_contact(float speed, float yaw)
    {
        var f = new PhysicsFixture();
        f.Floor(plane: false);
        var ice = new PhysicsMaterial { Friction = 0.1f };
        // The centres start 0.5 apart and the cubes are 0.3 wide, leaving 0.2 to slide; both
        // already stand on the floor at half their height.
        var left = f.DynamicBox("Left", new Vector3(-0.25f, 0.15f, 0), new Vector3(0.3f), MathEx.Euler(0, yaw, 0), material: ice);
        var right = f.DynamicBox("Right", new Vector3(0.25f, 0.15f, 0), new Vector3(0.3f), Quaternion.Identity, material: ice);
        left.Velocity = new Vector3(speed, 0, 0);
        var log = left.GameObject.AddComponent<ContactRecorder>();

        var closest = float.MaxValue;
        for (var i = 0; i < 180; i++)
        {
            // Sampled after every one of the 180 frames, because the dice could overlap briefly
            // and then be pushed apart, which the final positions would hide.
            f.Test.Step();
            closest = MathF.Min(closest, right.Transform.Position.X - left.Transform.Position.X);
        }

        Assert.Contains("hit Right", log.Events);
        Assert.True(closest >= 0.29f, $"the dice passed into each other: centres {closest} apart");
        foreach (var die in new[] { left, right })
        {
            Assert.Equal(0.15f, die.Transform.Position.Y, 2);
            Assert.True(PhysicsFixture.Flatness(die.Transform) > 0.995f, $"{die.Name} tipped over");
        }
    }
}
