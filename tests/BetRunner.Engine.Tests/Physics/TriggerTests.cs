/*
 * Brings triggers, parented bodies and balls into contact and checks which enter, exit and hit
 * events reach the ContactRecorder logs on the objects. Events arise only while the scene steps,
 * so a test changes transforms or settings first, calls Test.Step, Run or Walk, and then compares
 * a log. Logs are not cleared between phases, so a later check repeats the earlier entries and
 * also proves that none came twice. RunnerAndGate and Walk serve the tests of passing through a
 * gate, while ChangeBall makes and undoes the overlaps of the still pair. Several positions are
 * chosen so that shapes just touch or just miss, and their numbers depend on each other.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The three layers must differ, so that switching off one pair of them leaves the other pairs
    /// meeting.
    /// </summary>
    private const int RunnerLayer = 9;
    private const int BetLayer = 10;
    private const int PickupLayer = 12;

    /// <summary>A runner-like trigger without a body, moved by the game along +z through a gate trigger.</summary>
    private static (PhysicsFixture F, GameObject Runner, ContactRecorder RunnerLog, ContactRecorder GateLog) RunnerAndGate(int gateLayer)
    {
        var f = new PhysicsFixture();
        // The runner is 0.6 deep and the gate 0.3, so they overlap while the runner's z lies
        // between -0.45 and 0.45; starting at -3 leaves it well outside.
        var runner = f.StaticBox("Runner", new Vector3(0, 1, -3), new Vector3(0.6f, 2f, 0.6f), layer: RunnerLayer, trigger: true);
        var runnerLog = runner.AddComponent<ContactRecorder>();
        var gate = f.StaticBox("Gate", new Vector3(0, 1, 0), new Vector3(4f, 2f, 0.3f), layer: gateLayer, trigger: true);
        var gateLog = gate.AddComponent<ContactRecorder>();
        return (f, runner, runnerLog, gateLog);
    }

    /// <summary>
    /// Moves the object in z and steps the scene after each move, until it has reached or just
    /// passed toZ. An object already there is not moved and gets only the closing step.
    /// </summary>
    private static void Walk(PhysicsFixture f, GameObject runner, float toZ)
    {
        // 6.5 m/s like the runner, moved in Update-time steps.
        while (runner.Transform.Position.Z < toZ)
        {
            // About 0.108 m a frame, so the 0.9 m in which runner and gate overlap takes some
            // eight frames and cannot be jumped over.
            runner.Transform.Position += new Vector3(0, 0, 6.5f / 60f);
            f.Test.Step();
        }

        // One more step with the object standing still: an event raised again without movement
        // would show up in the logs.
        f.Test.Step();
    }

    [Fact]
    public void Walking_through_a_trigger_enters_once_and_exits_once_on_both_objects()
    {
        var (f, runner, runnerLog, gateLog) = RunnerAndGate(BetLayer);
        Walk(f, runner, 3f);
        Assert.Equal(["enter Gate", "exit Gate"], runnerLog.Events);
        Assert.Equal(["enter Runner", "exit Runner"], gateLog.Events);

        // Walking back through enters again.
        runner.Transform.Position = new Vector3(0, 1, -3);
        // The jump back passes over the gate without a step inside it, so it must add no events;
        // the four entries below come from the two walks alone.
        f.Test.Step();
        Walk(f, runner, 3f);
        Assert.Equal(["enter Gate", "exit Gate", "enter Gate", "exit Gate"], runnerLog.Events);
    }

    /// <summary>
    /// Besides two different layers that meet and two that do not, a row puts the gate on the
    /// runner's own layer, which must meet itself.
    /// </summary>
    [Theory]
    [InlineData(BetLayer, true)]
    [InlineData(PickupLayer, false)]
    [InlineData(RunnerLayer, true)]
    public void The_layer_matrix_decides_which_layers_meet(int gateLayer, bool expectEvents)
    {
        var (f, runner, runnerLog, gateLog) = RunnerAndGate(gateLayer);
        // Set after the colliders exist but before the first step, so no overlap has been reported
        // under the old setting.
        f.World.SetLayerCollision(RunnerLayer, PickupLayer, false);
        Walk(f, runner, 3f);
        // Two events are one enter and one exit; a pair the matrix rules out must leave both logs
        // empty.
        Assert.Equal(expectEvents ? 2 : 0, runnerLog.Events.Count);
        Assert.Equal(expectEvents ? 2 : 0, gateLog.Events.Count);
        // Asked with the layers the other way round than they were set, so the matrix must answer
        // the same in either order.
        Assert.False(f.World.GetLayerCollision(PickupLayer, RunnerLayer));
        Assert.True(f.World.GetLayerCollision(BetLayer, RunnerLayer));
    }

    [Fact]
    public void Kinematic_bodies_carried_by_a_moving_parent_enter_pickups_once_each()
    {
        var f = new PhysicsFixture();
        var hand = f.Scene.CreateObject("Hand");
        var bills = new List<ContactRecorder>();
        for (var i = 0; i < 3; i++)
        {
            var bill = f.Scene.CreateObject($"Bill {i}", hand.Transform);
            // Spaced 0.05 apart and only 0.02 thick, the bills leave gaps of 0.03 and do not
            // overlap each other, which would add events of their own to the logs.
            bill.Transform.LocalPosition = new Vector3(0, 0.05f * i, 0);
            bill.Transform.LocalScale = new Vector3(0.3f, 0.02f, 0.15f);
            bill.AddComponent<BoxCollider>().IsTrigger = true;
            var rb = bill.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            bills.Add(bill.AddComponent<ContactRecorder>());
        }

        f.StaticBox("Pickup", new Vector3(0, 0, 2), new Vector3(0.5f, 0.5f, 0.5f), layer: PickupLayer, trigger: true);
        // Only the parent is moved; the bills' own local positions stay the same, so their enters
        // and exits must come from following the hand. Ending at z = 4 takes them well past the
        // pickup, which ends at 2.25.
        Walk(f, hand, 4f);
        foreach (var log in bills) Assert.Equal(["enter Pickup", "exit Pickup"], log.Events);
    }

    [Fact]
    public void A_callback_that_deactivates_or_destroys_objects_is_safe_and_stale_pairs_are_dropped()
    {
        var f = new PhysicsFixture();
        // Reaches 1 m from the centre on each axis, so A, B and C all start inside it and their
        // overlaps begin in the same step.
        var gate = f.StaticBox("Gate", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<ContactRecorder>();
        var a = f.StaticBox("A", new Vector3(0, 0, 0), new Vector3(0.2f));
        var b = f.StaticBox("B", new Vector3(0.5f, 0, 0), new Vector3(0.2f));
        var c = f.StaticBox("C", new Vector3(-0.5f, 0, 0), new Vector3(0.2f));
        var aLog = a.AddComponent<ContactRecorder>();
        var bLog = b.AddComponent<ContactRecorder>();
        // Entering A switches B off and destroys C before their own events are delivered.
        gateLog.OnEnter = other =>
        {
            // Reacts to A alone, so B entering later does not switch it off again. The checks
            // below need A's event to be delivered before those of B and C.
            if (other.Name != "A") return;
            b.SetActive(false);
            f.Scene.Destroy(c);
        };

        // Captures the log from here on, so the count of errors below covers the callback and the
        // steps after it.
        using var log = BetRunner.Engine.Diagnostics.Log.Capture();
        f.Test.Step();
        Assert.Equal(["enter Gate"], aLog.Events);
        // B overlapped when the step looked for pairs, but was inactive by the time its event was
        // due, so neither side may hear of it.
        Assert.Empty(bLog.Events);
        Assert.DoesNotContain(gateLog.Events, e => e is "enter B");

        // B comes back inside: it is a new overlap.
        b.SetActive(true);
        f.Test.Step();
        // A single enter: the one dropped earlier is not delivered late in addition to the new
        // one.
        Assert.Equal(["enter Gate"], bLog.Events);
        Assert.Equal(0, log.Count(BetRunner.Engine.Diagnostics.LogLevel.Error));

        // A leaving raises exit; B destroyed inside raises none.
        a.Transform.Position = new Vector3(0, 5, 0);
        f.Scene.Destroy(b); // gone at the end of this frame, after its physics step
        // Two steps, because B still takes part in the physics of the first and is gone only in
        // the second.
        f.Test.Step(2);
        Assert.Equal(["enter Gate", "exit Gate"], aLog.Events);
        Assert.Equal(["enter Gate"], bLog.Events);
        // A has left and B and C are destroyed, so no remembered pair may remain, even though B
        // never raised an exit.
        Assert.Equal(0, f.World.OverlapCount);
    }

    [Fact]
    public void A_listener_that_throws_does_not_keep_the_others_from_their_callbacks()
    {
        var f = new PhysicsFixture();
        var gate = f.StaticBox("Gate", Vector3.Zero, new Vector3(2), trigger: true);
        // Sits on the same object as the second recorder, so one event has to reach both although
        // this one throws.
        gate.AddComponent<ContactRecorder>().OnEnter = _ => throw new InvalidOperationException("boom");
        var second = gate.AddComponent<ContactRecorder>();
        f.StaticBox("A", Vector3.Zero, new Vector3(0.2f));
        using var log = BetRunner.Engine.Diagnostics.Log.Capture();
        f.Test.Step();
        Assert.Equal(["enter A"], second.Events);
        // The exception does not come out of Step, but it must not vanish either: the log has to
        // name the callback and carry the message.
        Assert.Contains(log.Lines, l => l.Message.Contains("OnTriggerEnter") && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_ball_hitting_pins_reports_one_collision_enter_per_hit_to_both_objects()
    {
        var f = new PhysicsFixture();
        var pin = f.StaticSphere("Pin", new Vector3(0, 0, 0), 0.05f);
        var pinLog = pin.AddComponent<ContactRecorder>();
        var bouncy = new PhysicsMaterial { Bounciness = 0.6f };
        pin.GetComponent<Collider>()!.Material = bouncy;
        // The offset of 0.02 makes the ball glance off sideways instead of bouncing on top of the
        // pin, so there is only one hit. They touch when the centres are 0.13 apart, which gives a
        // normal with y near 0.99.
        var ball = f.DynamicSphere("Ball", new Vector3(0.02f, 0.6f, 0), 0.08f, bouncy);
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();
        f.Run(1f);
        Assert.Equal(["hit Ball"], pinLog.Events);
        Assert.Equal(["hit Pin"], ballLog.Events);

        // Each side sees the other collider, a normal pointing at itself and its own approach speed.
        var seenByBall = ballLog.Collisions[0];
        Assert.Same(pin.GetComponent<Collider>(), seenByBall.Collider);
        Assert.Same(ball.GetComponent<Collider>(), seenByBall.ThisCollider);
        Assert.True(seenByBall.Normal.Y > 0.8f);
        // Falling about 0.47 m to the contact gives roughly 3 m/s at 9.81 m/s², so -2 leaves room
        // and still shows that the speed is the one before the bounce.
        Assert.True(seenByBall.RelativeVelocity.Y < -2f);
        var seenByPin = pinLog.Collisions[0];
        Assert.Same(ball.GetComponent<Collider>(), seenByPin.Collider);
        // Compared exactly: both sides must get the same normal with its sign turned, not two
        // separately computed ones.
        Assert.Equal(-seenByBall.Normal, seenByPin.Normal);
        Assert.Same(ball, seenByPin.Rigidbody);
        Assert.True(ball.Transform.Position.Y < -1f, "the ball glanced off and fell past");
    }

    /// <summary>
    /// Ways a still trigger pair starts to overlap without the trigger itself moving; each is
    /// undone by the second action. Shapes that have stood still for many steps keep their last
    /// answer, so each of these must count as a change.
    /// </summary>
    public static TheoryData<string> StillPairChanges => ["moved", "parent moved", "center", "radius", "parent scaled"];

    // Off the gate's corner: the boxes around the two shapes overlap, the shapes themselves not
    // (0.42 m from the corner, 0.4 m radius), so only the exact test tells them apart.
    private static readonly Vector3 Corner = new(0.8f, 0.8f, 0);

    /// <summary>
    /// Makes the overlap when apply is true and restores the starting value when it is false. The
    /// first three cases bring the ball's centre to 0.7, 0.7, which is 0.28 from the gate's corner
    /// and inside the radius of 0.4; the fourth lets the radius grow to 0.5, past the distance of
    /// 0.42. Scaling the parent by 0.8 draws the centre in to 0.64, 0.64, only 0.2 from the corner.
    /// </summary>
    private static void ChangeBall(string how, GameObject holder, GameObject ball, bool apply)
    {
        var sphere = ball.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "moved": ball.Transform.LocalPosition = apply ? new Vector3(0.7f, 0.7f, 0) : Corner; break;
            case "parent moved": holder.Transform.Position = apply ? new Vector3(-0.1f, -0.1f, 0) : Vector3.Zero; break;
            case "center": sphere.Center = apply ? new Vector3(-0.1f, -0.1f, 0) : Vector3.Zero; break;
            case "radius": sphere.Radius = apply ? 0.5f : 0.4f; break;
            case "parent scaled": holder.Transform.LocalScale = apply ? new Vector3(0.8f) : Vector3.One; break;
            // A name added to StillPairChanges without a case here fails the test instead of
            // passing without a change.
            default: throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    [Theory]
    [MemberData(nameof(StillPairChanges))]
    public void A_still_pair_notices_every_change_that_makes_or_ends_an_overlap(string how)
    {
        var f = new PhysicsFixture();
        var gate = f.StaticBox("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var log = gate.AddComponent<ContactRecorder>();
        var holder = f.Scene.CreateObject("Holder");
        var ball = f.StaticSphere("Ball", Vector3.Zero, 0.4f);
        ball.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // The ball is created at the gate's centre and must be moved away before the first step,
        // or an enter would be logged at once.
        ball.Transform.LocalPosition = Corner;
        // Many steps without a change, so that the pair has a remembered answer by the time
        // something changes.
        f.Test.Step(20);
        Assert.Empty(log.Events);

        ChangeBall(how, holder, ball, apply: true);
        f.Test.Step(20);
        Assert.Equal(["enter Ball"], log.Events);

        ChangeBall(how, holder, ball, apply: false);
        // Stands still again while overlapping, so the exit too must be noticed against a
        // remembered answer.
        f.Test.Step(20);
        Assert.Equal(["enter Ball", "exit Ball"], log.Events);
    }

    [Theory]
    [InlineData("layers allowed")]
    [InlineData("made a trigger")]
    public void Shapes_that_overlapped_all_along_enter_once_the_pair_counts(string how)
    {
        var f = new PhysicsFixture();
        // Each case blocks the pair in one way only: one starts as a trigger with its layers kept
        // apart, the other with its layers allowed but as a solid box.
        var gate = f.StaticBox("Gate", Vector3.Zero, Vector3.One, layer: BetLayer, trigger: how == "layers allowed");
        var log = gate.AddComponent<ContactRecorder>();
        // The ball reaches in to x = 0.4 and the gate out to 0.5, so they overlap from the start
        // and nothing has to move.
        f.StaticSphere("Ball", new Vector3(0.8f, 0, 0), 0.4f, layer: PickupLayer);
        if (how == "layers allowed") f.World.SetLayerCollision(BetLayer, PickupLayer, false);
        f.Test.Step(20);
        Assert.Empty(log.Events);

        if (how == "layers allowed") f.World.SetLayerCollision(BetLayer, PickupLayer, true);
        else gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        // No transform changes here, so the enter can only come from the new setting.
        f.Test.Step(5);
        Assert.Equal(["enter Ball"], log.Events);
    }
}
