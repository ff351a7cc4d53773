using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>
/// Big steps share their shape tests and contact preparation with the physics threads, each pair
/// and contact written to slots of its own and taken up in pair order; the warm start runs body
/// by body, each body taking up its contacts' impulses in contact order; and the velocity
/// iterations solve the batches of one colour side by side; the pair search sweeps runs of the
/// sorted colliders side by side and takes their pairs up in order. The threads must change
/// nothing: every pose, speed and callback is the same, bit for bit, as when the calling thread
/// does it all (a slot read before it is written, a pair taken up out of order or a body woken by
/// the wrong pair shows as a different heap).
/// </summary>
public class ThreadedStepTests
{
    public static TheoryData<string> Scenes => ["heap on pins", "heap woken by a drop", "boxes on a moving platform"];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Threads_give_exactly_the_single_threaded_result(string scene)
    {
        var threaded = Play(scene, threads: true);
        var alone = Play(scene, threads: false);
        Assert.Equal(alone.Events, threaded.Events);
        Assert.Equal(alone.Poses.Count, threaded.Poses.Count);
        for (var i = 0; i < alone.Poses.Count; i++)
            Assert.True(alone.Poses[i] == threaded.Poses[i], $"{scene}: body {i} ends at {threaded.Poses[i]} with threads and at {alone.Poses[i]} without");
    }

    /// <summary>
    /// A pair found apart by more than its bodies then move in the step skips its later shape tests:
    /// the boxes could not have met, so nothing may change (a motion bound too small, a turn left out
    /// or a budget kept into the next step shows as a different heap).
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Pairs_skipped_while_apart_give_exactly_the_result_of_testing_every_pair(string scene)
    {
        var skipping = Play(scene, threads: true);
        var testingAll = Play(scene, threads: true, skipApart: false);
        Assert.Equal(testingAll.Events, skipping.Events);
        Assert.Equal(testingAll.Poses.Count, skipping.Poses.Count);
        for (var i = 0; i < testingAll.Poses.Count; i++)
            Assert.True(testingAll.Poses[i] == skipping.Poses[i], $"{scene}: body {i} ends at {skipping.Poses[i]} skipping pairs apart and at {testingAll.Poses[i]} testing all");
    }

    /// <summary>
    /// A pair of an awake body and a sleeping one is tested in the first look at the pairs, the
    /// sleeping shape placed there, instead of in the pass in pair order that wakes bodies: the
    /// contacts, and the pair's memory of what kept it apart, must be those of the later test (a
    /// sleeping shape placed wrong, or a pair tested that the pass would have passed over, shows
    /// as a different heap).
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Resting_pairs_tested_first_give_exactly_the_result_of_testing_them_in_pair_order(string scene)
    {
        var first = Play(scene, threads: true);
        var inOrder = Play(scene, threads: true, restingFirst: false);
        Assert.Equal(inOrder.Events, first.Events);
        Assert.Equal(inOrder.Poses.Count, first.Poses.Count);
        for (var i = 0; i < inOrder.Poses.Count; i++)
            Assert.True(inOrder.Poses[i] == first.Poses[i], $"{scene}: body {i} ends at {first.Poses[i]} testing resting pairs first and at {inOrder.Poses[i]} in pair order");
    }

    [Fact]
    public void Every_chunk_runs_once_and_a_failing_one_is_reported()
    {
        var workers = PhysicsWorkers.Shared;
        if (workers.Threads == 0) return;
        var runs = new int[500];
        Assert.True(workers.TryRun(runs.Length, i => Interlocked.Increment(ref runs[i])));
        Assert.All(runs, r => Assert.Equal(1, r));

        var error = Assert.Throws<InvalidOperationException>(() => workers.TryRun(100, i =>
        {
            if (i == 37) throw new ArithmeticException("chunk 37");
        }));
        Assert.IsType<ArithmeticException>(error.InnerException);

        // Still usable after a failure.
        Array.Clear(runs);
        Assert.True(workers.TryRun(runs.Length, i => Interlocked.Increment(ref runs[i])));
        Assert.All(runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void Two_worlds_stepping_at_once_both_get_their_result()
    {
        // One of them finds the threads busy now and then and does its share alone.
        var expected = Play("heap on pins", threads: false);
        var results = new (List<string> Events, List<(Vector3, Quaternion)> Poses)[2];
        Parallel.For(0, 2, i => results[i] = Play("heap on pins", threads: true));
        foreach (var result in results)
        {
            Assert.Equal(expected.Events, result.Events);
            Assert.Equal(expected.Poses, result.Poses);
        }
    }

    private static (List<string> Events, List<(Vector3 Position, Quaternion Rotation)> Poses) Play(string scene, bool threads, bool skipApart = true, bool restingFirst = true)
    {
        var f = new PhysicsFixture(seed: 5);
        f.World.UseThreads = threads;
        f.World.SkipsApartPairs = skipApart;
        f.World.TestsRestingPairsFirst = restingFirst;
        // Every step goes through the threads and the wide solver, however small.
        f.World.ParallelMinimum = 0;
        f.World.ParallelSweepMinimum = 0;
        f.World.ParallelBatchesMinimum = 0;
        f.World.WideSolverMinContacts = 0;
        var recorder = f.StaticBox("Floor", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4)).AddComponent<ContactRecorder>();
        var bodies = new List<Rigidbody>();
        switch (scene)
        {
            case "heap on pins":
                Pins(f);
                Bills(f, bodies, 80);
                // Bills pass through trigger volumes on the way down: their overlaps come in sweep order.
                var zones = new List<ContactRecorder>();
                for (var i = 0; i < 3; i++) zones.Add(f.StaticBox("Zone", new Vector3(-0.4f + i * 0.4f, 0.45f, 0f), new Vector3(0.3f, 0.1f, 0.6f), trigger: true).AddComponent<ContactRecorder>());
                f.Run(2f);
                foreach (var zone in zones) recorder.Events.AddRange(zone.Events);
                break;
            case "heap woken by a drop":
                Pins(f);
                Bills(f, bodies, 40);
                f.Run(6f);
                Assert.All(bodies, b => Assert.True(b.IsSleeping, "the heap must rest before the drop"));
                bodies.Add(f.DynamicBox("Box", new Vector3(0.1f, 1f, 0.05f), new Vector3(0.2f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), mass: 0.5f));
                f.Run(1f);
                break;
            default:
                var platform = f.StaticBox("Platform", new Vector3(0, 0.3f, 0), new Vector3(2f, 0.1f, 2f));
                var mover = platform.AddComponent<Rigidbody>();
                mover.IsKinematic = true;
                for (var i = 0; i < 16; i++)
                    bodies.Add(f.DynamicBox("Box", new Vector3(-0.75f + i % 4 * 0.5f, 0.5f + i / 4 * 0.02f, -0.75f + i / 4 * 0.5f), new Vector3(0.2f), Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0f, 0f), mass: 0.3f));
                for (var i = 0; i < 60; i++)
                {
                    platform.Transform.Position += new Vector3(0.01f, 0f, 0.004f);
                    f.Test.Step(1);
                }

                break;
        }

        var poses = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        return (recorder.Events, poses);
    }

    private static void Pins(PhysicsFixture f)
    {
        for (var x = -3; x <= 3; x++)
        {
            for (var z = -3; z <= 3; z++) f.StaticSphere("Pin", new Vector3(x * 0.2f, 0.3f, z * 0.2f), 0.03f);
        }
    }

    private static void Bills(PhysicsFixture f, List<Rigidbody> bodies, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var layer = i / 20;
            var cell = i % 20;
            var position = new Vector3((cell % 5 - 2f) * 0.3f, 0.6f + layer * 0.05f, (cell / 5 - 1.5f) * 0.2f);
            var bill = f.DynamicBox("Bill", position, new Vector3(0.34f, 0.014f, 0.17f), Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.1f * (i % 3), 0f), mass: 0.01f, new PhysicsMaterial { Friction = 0.5f, Bounciness = 0.05f });
            bill.GameObject.Name = "Bill " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bodies.Add(bill);
        }
    }
}
