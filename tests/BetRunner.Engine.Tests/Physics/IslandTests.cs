/*
 * Checks that bodies resting on each other fall asleep and wake as a group, and that a seed fixes
 * how a heap ends up. The tower tests start from RestingTower, which hands over three boxes
 * already asleep, so waking seen later comes from the disturbance. The heap test picks the bills
 * sharing the highest bill's Island, drops a coin on them and expects them to wake and then rest
 * again. Waking is gathered frame by frame, because a body may be awake for just part of the
 * watched time. Each test or case builds its own PhysicsFixture, so no bodies carry over.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

public class IslandTests
{
    /// <summary>A tower of three equal boxes on a floor, left to come to rest.</summary>
    private static (PhysicsFixture F, Rigidbody[] Tower) RestingTower()
    {
        var f = new PhysicsFixture();
        f.Floor(plane: false);
        var tower = new Rigidbody[3];
        // Box centres at 0.2, 0.6 and 1.0 with edges of 0.4 make the faces meet exactly, starting
        // at the floor's top at y = 0, so the tower has no drop to absorb.
        for (var i = 0; i < tower.Length; i++)
            tower[i] = f.DynamicBox($"Box {i}", new Vector3(0, 0.2f + i * 0.4f, 0), new Vector3(0.4f), Quaternion.Identity);
        f.Run(3f);
        // Sleep is a precondition of the callers: with a box still awake, the disturbance test
        // would count it as woken without any disturbance reaching it.
        Assert.All(tower, b => Assert.True(b.IsSleeping, $"{b.Name} still awake at {b.Velocity}"));
        return (f, tower);
    }

    /// <summary>
    /// These strings choose the switch case in the test below; "top box woken" has no case of its
    /// own and lands in default.
    /// </summary>
    public static TheoryData<string> Disturbances => ["ball dropped on top", "box set on top", "kinematic pusher", "bottom box taken away", "top box woken"];

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_sleeping_tower_wakes_as_a_whole_when_one_of_its_boxes_is_disturbed(string disturbance)
    {
        var (f, tower) = RestingTower();
        switch (disturbance)
        {
            case "ball dropped on top":
                // The tower's top is at 1.2 and the ball's underside at 1.5, so it has to fall 0.3
                // within the 30 watched frames.
                f.DynamicSphere("Ball", new Vector3(0.1f, 1.6f, 0), 0.1f).Mass = 3f;
                break;
            case "box set on top":
                // A centre of 1.4 puts the new box's underside at 1.2, level with the tower's top,
                // so it touches from the start.
                f.DynamicBox("New Box", new Vector3(0, 1.4f, 0), new Vector3(0.4f), Quaternion.Identity);
                break;
            case "kinematic pusher":
                // The pusher spans y 0.05 to 0.35 and so meets just the bottom box. Its right face
                // starts at -0.35 and the box's left face is at -0.2; at speed 0.5 the gap of 0.15
                // closes in about 18 frames, inside the 30 watched.
                var pusher = f.DynamicBox("Pusher", new Vector3(-0.45f, 0.2f, 0), new Vector3(0.2f, 0.3f, 1f), Quaternion.Identity);
                pusher.IsKinematic = true;
                pusher.GameObject.AddComponent<Slide>().Speed = 0.5f;
                break;
            case "bottom box taken away":
                tower[0].GameObject.SetActive(false);
                break;
            default:
                tower[2].WakeUp();
                break;
        }

        // However far the disturbance is from the floor, the box at the bottom wakes with the rest.
        var woke = new bool[tower.Length];
        // The |= keeps a wake once seen, so a box that dozes off again before the last frame still
        // counts.
        for (var i = 0; i < 30; i++)
        {
            f.Test.Step();
            for (var k = 0; k < tower.Length; k++) woke[k] |= !tower[k].IsSleeping;
        }

        // The box switched off in "bottom box taken away" is skipped, as it no longer takes part
        // in the simulation.
        for (var k = 0; k < tower.Length; k++)
            if (tower[k].GameObject.ActiveSelf) Assert.True(woke[k], $"{tower[k].Name} slept through the {disturbance}");
    }

    [Fact]
    public void A_tower_whose_boxes_touch_only_each_other_falls_asleep_together_and_stays_standing()
    {
        var (f, tower) = RestingTower();
        var wakes = 0;
        for (var i = 0; i < 120; i++)
        {
            f.Test.Step();
            foreach (var b in tower)
                if (!b.IsSleeping) wakes++;
        }

        // Counts every awake box in every frame for two seconds, so even one box stirring for a
        // single frame fails the test.
        Assert.Equal(0, wakes);
        // Compared to two decimals, which lets the solver leave a tiny overlap but catches a tower
        // that sank or toppled.
        for (var i = 0; i < tower.Length; i++) Assert.Equal(0.2f + i * 0.4f, tower[i].Transform.Position.Y, 2);
    }

    [Fact]
    public void A_body_resting_on_a_sleeping_heap_of_bills_wakes_it_and_the_heap_settles_again()
    {
        var f = new PhysicsFixture(5);
        f.Floor(plane: false);
        // Fifteen pins 0.2 apart leave gaps of 0.14, narrower than a bill's short side of 0.17, so
        // bills can come to lie across them.
        for (var x = -2; x <= 2; x++)
            for (var z = -1; z <= 1; z++)
                f.StaticSphere("Pin", new Vector3(x * 0.2f, 0.3f, z * 0.2f), 0.03f);
        var r = f.Scene.Random;
        var bills = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
        {
            var bill = f.DynamicBox("Bill", new Vector3(r.Range(-0.2f, 0.2f), 0.5f + i * 0.03f, r.Range(-0.1f, 0.1f)),
                new Vector3(0.34f, 0.014f, 0.17f), MathEx.Euler(r.Range(-10f, 10f), r.Range(0f, 360f), r.Range(-10f, 10f)), mass: 0.01f);
            bills.Add(bill);
        }

        f.Run(6f);
        Assert.All(bills, b => Assert.True(b.IsSleeping));
        var highest = bills.MaxBy(b => b.Transform.Position.Y)!;
        // The bills that rest on each other under the highest one, down to the pins and the floor.
        var heap = bills.Where(b => b.Island is not null && b.Island == highest.Island).ToList();
        // If the highest bill had no island, the null check above would leave this list empty and
        // the test would stop here, rather than treating unrelated bills without an island as one
        // heap.
        Assert.True(heap.Count >= 4, $"the heap under the top bill has {heap.Count} bills");

        // A coin tossed onto the top of the heap wakes all of it, its lowest bills too.
        var coin = f.DynamicBox("Coin", highest.Transform.Position + new Vector3(0, 0.2f, 0), new Vector3(0.1f, 0.02f, 0.1f), Quaternion.Identity, mass: 0.05f);
        var woke = new HashSet<Rigidbody>();
        for (var i = 0; i < 60; i++)
        {
            f.Test.Step();
            foreach (var b in heap)
                if (!b.IsSleeping) woke.Add(b);
        }

        // The set takes bills from the heap alone and holds each once, so equal counts mean that
        // no bill slept through.
        Assert.Equal(heap.Count, woke.Count);
        f.Run(6f);
        Assert.True(coin.IsSleeping);
        Assert.All(bills, b => Assert.True(b.IsSleeping));
        Assert.All(bills, b => Assert.True(b.Transform.Position.Y > 0f, "no bill sank through the floor"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_heap()
    {
        static List<Vector3> Heap(int seed)
        {
            var f = new PhysicsFixture(seed);
            f.Floor(plane: false);
            for (var x = -3; x <= 3; x++)
                f.StaticSphere("Pin", new Vector3(x * 0.2f, 0.3f, 0), 0.03f);
            var r = f.Scene.Random;
            var bills = new List<Rigidbody>();
            for (var i = 0; i < 40; i++)
            {
                bills.Add(f.DynamicBox("Bill", new Vector3(r.Range(-0.5f, 0.5f), 0.6f + i * 0.04f, r.Range(-0.2f, 0.2f)),
                    new Vector3(0.34f, 0.014f, 0.17f), r.Rotation, mass: 0.01f));
            }

            f.Run(3f);
            return bills.Select(b => b.Transform.Position).ToList();
        }

        var first = Heap(3);
        // The lists are compared position by position with no tolerance, so the order of random
        // draws and of solving must repeat exactly. The other seed below guards against a heap
        // that ignores its seed.
        Assert.Equal(first, Heap(3));
        Assert.NotEqual(first, Heap(4));
    }

    /// <summary>Moves its object along +x at a speed, as game code moves a kinematic body.</summary>
    private sealed class Slide : Component
    {
        public float Speed { get; set; }

        protected override void Update() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }
}
