using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// What every station's template wires into its start: two lamps that light up at once and a
/// small crowd beside the show that starts cheering a moment later.
/// </summary>
public static class StationDecor
{
    public const float CheerDelay = 0.4f;
    private const string Cheer = "Cheer";

    private static readonly Material LampOff = new(Color.FromHex("#495057"), "Lamp Off");
    private static readonly Material LampOn = new(Color.FromHex("#FFF3BF"), "Lamp On") { Unlit = true };

    /// <summary>Lamps at both sides of <paramref name="at"/> and a crowd of four at the side <paramref name="crowdSide"/> (−1 left, +1 right).</summary>
    public static void Add(Scene scene, Transform arena, Bet bet, Vector3 at, float crowdSide, float lampSpread = 3.6f)
    {
        ArgumentNullException.ThrowIfNull(bet);
        var bulbs = new List<MeshRenderer>();
        foreach (var side in new[] { -1f, 1f })
        {
            var x = at.X + side * lampSpread;
            Diorama.Cylinder(scene, arena, "Lamp Post", Diorama.Grey, new Vector3(x, 1.6f, at.Z), new Vector3(0.12f, 3.2f, 0.12f));
            bulbs.Add(Diorama.Ball(scene, arena, "Lamp", LampOff, new Vector3(x, 3.35f, at.Z), 0.45f));
        }

        var crowd = Diorama.Group(scene, arena, "Crowd", new Vector3(at.X + crowdSide * (lampSpread + 1.6f), 0f, at.Z - 1f));
        var shirts = new[] { Diorama.Yellow, Diorama.Red, Diorama.Blue, Diorama.Grass };
        for (var i = 0; i < 4; i++)
        {
            var fan = Diorama.Person(scene, crowd.Transform, "Fan " + i, shirts[i], new Vector3(0f, 0f, i * 0.9f - 1.35f), crowdSide > 0 ? -90f : 90f);
            fan.Transform.LocalScale = new Vector3(0.7f);
        }

        var cheer = crowd.AddComponent<Animator>();
        cheer.AddState("Idle", Diorama.Hold("Idle", _ => { }));
        cheer.AddState(Cheer, Diorama.Clip(Cheer, 0.5f, (go, t) =>
        {
            for (var i = 0; i < go.Transform.ChildCount; i++)
            {
                var fan = go.Transform.GetChild(i);
                var phase = t * MathF.Tau + i * 1.3f;
                fan.LocalPosition = fan.LocalPosition with { Y = MathF.Max(0f, MathF.Sin(phase)) * 0.35f };
            }
        }, loop: true));

        bet.onStartEvent.action += () =>
        {
            foreach (var b in bulbs) b.Material = LampOn;
        };
        bet.onStartEvent.delayedAction.Add(new DelayedEvent { delay = CheerDelay, action = () => cheer.Play(Cheer) });
    }

    /// <summary>A lamp of the station is lit.</summary>
    public static bool IsLit(MeshRenderer lamp) => ReferenceEquals(lamp?.Material, LampOn);
}
