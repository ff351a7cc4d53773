using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>
/// The velocity iterations run eight contacts at a time on machines with wide vectors and one by
/// one elsewhere. Where every contact shares one body the two visit the contacts in the same
/// order, so they must agree (a lane mixed up, a row missed or a transposed component shows at
/// once); where many bodies touch they visit them in another order and must both bring a heap to rest.
/// </summary>
public class WideSolverTests
{
    public static TheoryData<string> OneBodyScenes => ["drop", "slide", "tumble", "platform"];

    [Theory]
    [MemberData(nameof(OneBodyScenes))]
    public void Both_ways_move_a_lone_body_alike(string scene)
    {
        // Without wide vectors both ways are the one-by-one solver.
        if (!WideContactSolver.Supported) return;
        var (wide, wideSpin) = Play(scene, useWide: true);
        var (single, singleSpin) = Play(scene, useWide: false);
        Assert.True(Vector3.Distance(wide, single) < 1e-3f, $"{scene}: the body ends at {wide} one way and {single} the other");
        Assert.True(Vector3.Distance(wideSpin, singleSpin) < 1e-2f, $"{scene}: spin {wideSpin} one way and {singleSpin} the other");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_way_a_heap_of_bills_on_pins_comes_to_rest(bool useWide)
    {
        var f = new PhysicsFixture(seed: 3);
        f.World.UseWideSolver = useWide;
        f.World.WideSolverMinContacts = 0;
        f.StaticBox("Floor", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4));
        for (var x = -3; x <= 3; x++)
        {
            for (var z = -3; z <= 3; z++) f.StaticSphere("Pin", new Vector3(x * 0.2f, 0.3f, z * 0.2f), 0.03f);
        }

        var bills = new List<Rigidbody>();
        for (var i = 0; i < 60; i++)
        {
            var layer = i / 20;
            var cell = i % 20;
            var position = new Vector3((cell % 5 - 2f) * 0.3f, 0.6f + layer * 0.05f, (cell / 5 - 1.5f) * 0.2f);
            var bill = f.DynamicBox("Bill", position, new Vector3(0.34f, 0.014f, 0.17f), Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.1f * (i % 3), 0f), mass: 0.01f, new PhysicsMaterial { Friction = 0.5f, Bounciness = 0.05f });
            bills.Add(bill);
        }

        f.Run(12f);
        Assert.All(bills, b => Assert.True(b.IsSleeping, $"a bill at {b.Transform.Position} is still moving at {b.Velocity}"));
        Assert.All(bills, b => Assert.True(b.Transform.Position.Y > 0f, $"a bill fell through the floor to {b.Transform.Position}"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_board_carrying_more_boxes_than_there_are_colours_holds_them_all(bool useWide)
    {
        // The board touches every box: past the sixty-fourth colour its pairs are solved one by one.
        var f = new PhysicsFixture();
        f.World.UseWideSolver = useWide;
        f.World.WideSolverMinContacts = 0;
        f.Floor(plane: false);
        var board = f.DynamicBox("Board", new Vector3(0, 0.05f, 0), new Vector3(4f, 0.1f, 4f), Quaternion.Identity, mass: 20f);
        var boxes = new List<Rigidbody>();
        for (var x = 0; x < 9; x++)
        {
            for (var z = 0; z < 8; z++) boxes.Add(f.DynamicBox("Box", new Vector3(-1.8f + x * 0.45f, 0.2f, -1.6f + z * 0.45f), new Vector3(0.2f), Quaternion.Identity, mass: 0.5f));
        }

        f.Run(3f);
        Assert.True(board.IsSleeping, $"the board still moves at {board.Velocity}");
        Assert.All(boxes, b =>
        {
            Assert.True(b.IsSleeping, $"a box at {b.Transform.Position} still moves at {b.Velocity}");
            Assert.InRange(b.Transform.Position.Y, 0.19f, 0.21f);
        });
    }

    private static (Vector3 Position, Vector3 Spin) Play(string scene, bool useWide)
    {
        var f = new PhysicsFixture();
        f.World.UseWideSolver = useWide;
        f.World.WideSolverMinContacts = 0;
        f.Floor(plane: false);
        var material = new PhysicsMaterial { Friction = 0.4f, Bounciness = 0.2f };
        Rigidbody body;
        switch (scene)
        {
            case "drop":
                body = f.DynamicBox("Box", new Vector3(0, 0.6f, 0), new Vector3(0.4f), Quaternion.Identity, material: material);
                break;
            case "slide":
                body = f.DynamicBox("Box", new Vector3(0, 0.21f, 0), new Vector3(0.4f), Quaternion.Identity, material: material);
                body.Velocity = new Vector3(2f, 0f, 0.5f);
                break;
            case "tumble":
                body = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.2f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.2f), material: material);
                body.AngularVelocity = new Vector3(1f, 0f, 2f);
                break;
            default:
                // A box carried on a moving kinematic platform: the surface's speed enters its friction.
                var platform = f.StaticBox("Platform", new Vector3(0, 0.6f, 0), new Vector3(2f, 0.2f, 2f));
                var mover = platform.AddComponent<Rigidbody>();
                mover.IsKinematic = true;
                body = f.DynamicBox("Box", new Vector3(0, 0.91f, 0), new Vector3(0.4f), Quaternion.Identity, material: material);
                for (var i = 0; i < 40; i++)
                {
                    platform.Transform.Position += new Vector3(0.01f, 0f, 0f);
                    f.Test.Step(1);
                }

                break;
        }

        f.Run(0.7f);
        return (body.Transform.Position, body.AngularVelocity);
    }
}
