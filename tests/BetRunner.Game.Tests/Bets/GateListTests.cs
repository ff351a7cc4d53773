/*
 * Checks that the GateList of a game session holds the gates of its own scene in build order and
 * drops a destroyed one. Two scenes live side by side, so a list shared between sessions would
 * show up as a wrong count.
 */
using System.Numerics;
using BetRunner.Game.Bets;

namespace BetRunner.Game.Tests.Bets;

public sealed class GateListTests
{
    private static GateController Gate(TestScene t, float z) =>
        GateController.Build(t.Scene, t.Scene.CreateObject("Road").Transform, new Vector3(0f, 0f, z), Quaternion.Identity, 5f, new GateOps(GateOperation.MultiplyMoney, 2), new GateOps(GateOperation.IncreaseMoney, 10));

    [Fact]
    public void A_session_lists_its_own_gates_in_build_order_while_they_exist()
    {
        var t = new TestScene();
        var other = new TestScene();
        var first = Gate(t, 10f);
        var second = Gate(t, 20f);
        var elsewhere = Gate(other, 5f);
        var list = GameSession.Of(t.Scene).Get<GateList>();
        Assert.Equal([first, second], Enumerable.Range(0, list.Count).Select(i => list[i]));

        // Gate makes a new Road on each call, so destroying this parent leaves the second gate
        // alone.
        t.Scene.Destroy(first.GameObject.Transform.Parent!.GameObject);
        t.Step();
        Assert.Equal([second], Enumerable.Range(0, list.Count).Select(i => list[i]));
        Assert.Equal(1, GameSession.Of(other.Scene).Get<GateList>().Count);
        Assert.Same(elsewhere, GameSession.Of(other.Scene).Get<GateList>()[0]);
    }
}
