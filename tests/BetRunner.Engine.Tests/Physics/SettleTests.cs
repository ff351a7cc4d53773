/*
 * Drops, throws, rolls and pushes rigid bodies in a small simulated scene and checks the pose,
 * speed and spin they end with. Each test builds its own PhysicsFixture, so no state passes from
 * one to another, then creates bodies, gives them a first motion and advances time with Run or
 * Test.Step before asserting. The settling tests go on with RunWatchingSpin, which advances the
 * scene further, so whatever is read after it belongs to a later moment. The height checks rely on
 * the floor's top lying at y = 0: a resting body has its centre half its thickness, or its radius,
 * above that.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

public class SettleTests
{
    /// <summary>
    /// The rows mix both kinds of floor with different starting turns and spins; the first row has
    /// neither turn nor spin, so it is a plain drop with some sideways speed.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 0f)]
    [InlineData(false, 30f, 45f, 10f, 6f)]
    [InlineData(true, 50f, 10f, 70f, 9f)]
    [InlineData(true, 5f, 80f, 33f, 14f)]
    [InlineData(false, 44f, 0f, 44f, 20f)]
    public void A_dropped_tumbling_box_comes_to_rest_on_one_face(bool planeFloor, float rx, float ry, float rz, float spin)
    {
        var f = new PhysicsFixture();
        f.Floor(planeFloor);
        var die = f.DynamicBox("Die", new Vector3(0, 1.2f, 0), new Vector3(0.3f), MathEx.Euler(rx, ry, rz));
        // The axis is normalized before scaling, so spin is the angular speed itself, in radians
        // per second.
        die.AngularVelocity = Vector3.Normalize(new Vector3(1, 0.3f, -0.6f)) * spin;
        die.Velocity = new Vector3(0.8f, 0, 0.3f);

        f.Run(5f);
        Assert.True(PhysicsFixture.Flatness(die.Transform) > 0.995f, $"not flat: {PhysicsFixture.Flatness(die.Transform)}");
        // Half of the 0.3 edge is 0.15, so the range allows 0.01 of sinking or hovering. A die
        // balanced on an edge would have its centre near 0.21.
        Assert.InRange(die.Transform.Position.Y, 0.14f, 0.16f);
        Assert.True(f.RunWatchingSpin(die, 2f) < 0.5f);
        // Read only after the two watched seconds, so the die has had seven seconds in all to fall
        // asleep.
        Assert.True(die.IsSleeping);
    }

    [Theory]
    [InlineData(1, 20f)]
    [InlineData(2, 35f)]
    [InlineData(3, 50f)]
    [InlineData(4, 28f)]
    [InlineData(5, 42f)]
    [InlineData(6, 15f)]
    public void A_flipped_coin_lands_flat_and_its_spin_stays_below_half_a_radian_per_second(int seed, float flipSpeed)
    {
        var f = new PhysicsFixture(seed);
        f.Floor(plane: false);
        var coin = f.DynamicBox("Coin", new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.05f, 0.5f), Quaternion.Identity, mass: 0.1f,
            new PhysicsMaterial { Bounciness = 0.2f, Friction = 0.5f });
        // Thrown up, turning about its right axis, with a little wobble from the scene's random.
        coin.AddForce(new Vector3(f.Scene.Random.Range(-0.3f, 0.3f), 4f, f.Scene.Random.Range(-0.3f, 0.3f)), ForceMode.VelocityChange);
        // The random values are drawn in the order written, two for the push and then two for the
        // spin. An extra draw or a swapped pair gives each seed a different throw.
        coin.AngularVelocity = new Vector3(flipSpeed, f.Scene.Random.Range(-1f, 1f), f.Scene.Random.Range(-2f, 2f));

        f.Run(4f);
        // Abs accepts either face. An up.Y of 0.995 is a tilt of about 5.7 degrees.
        Assert.True(MathF.Abs(coin.Transform.Up.Y) > 0.995f, $"coin not flat, up = {coin.Transform.Up}");
        // The coin is 0.05 thick, so lying flat puts its centre at 0.025; standing on its rim
        // would put it near 0.25.
        Assert.InRange(coin.Transform.Position.Y, 0.02f, 0.035f);
        Assert.True(f.RunWatchingSpin(coin, 2f) < 0.5f);
    }

    /// <summary>Turns its object about x by a number of degrees over a time, like a rotation tween.</summary>
    private sealed class FlipTween : Component
    {
        public float Degrees { get; set; }

        public float Duration { get; set; }

        /// <summary>
        /// Seconds of the turn already applied; it ends at Duration because the last step is cut to
        /// fit.
        /// </summary>
        private float _elapsed;

        protected override void Update()
        {
            // Also keeps a Duration of 0, the value before the caller sets it, away from the
            // division below.
            if (_elapsed >= Duration) return;
            // Cuts the last frame to the time left, so the steps add up to Duration and the turns
            // to Degrees, however the frames fall.
            var step = MathF.Min(Time.DeltaTime, Duration - _elapsed);
            _elapsed += step;
            // Turns by this step's share: 720 degrees over 0.9 s with a step of 1/60 s gives about
            // 13.3 degrees. The new turn stands on the left, so it is about the world's x axis and
            // not the coin's own.
            Transform.Rotation = MathEx.Euler(Degrees * step / Duration, 0, 0) * Transform.Rotation;
        }
    }

    [Theory]
    [InlineData(720f, 1f)] // two turns: the starting face stays up
    [InlineData(900f, -1f)] // two and a half: it lands the other way up
    public void A_coin_turned_by_the_game_while_it_flies_lands_flat_with_the_face_the_turn_gave(float degrees, float upSign)
    {
        var f = new PhysicsFixture();
        f.Floor(plane: false);
        var coin = f.DynamicBox("Coin", new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.05f, 0.5f), Quaternion.Identity, mass: 0.1f,
            new PhysicsMaterial { Bounciness = 0.1f, Friction = 0.5f });
        // VelocityChange ignores the mass of 0.1, so the coin leaves at 5 m/s. At 9.81 m/s² it
        // needs about 1.02 s to come back down, longer than the 0.9 s turn, which therefore ends
        // in the air.
        coin.AddForce(new Vector3(0, 5f, 0), ForceMode.VelocityChange);
        var tween = coin.GameObject.AddComponent<FlipTween>();
        tween.Degrees = degrees;
        tween.Duration = 0.9f;

        f.Run(4f);
        // Multiplying by upSign lets one check serve both rows: after 900 degrees, two turns and a
        // half, up.Y is near -1 and the product near 1.
        Assert.True(coin.Transform.Up.Y * upSign > 0.995f, $"up = {coin.Transform.Up}");
        Assert.True(f.RunWatchingSpin(coin, 1f) < 0.5f);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Two_dice_thrown_together_knock_into_each_other_and_both_rest_on_a_face(int seed)
    {
        var f = new PhysicsFixture(seed);
        f.Floor(plane: false);
        // One generator feeds both rotations, both speeds and both spins, so the order of the
        // draws is part of what a seed means.
        var r = f.Scene.Random;
        var dice = new[]
        {
            f.DynamicBox("Die 1", new Vector3(-0.3f, 0.6f, 0), new Vector3(0.3f), r.Rotation, mass: 0.2f),
            f.DynamicBox("Die 2", new Vector3(0.3f, 0.7f, 0.05f), new Vector3(0.3f), r.Rotation, mass: 0.2f),
        };
        // Thrown at each other, tumbling.
        dice[0].Velocity = new Vector3(1.5f, 1f, r.Range(-0.3f, 0.3f));
        dice[1].Velocity = new Vector3(-1.5f, 1f, r.Range(-0.3f, 0.3f));
        foreach (var die in dice) die.AngularVelocity = r.OnUnitSphere * r.Range(5f, 15f);
        var log = dice[0].GameObject.AddComponent<ContactRecorder>();

        f.Run(5f);
        // Without a recorded hit the dice could have missed each other, and the rest of the test
        // would only show two separate throws.
        Assert.Contains("hit Die 2", log.Events);
        foreach (var die in dice)
        {
            Assert.True(PhysicsFixture.Flatness(die.Transform) > 0.995f, $"{die.Name} not flat: {PhysicsFixture.Flatness(die.Transform)}");
            Assert.InRange(die.Transform.Position.Y, 0.14f, 0.16f);
        }

        // Two cubes of 0.3 lying flat cannot have their centres closer than 0.3 without
        // overlapping; 0.01 is left as tolerance.
        Assert.True(Vector3.Distance(dice[0].Transform.Position, dice[1].Transform.Position) >= 0.29f, "the dice do not sink into each other");
        // Only the first die is watched here, but the scene runs on for both, so the second is
        // looked at once after the same two seconds.
        Assert.True(f.RunWatchingSpin(dice[0], 2f) < 0.5f);
        Assert.True(dice[1].AngularVelocity.Length() < 0.5f);
    }

    [Fact]
    public void The_same_seed_settles_to_the_same_pose()
    {
        (Vector3, Quaternion) Throw()
        {
            // A fresh fixture for each throw starts the random sequence again from seed 7.
            var f = new PhysicsFixture(seed: 7);
            f.Floor(plane: true);
            var die = f.DynamicBox("Die", new Vector3(0, 1f, 0), new Vector3(0.3f), f.Scene.Random.Rotation);
            die.AngularVelocity = f.Scene.Random.OnUnitSphere * 12f;
            f.Run(4f);
            return (die.Transform.Position, die.Transform.Rotation);
        }

        // The tuples are compared without a tolerance, so a difference in the last bit of one
        // component fails the test.
        Assert.Equal(Throw(), Throw());
    }

    [Fact]
    public void A_bouncy_ball_rebounds_lower_each_time_and_then_rests()
    {
        var f = new PhysicsFixture();
        var bouncy = new PhysicsMaterial { Bounciness = 0.8f };
        f.Floor(plane: true).GetComponent<Collider>()!.Material = bouncy;
        var ball = f.DynamicSphere("Ball", new Vector3(0, 1f, 0), 0.1f, bouncy);
        var peaks = new List<float>();
        var rising = false;
        var last = ball.Transform.Position.Y;
        // Finds the tops of the bounces: a step upwards sets rising, and the first step that is
        // not higher records the height before it. Heights 0.50, 0.55, 0.54 record 0.55. The first
        // fall records nothing, because rising is still false.
        for (var i = 0; i < 360; i++)
        {
            f.Test.Step();
            var y = ball.Transform.Position.Y;
            if (y > last) rising = true;
            else if (rising) { peaks.Add(last); rising = false; }
            last = y;
        }

        // Checked before peaks[0] and peaks[1] are read, so a ball that hardly bounces gives this
        // message instead of an index error.
        Assert.True(peaks.Count >= 2, $"peaks: {string.Join(", ", peaks)}");
        // Restitution 0.8 on both keeps about 0.64 of the drop height (0.9 m above the floor's contact).
        Assert.InRange(peaks[0], 0.45f, 0.8f);
        // The first bounce should top out near 0.1 + 0.9 * 0.64 = 0.68 and the second, losing the
        // same share again, near 0.47.
        Assert.True(peaks[1] < peaks[0]);
        Assert.InRange(ball.Transform.Position.Y, 0.095f, 0.105f);
    }

    [Fact]
    public void A_ball_rolls_down_a_ramp_and_friction_lets_it_stop_on_the_flat()
    {
        var f = new PhysicsFixture();
        f.Floor(plane: false);
        // The tilt of -15 degrees about x raises the +z end, where the ball is dropped, so
        // downhill is towards -z.
        f.StaticBox("Ramp", new Vector3(0, 0.3f, 0), new Vector3(1f, 0.1f, 2f), MathEx.Euler(-15f, 0, 0));
        var ball = f.DynamicSphere("Ball", new Vector3(0, 0.8f, 0.7f), 0.1f);
        f.Run(1.5f);
        Assert.True(ball.Transform.Position.Z < 0f, "the ball went down the ramp towards -z");
        f.Run(10f);
        Assert.True(f.RunWatchingSpin(ball, 1f) < 0.5f);
        // The radius is 0.1, so this height means the ball has left the ramp and lies on the
        // floor.
        Assert.InRange(ball.Transform.Position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_stay_where_the_game_puts_them()
    {
        var f = new PhysicsFixture();
        var kinematic = f.DynamicBox("Bill", new Vector3(0, 2, 0), new Vector3(0.2f), Quaternion.Identity);
        // Gravity is left on for this body, so being kinematic must be enough to keep it from
        // falling.
        kinematic.IsKinematic = true;
        var floating = f.DynamicSphere("Floating", new Vector3(3, 2, 0), 0.1f);
        floating.UseGravity = false;
        floating.Velocity = new Vector3(1, 0, 0);
        f.Run(1f);
        Assert.Equal(new Vector3(0, 2, 0), kinematic.Transform.Position);
        // 1 m/s for one second from x = 3 leads to 4, with 0.05 to spare either way.
        Assert.InRange(floating.Transform.Position.X, 3.95f, 4.05f);
        Assert.Equal(2f, floating.Transform.Position.Y, 3);

        // Moved through its transform, as the game does; the steps that follow must neither pull
        // it back nor push it on.
        kinematic.Transform.Position = new Vector3(1, 2, 0);
        f.Run(0.2f);
        Assert.Equal(new Vector3(1, 2, 0), kinematic.Transform.Position);
    }

    [Fact]
    public void Forces_impulses_and_torque_change_the_motion_by_mass_and_inertia()
    {
        var f = new PhysicsFixture();
        var light = f.DynamicSphere("Light", new Vector3(0, 0, 0), 0.5f);
        var heavy = f.DynamicSphere("Heavy", new Vector3(5, 0, 0), 0.5f);
        light.UseGravity = heavy.UseGravity = false;
        light.AngularDamping = heavy.AngularDamping = 0f;
        heavy.Mass = 4f;
        light.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        heavy.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // Read without a step in between, since an impulse changes the velocity at once: 2 / 1 kg
        // here and 2 / 4 kg for the heavy ball.
        Assert.Equal(2f, light.Velocity.X, 4);
        Assert.Equal(0.5f, heavy.Velocity.X, 4);

        // A force acts over one step: 100 N for 0.01 s on 1 kg adds 1 m/s.
        light.Velocity = Vector3.Zero;
        light.AddForce(new Vector3(0, 100, 0));
        f.Test.Step();
        Assert.Equal(1f, light.Velocity.Y, 3);

        // Solid ball of 1 kg, radius 0.5: inertia 0.1, so an angular impulse of 0.1 spins it at 1 rad/s.
        light.AddTorque(new Vector3(0, 0.1f, 0), ForceMode.Impulse);
        Assert.Equal(1f, light.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_body_settings_are_refused(float mass)
    {
        var f = new PhysicsFixture();
        var rb = f.DynamicSphere("Ball", Vector3.Zero, 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        // Taking off 1 turns the rows into -1, -2 and NaN, so the row with 0 also tests a negative
        // damping and not a damping of zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.LinearDamping = mass - 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsMaterial { Bounciness = 2f });
    }
}
