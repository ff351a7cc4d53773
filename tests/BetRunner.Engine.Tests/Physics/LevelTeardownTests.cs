using System.Numerics;
using System.Runtime.CompilerServices;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>
/// A game builds a level of colliders and bodies, plays it and destroys it, level after level.
/// Whatever the physics world keeps between steps must not keep a destroyed level alive: one
/// leftover reference to any of its colliders holds the whole object tree (through the parents),
/// and levels left behind that way add up over a long session.
/// </summary>
public class LevelTeardownTests
{
    public static TheoryData<string, int, int, bool, int> Levels => new()
    {
        // A big level of still colliders, then small ones: the broad phase's boxes.
        { "many still colliders", 300, 0, false, 2 },
        // Boxes landing on a floor, destroyed while they touch it; the next levels have as many
        // colliders but nothing moving: the step's solid pairs and its solver bodies.
        { "boxes landing on a floor", 1, 40, true, 41 },
        // Boxes falling through the air, touching nothing: only the solver's bodies.
        { "boxes falling freely", 0, 40, false, 40 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_destroyed_level_is_collected_while_smaller_levels_follow(string what, int stills, int boxes, bool landing, int nextStills)
    {
        var f = new PhysicsFixture();
        var first = PlayAndDestroy(f, stills, boxes, landing);
        var later = new List<WeakReference>();
        for (var level = 0; level < 3; level++) later.Add(PlayAndDestroy(f, nextStills, 0, false));

        // A level still in play holds nothing of the destroyed ones either.
        var current = Build(f, nextStills, 0, false);
        f.Run(0.2f);

        Collect();
        Assert.False(first.IsAlive, $"{what}: the first level is still in memory after three more");
        Assert.All(later, l => Assert.False(l.IsAlive, $"{what}: a later level is still in memory"));
        Assert.True(current.IsAlive);
        Assert.Equal(nextStills, f.World.Colliders.Count);
    }

    // Built and destroyed out of line, so that no local of the test's own frame holds the level.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndDestroy(PhysicsFixture f, int stills, int boxes, bool landing)
    {
        var root = Build(f, stills, boxes, landing);
        // A few frames: the boxes are awake and moving (landing ones already touch the floor).
        f.Run(0.1f);
        f.Scene.Destroy(root);
        f.Test.Step();
        return new WeakReference(root);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject Build(PhysicsFixture f, int stills, int boxes, bool landing)
    {
        var root = f.Scene.CreateObject("Level");
        for (var i = 0; i < stills; i++)
        {
            // The first still collider is the floor under the boxes; the others a road far off.
            var still = i == 0 && landing
                ? f.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40))
                : f.StaticBox("Road", new Vector3(100 + i * 2f, 0, 0), Vector3.One);
            still.Transform.SetParent(root.Transform);
        }

        for (var i = 0; i < boxes; i++)
        {
            // Landing boxes start just above the floor, so they touch it within a frame or two.
            var y = landing ? 0.52f : 50f + i * 2f;
            var body = f.DynamicBox("Box", new Vector3((i % 8) * 1.5f - 6f, y, (i / 8) * 1.5f - 4f), Vector3.One, Quaternion.Identity);
            body.Transform.SetParent(root.Transform);
        }

        return root;
    }

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
