/*
 * Assembles five betting stations out of simple shapes: coin toss, dice, roulette, field goal and
 * drinking contest. Each public builder adds its bet component to the root, places the scenery
 * under the arena, hands the bet its moving props and animators, and returns it. The coin, dice
 * and roulette use physics: their colliders go through OnPropLayer, which cuts their layer off
 * from the others, and their bodies start kinematic. The football and the drinkers get no
 * colliders or bodies here and move by curve or animator clip. Optional settings that are null
 * leave the component's own default in place.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets.Props;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// The dioramas of the stations whose show is a prop with its own motion: the coin, the dice,
/// the roulette, the football and the drinkers. The physical props and their tables sit on a
/// layer of their own, which meets nothing else in the scene (the bills in the hands pass by).
/// </summary>
public static class PropDioramas
{
    /// <summary>
    /// Must be from 1 to 31: OnPropLayer walks 32 layers and uses the pair with layer 0 to tell
    /// whether its work is done.
    /// </summary>
    public const int PropLayer = 15;
    public const float CoinZ = 10f;
    /// <summary>
    /// Height of the playing surface of both the coin's and the dice's table. The props' starting
    /// heights are counted from it.
    /// </summary>
    public const float TableTop = 0.5f;
    public const float DiceZ = 10f;
    public const float DieSize = 0.5f;
    public const float WheelZ = 14f;
    public const float WheelFloor = 0.3f;
    /// <summary>
    /// The wheel's radii run outwards: hub 0.9, pockets to 1.6, ball track at 1.78, rim at 1.95. A
    /// ball of radius 0.12 on the track covers 1.66 to 1.90, so it fits between the pockets' edge
    /// and the rim; keep that when changing one of them.
    /// </summary>
    public const float HubRadius = 0.9f;
    public const float PocketOuter = 1.6f;
    public const float TrackRadius = 1.78f;
    public const float RimRadius = 1.95f;
    public const float BallRadius = 0.12f;

    /// <summary>How far a pocket's floor falls from the track to the hub.</summary>
    public const float PocketDrop = 0.12f;
    public const float PostsZ = 18f;
    /// <summary>
    /// Half the width of the goal: the posts stand at x -1.5 and 1.5.
    /// </summary>
    public const float PostX = 1.5f;
    public const float CrossbarY = 3f;
    public const float DrinkZ = 16f;
    public const float DrinkerX = 1.7f;

    /// <summary>Where the roulette's ball waits on the track, in degrees from the wheel's forward; the spin's end is aimed from here.</summary>
    public const float BallStartDegrees = -2.3f;

    private static readonly Material Felt = new(Color.FromHex("#2B8A3E"), "Roulette Felt");
    private static readonly Material Brown = new(Color.FromHex("#8B4513"), "Football Brown");

    /// <summary>
    /// These surfaces are shared by all props of a kind, so changing one at run time changes it in
    /// each station that uses it.
    /// </summary>
    private static readonly PhysicsMaterial CoinSurface = new() { Bounciness = 0.1f, Friction = 0.5f };
    private static readonly PhysicsMaterial DieSurface = new() { Bounciness = 0.15f, Friction = 0.6f };
    private static readonly PhysicsMaterial BallSurface = new() { Bounciness = 0.05f, Friction = 0.4f };

    /// <summary>Puts <paramref name="go"/> on the props' layer and keeps that layer to itself in the scene's physics.</summary>
    private static void OnPropLayer(Scene scene, GameObject go)
    {
        go.Layer = PropLayer;
        var world = scene.GetFeature<PhysicsWorld>();
        // The first prop in a scene switches the collisions off; later ones find the pair with
        // layer 0 already off and stop here. Switching that pair off elsewhere beforehand would
        // make this skip the other layers.
        if (!world.GetLayerCollision(PropLayer, 0)) return;
        for (var layer = 0; layer < 32; layer++)
        {
            // The layer's collision with itself is left alone, since the coin, dice and ball have
            // to meet their tables.
            if (layer != PropLayer) world.SetLayerCollision(PropLayer, layer, false);
        }
    }

    /// <summary>
    /// Gives a visible box a collider but no rigidbody, so it is fixed scenery for the moving
    /// props.
    /// </summary>
    private static BoxCollider StaticBox(Scene scene, Transform arena, string name, Material material, Vector3 position, Vector3 size, Vector3 euler = default)
    {
        var r = Diorama.Box(scene, arena, name, material, position, size, euler);
        OnPropLayer(scene, r.GameObject);
        return r.GameObject.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Callers here pass kinematic as true, so gravity and contacts do not move the prop until that
    /// flag is cleared.
    /// </summary>
    private static Rigidbody Body(GameObject go, float mass, bool kinematic)
    {
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        return body;
    }

    // ---- The coin toss ----------------------------------------------------------------------

    public static Bet Toss(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<TossBet>();
        // The centre is at half the height, which puts the top face exactly at TableTop. The base
        // below ends at the same height and reaches 3 units down.
        StaticBox(scene, arena, "Toss Table", Diorama.Wood, new Vector3(0f, TableTop / 2f, CoinZ), new Vector3(3.2f, TableTop, 3.2f));
        // A deep block under the table top: a fast coin cannot pass through it between two steps.
        StaticBox(scene, arena, "Toss Table Base", Diorama.Wood, new Vector3(0f, TableTop - 1.5f, CoinZ), new Vector3(3.2f, 3f, 3.2f));
        // Each entry holds a rim's x and z offset and its x and z size. The rims are 0.1 thick and
        // centred 1.65 out, so their inner faces meet the table's edge at 1.6; they rise 0.4 above
        // the top.
        foreach (var (x, z, sx, sz) in new[] { (-1.65f, 0f, 0.1f, 3.4f), (1.65f, 0f, 0.1f, 3.4f), (0f, -1.65f, 3.4f, 0.1f), (0f, 1.65f, 3.4f, 0.1f) })
            StaticBox(scene, arena, "Toss Table Rim", Diorama.Yellow, new Vector3(x, TableTop + 0.2f, CoinZ + z), new Vector3(sx, 0.4f, sz));
        // The offset 0.06 is half the collider's thickness of 0.12, so the coin starts lying on
        // the table.
        var coinGo = Diorama.Group(scene, arena, "Coin", new Vector3(0f, TableTop + 0.06f, CoinZ));
        OnPropLayer(scene, coinGo);
        // A flat box stands in for the round coin. Its thin axis is local y, the axis that tells
        // heads (up) from tails (down).
        coinGo.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.12f, 1.2f);
        Diorama.Cylinder(scene, coinGo.Transform, "Heads", Diorama.Yellow, new Vector3(0f, 0.025f, 0f), new Vector3(1.2f, 0.05f, 1.2f));
        // The mark reaches 0.055 from the coin's middle and the heads disc 0.05, so the mark
        // stands out by 0.005 instead of flickering in the same plane. The tails side mirrors
        // this.
        Diorama.Cylinder(scene, coinGo.Transform, "Heads Mark", Diorama.Red, new Vector3(0f, 0.03f, 0f), new Vector3(0.7f, 0.05f, 0.7f));
        Diorama.Cylinder(scene, coinGo.Transform, "Tails", Diorama.Blue, new Vector3(0f, -0.025f, 0f), new Vector3(1.2f, 0.05f, 1.2f));
        Diorama.Cylinder(scene, coinGo.Transform, "Tails Mark", Diorama.White, new Vector3(0f, -0.03f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        var coin = coinGo.AddComponent<TossCoin>();
        coin.rigidbody = Body(coinGo, 1f, kinematic: true);
        coinGo.GetComponent<BoxCollider>()!.Material = CoinSurface;
        // A missing throwForce keeps the coin's own default, while throwTorque is always taken
        // from the data.
        coin.throwForce = data.throwForce ?? coin.throwForce;
        coin.throwTorque = data.throwTorque;
        bet.coin = coin;
        bet.handAnimator = FlickingHand(scene, arena, new Vector3(-1.0f, TableTop, CoinZ - 1.2f));
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, CoinZ + 2f), -1f);
        return bet;
    }

    /// <summary>A hand beside the coin whose thumb flicks up while it plays; disabled until the toss.</summary>
    private static Animator FlickingHand(Scene scene, Transform arena, Vector3 at)
    {
        var hand = Diorama.Group(scene, arena, "Hand", at);
        Diorama.Box(scene, hand.Transform, "Sleeve", Diorama.Red, new Vector3(-0.7f, 0.3f, -0.3f), new Vector3(0.9f, 0.45f, 0.45f), new Vector3(0f, 30f, 0f));
        Diorama.Box(scene, hand.Transform, "Palm", Diorama.Skin, new Vector3(0f, 0.3f, 0f), new Vector3(0.6f, 0.35f, 0.5f));
        var thumb = Diorama.Box(scene, hand.Transform, "Thumb", Diorama.Skin, new Vector3(0.35f, 0.4f, 0.15f), new Vector3(0.35f, 0.14f, 0.16f)).Transform;
        var animator = hand.AddComponent<Animator>();
        // Clip time t runs from 0 to 1. The thumb reaches 70 degrees at t = 0.25, is back at 0 by
        // t = 0.5, and the Min holds it there for the rest of the clip.
        animator.AddState("Flick", Diorama.Clip("Flick", 0.5f, (_, t) =>
            thumb.LocalEulerAngles = new Vector3(0f, 0f, 70f * MathF.Sin(MathF.Min(1f, t * 2f) * MathF.PI))));
        // The flick is the animator's only state, so it is kept disabled here or the thumb would
        // move before the toss.
        animator.Enabled = false;
        return animator;
    }

    // ---- The dice ---------------------------------------------------------------------------

    /// <summary>Face k + 1's outward direction: 1 up, 6 down, 2 and 5 front and back, 3 and 4 right and left.</summary>
    public static readonly Vector3[] FaceDirections = [Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY];

    /// <summary>
    /// Six candidates are enough for the six faces: no turn, a quarter turn either way about x and
    /// about z, and a half turn for the face pointing down.
    /// </summary>
    private static readonly Vector3[] Turns = [new(0f, 0f, 0f), new(90f, 0f, 0f), new(-90f, 0f, 0f), new(0f, 0f, 90f), new(0f, 0f, -90f), new(180f, 0f, 0f)];

    /// <summary>The Euler rotation (of quarter turns about x or z) that brings <paramref name="face"/> up.</summary>
    public static Vector3 UpTurn(Vector3 face)
    {
        foreach (var turn in Turns)
        {
            // Each turn is tried out on the face, so the result does not depend on which way the
            // engine counts positive angles. For axis directions Y comes out as 1, 0 or -1, and
            // 0.99 only allows for rounding. A slanted or shorter vector matches no turn and ends
            // in the exception.
            if (Vector3.Transform(face, MathEx.Euler(turn)).Y > 0.99f) return turn;
        }

        throw new ArgumentException($"no quarter turn brings {face} up", nameof(face));
    }

    public static Bet DiceTable(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<DiceBet>();
        bet.dice1Result = data.dice1Result;
        bet.dice2Result = data.dice2Result;
        StaticBox(scene, arena, "Dice Table", Diorama.Wood, new Vector3(0f, TableTop / 2f, DiceZ), new Vector3(4f, TableTop, 3f));
        // The table's two halves: odd (单) red on the left, even (双) blue on the right.
        Diorama.Box(scene, arena, "Odd Half", Diorama.FlatRed, new Vector3(-1f, TableTop + 0.005f, DiceZ), new Vector3(1.9f, 0.01f, 2.8f));
        // The coloured halves are 0.01 thick and lie on the table top. They are drawn with
        // Diorama.Box instead of StaticBox, so this method gives them no collider and the table
        // itself carries the dice.
        Diorama.Box(scene, arena, "Even Half", Diorama.FlatBlue, new Vector3(1f, TableTop + 0.005f, DiceZ), new Vector3(1.9f, 0.01f, 2.8f));
        Diorama.Label(scene, arena, "Odd Sign", "单", new Vector3(-1.4f, 1.9f, DiceZ + 1.6f), 1f, Diorama.Red.Color);
        Diorama.Label(scene, arena, "Even Sign", "双", new Vector3(1.4f, 1.9f, DiceZ + 1.6f), 1f, Diorama.Blue.Color);
        // Same layout as the coin's rims: the inner faces meet the table's edges at x 2 and z 1.5.
        foreach (var (x, z, sx, sz) in new[] { (-2.05f, 0f, 0.1f, 3.2f), (2.05f, 0f, 0.1f, 3.2f), (0f, -1.55f, 4.2f, 0.1f), (0f, 1.55f, 4.2f, 0.1f) })
            StaticBox(scene, arena, "Table Rim", Diorama.Yellow, new Vector3(x, TableTop + 0.2f, DiceZ + z), new Vector3(sx, 0.4f, sz));
        // The dice start 0.05 above the table, 0.3 less half their size of 0.5, and hang there
        // because their bodies are kinematic.
        bet.dice1 = Die(scene, arena, "Die 1", new Vector3(-0.6f, TableTop + 0.3f, DiceZ - 0.9f), data);
        bet.dice2 = Die(scene, arena, "Die 2", new Vector3(0.6f, TableTop + 0.3f, DiceZ - 0.9f), data);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, DiceZ + 2f), 1f);
        return bet;
    }

    private static Dice Die(Scene scene, Transform arena, string name, Vector3 at, StationData data)
    {
        // The die is a unit cube scaled to DieSize, so the markers and pips under it are placed in
        // unit space, where a face lies 0.5 from the centre.
        var go = Diorama.Box(scene, arena, name, Diorama.White, at, new Vector3(DieSize)).GameObject;
        OnPropLayer(scene, go);
        go.AddComponent<BoxCollider>().Material = DieSurface;
        var die = go.AddComponent<Dice>();
        die.rigidbody = Body(go, 1f, kinematic: true);
        die.throwForce = data.diceThrowForce ?? die.throwForce;
        // The single torque setting is used for all three axes.
        die.throwTorque = new Vector3(data.throwTorque);
        // Index k stands for the face with k + 1 pips in FaceDirections, diceFace and rotations
        // alike. The three have to stay in the same order, or a die would show another number than
        // the one its lists describe.
        for (var k = 0; k < 6; k++)
        {
            var dir = FaceDirections[k];
            var marker = Diorama.Group(scene, go.Transform, "Face " + (k + 1), dir * 0.5f).Transform;
            die.diceFace.Add(marker);
            // Stores the turn that brings this face up, found from the direction itself, so it
            // follows any change to FaceDirections.
            die.rotations.Add(UpTurn(dir));
            Pips(scene, go.Transform, dir, k + 1);
        }

        return die;
    }

    /// <summary>The dark pips of a face, in the die's unit space.</summary>
    private static void Pips(Scene scene, Transform die, Vector3 normal, int count)
    {
        // Picks an axis at right angles to the normal: x for the top and bottom faces, y for the
        // others. An axis parallel to the normal would make the cross product zero and put the
        // pips in one line.
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        const float s = 0.26f;
        var spots = count switch
        {
            1 => new[] { Vector2.Zero },
            2 => [new(-s, -s), new(s, s)],
            3 => [new(-s, -s), Vector2.Zero, new(s, s)],
            4 => [new(-s, -s), new(s, s), new(-s, s), new(s, -s)],
            5 => [new(-s, -s), new(s, s), new(-s, s), new(s, -s), Vector2.Zero],
            _ => [new(-s, -s), new(s, s), new(-s, s), new(s, -s), new(-s, 0f), new(s, 0f)],
        };
        // The pip is 0.17 wide across the face and 0.17 - 0.13 = 0.04 deep along the normal. Abs
        // makes this hold for faces on the negative side too. Centred on the surface, it stands
        // out by 0.02 in unit space.
        var size = new Vector3(0.17f) + Vector3.Abs(normal) * -0.13f;
        foreach (var p in spots)
            Diorama.Box(scene, die, "Pip", Diorama.Black, normal * 0.5f + u * p.X + v * p.Y, size);
    }

    // ---- The roulette -----------------------------------------------------------------------

    public static Bet RouletteTable(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var bet = root.AddComponent<RouletteBet>();
        var centre = new Vector3(0f, WheelFloor, WheelZ);
        // The bowl sits low; the ball's track is a flat ring round the wheel, level with the
        // pockets' outer edge, and the pockets' floors slope down to the hub, so a ball pushed in
        // off the track keeps rolling until a pocket holds it.
        StaticBox(scene, arena, "Bowl", Felt, new Vector3(0f, WheelFloor / 2f - 0.2f, WheelZ), new Vector3(RimRadius * 2f + 0.6f, WheelFloor, RimRadius * 2f + 0.6f));
        // 24 pieces of 15 degrees close the circle. A rim piece is 0.56 long while its share at
        // radius 2 is about 0.53, so neighbours overlap and leave no gap for the ball. The track
        // pieces' top faces are level with centre.
        for (var i = 0; i < 24; i++)
        {
            var angle = i * 15f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0f, angle, 0f));
            StaticBox(scene, arena, "Rim", Diorama.Wood, centre + dir * (RimRadius + 0.05f) + new Vector3(0f, 0.15f, 0f), new Vector3(0.56f, 0.3f, 0.1f), new Vector3(0f, angle, 0f));
            StaticBox(scene, arena, "Track", Felt, centre + dir * ((RimRadius + PocketOuter) / 2f) + new Vector3(0f, -0.05f, 0f), new Vector3(0.5f, 0.1f, RimRadius - PocketOuter + 0.02f), new Vector3(0f, angle, 0f));
        }

        var rouletteGo = Diorama.Group(scene, arena, "Roulette", centre);
        var roulette = rouletteGo.AddComponent<Roulette>();
        // Hub, dividers, floors and hub walls all hang on this object, which has the rigidbody, so
        // they turn as one. The rim, the track and the ball belong to the arena and stay behind
        // when the wheel turns.
        var wheel = Diorama.Group(scene, rouletteGo.Transform, "Wheel", Vector3.Zero);
        OnPropLayer(scene, wheel);
        roulette.rigidbody = Body(wheel, 10f, kinematic: true);
        Diorama.Cylinder(scene, wheel.Transform, "Hub", Diorama.Gold, new Vector3(0f, 0.05f, 0f), new Vector3(HubRadius * 2f, 0.3f, HubRadius * 2f));
        Diorama.Cylinder(scene, wheel.Transform, "Spindle", Diorama.Gold, new Vector3(0f, 0.4f, 0f), new Vector3(0.15f, 0.5f, 0.15f));
        var length = PocketOuter - HubRadius;
        var mid = (PocketOuter + HubRadius) / 2f;
        // The pocket's width halfway between hub and outer edge. Pockets widen outwards, so the
        // floor below is made 1.25 times as wide.
        var width = 2f * mid * MathF.Tan(Roulette.PocketDegrees / 2f * MathEx.Deg2Rad);
        // A drop of 0.12 over a length of 0.7 gives a slope of about 9.7 degrees.
        var slope = MathF.Atan2(PocketDrop, length) * MathEx.Rad2Deg;
        for (var k = 0; k < Roulette.Pockets; k++)
        {
            // Divider k stands at the start of pocket k and the floor half a pocket further on, so
            // pocket k lies between dividers k and k + 1. IsRed colours the floors by the same k.
            var border = Roulette.Direction(Vector3.UnitZ, k * Roulette.PocketDegrees);
            // Reaches from 0.08 below the track's level to 0.16 above it, higher than the middle
            // of a ball lying on the track.
            var divider = Diorama.Box(scene, wheel.Transform, "Divider", Diorama.Gold, border * mid + new Vector3(0f, 0.04f, 0f), new Vector3(0.04f, 0.24f, length), new Vector3(0f, Yaw(border), 0f));
            OnPropLayer(scene, divider.GameObject);
            divider.GameObject.AddComponent<BoxCollider>();
            var inside = Roulette.Direction(Vector3.UnitZ, (k + 0.5f) * Roulette.PocketDegrees);
            // The pocket's floor, tipped down towards the hub; its top face carries the colour.
            var floor = Diorama.Box(scene, wheel.Transform, "Pocket " + k, Roulette.IsRed(k) ? Diorama.FlatRed : Diorama.FlatBlack,
                inside * mid + new Vector3(0f, -PocketDrop / 2f - 0.05f, 0f), new Vector3(width * 1.25f, 0.1f, length + 0.02f), new Vector3(-slope, Yaw(inside) + 180f, 0f));
            OnPropLayer(scene, floor.GameObject);
            floor.GameObject.AddComponent<BoxCollider>();
            // One flat wall per pocket forms the hub's collision surface, as the hub cylinder is
            // given no collider here. At 0.1 thick and 0.05 inside the radius, its outer face lies
            // at HubRadius. The added 0.02 of width makes neighbouring walls overlap.
            var hubWall = Diorama.Group(scene, wheel.Transform, "Hub Wall", inside * (HubRadius - 0.05f) + new Vector3(0f, 0.05f, 0f));
            hubWall.Transform.LocalEulerAngles = new Vector3(0f, Yaw(inside), 0f);
            OnPropLayer(scene, hubWall);
            hubWall.AddComponent<BoxCollider>().Size = new Vector3(2f * HubRadius * MathF.Tan(Roulette.PocketDegrees / 2f * MathEx.Deg2Rad) + 0.02f, 0.4f, 0.1f);
        }

        // Raised by its radius, the ball rests on the track, whose top is at centre's height.
        var ballPos = centre + Roulette.Direction(Vector3.UnitZ, BallStartDegrees) * TrackRadius + new Vector3(0f, BallRadius, 0f);
        var ball = Diorama.Ball(scene, arena, "Roulette Ball", Diorama.FlatWhite, ballPos, BallRadius * 2f).GameObject;
        OnPropLayer(scene, ball);
        var ballCollider = ball.AddComponent<SphereCollider>();
        ballCollider.Material = BallSurface;
        roulette.ball = Body(ball, 0.15f, kinematic: true);
        bet.roulette = roulette;
        Diorama.Label(scene, arena, "Red Sign", "红", new Vector3(-1.6f, 1.4f, WheelZ + 2.6f), 1f, Diorama.Red.Color);
        Diorama.Label(scene, arena, "Black Sign", "黑", new Vector3(1.6f, 1.4f, WheelZ + 2.6f), 1f, Diorama.Black.Color);
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, WheelZ + 2.5f), -1f, 3.9f);
        return bet;
    }

    /// <summary>The yaw that turns local +z onto <paramref name="dir"/> (in the xz plane).</summary>
    private static float Yaw(Vector3 dir)
    {
        // A direction along +x gives 90 degrees and one along +z gives 0. The direction has to be
        // of unit length and flat in the xz plane, because the dot product below is compared with
        // 0.99.
        var yaw = MathF.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg;
        // Checked against the engine's Euler convention: +z turned by the yaw must land on dir.
        return Vector3.Dot(Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0f, yaw, 0f)), dir) > 0.99f ? yaw : -yaw;
    }

    // ---- The field goal ---------------------------------------------------------------------

    public static Bet FieldGoal(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<AmericanFootball>();
        Diorama.Box(scene, arena, "Field", Diorama.Grass, new Vector3(0f, 0.03f, 14f), new Vector3(8f, 0.04f, 12f));
        Diorama.Cylinder(scene, arena, "Goal Pole", Diorama.Yellow, new Vector3(0f, CrossbarY / 2f, PostsZ), new Vector3(0.2f, CrossbarY, 0.2f));
        // A cylinder's length runs along its y axis, so the crossbar is made PostX * 2 long and
        // then laid on its side by the 90 degree turn about z.
        Diorama.Cylinder(scene, arena, "Crossbar", Diorama.Yellow, new Vector3(0f, CrossbarY, PostsZ), new Vector3(0.16f, PostX * 2f, 0.16f), new Vector3(0f, 0f, 90f));
        foreach (var x in new[] { -PostX, PostX })
            Diorama.Cylinder(scene, arena, "Upright", Diorama.Yellow, new Vector3(x, CrossbarY + 1.6f, PostsZ), new Vector3(0.16f, 3.2f, 0.16f));
        Diorama.Label(scene, arena, "Goal Sign", "进球", new Vector3(0f, CrossbarY + 3.8f, PostsZ), 0.9f, Diorama.Red.Color);
        Diorama.Person(scene, arena, "Kicker", Diorama.Red, new Vector3(-0.6f, 0.05f, 8.6f), 20f);
        var ballGo = Diorama.Group(scene, arena, "Football", new Vector3(0f, 0.3f, 9.6f));
        // The stretch along z is set on the leather alone. On the parent it would distort the lace
        // as well.
        Diorama.Ball(scene, ballGo.Transform, "Leather", Brown, Vector3.Zero, 0.4f).Transform.LocalScale = new Vector3(0.38f, 0.38f, 0.6f);
        Diorama.Box(scene, ballGo.Transform, "Lace", Diorama.White, new Vector3(0f, 0.19f, 0f), new Vector3(0.05f, 0.03f, 0.25f));
        var ball = ballGo.AddComponent<FootBallBall>();
        // The two markers stand at x -1.2 and 1.2, 0.3 inside the posts. Half the ball's width
        // plus a post's radius is 0.19 + 0.08 = 0.27, so a ball passing at a marker just clears
        // the post.
        ball.minSuccessfulPositionTransform = Diorama.Group(scene, arena, "Score Min", new Vector3(-PostX + 0.3f, 0f, PostsZ)).Transform;
        ball.maxSuccessfulPositionTransform = Diorama.Group(scene, arena, "Score Max", new Vector3(PostX - 0.3f, 0f, PostsZ)).Transform;
        ball.finishPositionTransform = Diorama.Group(scene, arena, "Landing", new Vector3(0f, 0.3f, PostsZ + 1.5f)).Transform;
        ball.throwTime = data.throwTime;
        // Without a curve in the data the ball keeps its own.
        if (data.heightCurve is { } curve) ball.heightCurve = curve;
        ball.particleSystem = Confetti(scene, arena, new Vector3(0f, CrossbarY + 1.5f, PostsZ));
        bet.ball = ball;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, PostsZ - 3f), 1f, 3.8f);
        return bet;
    }

    private static ParticleSystem Confetti(Scene scene, Transform arena, Vector3 at)
    {
        var ps = Diorama.Group(scene, arena, "Confetti", at).AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        // With no steady emission, all the confetti comes from the burst at time 0. MaxParticles
        // equals the burst's 60, so a larger burst needs a higher limit too.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        ps.MaxParticles = 60;
        // Pieces live longer than the 1 s duration, so they go on falling after the emission has
        // ended.
        ps.StartLifetime = new FloatRange(1.2f, 1.8f);
        ps.StartSpeed = new FloatRange(3f, 6f);
        ps.StartSize = new FloatRange(0.12f, 0.22f);
        ps.StartColor = Diorama.Red.Color;
        ps.StartColorAlternative = Diorama.Yellow.Color;
        ps.ConeAngle = 60f;
        ps.GravityModifier = 0.4f;
        return ps;
    }

    // ---- The drinkers -----------------------------------------------------------------------

    public static Bet DrinkTables(Scene scene, GameObject root, Transform arena, StationData data)
    {
        var bet = root.AddComponent<DrinkBet>();
        // Both sides are built by the same steps at mirrored x, and the flag decides the names,
        // the colours and which of the bet's fields are filled.
        foreach (var left in new[] { true, false })
        {
            var x = left ? -DrinkerX : DrinkerX;
            var drinker = Diorama.Person(scene, arena, left ? "Left Drinker" : "Right Drinker", Diorama.Side(left), new Vector3(x, 0f, DrinkZ + 0.7f), 180f);
            var player = Drinker(drinker);
            Diorama.Box(scene, arena, "Table", Diorama.Wood, new Vector3(x, 0.45f, DrinkZ), new Vector3(1.6f, 0.9f, 0.9f));
            // The table is 0.9 high, so the group's origin lies on its top, and glasses 0.36 tall
            // stand on it when raised by 0.18.
            var glasses = Diorama.Group(scene, arena, left ? "Left Glasses" : "Right Glasses", new Vector3(x, 0.9f, DrinkZ)).Transform;
            for (var i = 0; i < DrinkCounter.Glasses; i++)
            {
                // Three glasses to a row: i % 3 gives the column and the whole-number division i /
                // 3 the row. Glass 4 stands in the middle column of the second row, at x 0 and z
                // 0.2. A third row would lie at z 0.6, beyond the table's edge at 0.45.
                var glass = Diorama.Cylinder(scene, glasses, "Glass " + i, Diorama.Gold, new Vector3((i % 3 - 1) * 0.45f, 0.18f, (i / 3 - 0.5f) * 0.4f), new Vector3(0.22f, 0.36f, 0.22f));
                Diorama.Cylinder(scene, glass.Transform, "Foam", Diorama.White, new Vector3(0f, 0.55f, 0f), new Vector3(1.05f, 0.15f, 1.05f));
            }

            var counter = CounterDisplay(scene, arena, new Vector3(x, 2.7f, DrinkZ + 0.8f), left, data.duration);
            if (left)
            {
                bet.leftPlayer = player;
                bet.leftTable = glasses;
                bet.leftCounter = counter;
            }
            else
            {
                bet.rightPlayer = player;
                bet.rightTable = glasses;
                bet.rightCounter = counter;
            }
        }

        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, DrinkZ + 1.5f), -1f, 3.4f);
        return bet;
    }

    private static Animator Drinker(GameObject person)
    {
        // The arm is looked up by name, so the figure made by Diorama.Person has to keep a child
        // called "Right Arm".
        var arm = person.Transform.Find("Right Arm")!;
        var body = person.Transform;
        // Remembered once, while building. Idle and Win place the body relative to it, so a figure
        // moved later would jump back here.
        var start = body.LocalPosition;
        var animator = person.AddComponent<Animator>();
        animator.AddState("Idle", Diorama.Hold("Idle", _ =>
        {
            arm.LocalEulerAngles = Vector3.Zero;
            body.LocalPosition = start;
        }));
        // The arm swings up to 150 degrees at the middle of the clip, 0.35 s in, and is down again
        // at the end, where the end transition returns to Idle.
        animator.AddState(DrinkBet.Drink, Diorama.Clip(DrinkBet.Drink, 0.7f, (_, t) => arm.LocalEulerAngles = new Vector3(-150f * MathF.Sin(t * MathF.PI), 0f, 0f)));
        animator.AddEndTransition(DrinkBet.Drink, "Idle");
        animator.AddState(DrinkBet.Win, Diorama.Clip(DrinkBet.Win, 0.6f, (_, t) =>
        {
            arm.LocalEulerAngles = new Vector3(180f, 0f, 0f);
            // Abs of the sine gives one hop of 0.5 per 0.6 s loop, starting and landing at the
            // remembered position.
            body.LocalPosition = start + new Vector3(0f, MathF.Abs(MathF.Sin(t * MathF.PI)) * 0.5f, 0f);
        }, loop: true));
        animator.AddState(DrinkBet.Lose, Diorama.Clip(DrinkBet.Lose, 0.8f, (_, t) =>
        {
            arm.LocalEulerAngles = Vector3.Zero;
            // Setting the angles replaces all three, so the 180 degree yaw from the builder is
            // repeated; without it the figure would turn round as it tips over. The clip does not
            // loop.
            body.LocalEulerAngles = new Vector3(-40f * Diorama.Smooth(t), 180f, 0f);
        }));
        // Win and Lose can be entered from any state, so a result also cuts into a drink in
        // progress. Each trigger has the name of its state.
        animator.AddAnyStateTransition(DrinkBet.Win, DrinkBet.Win);
        animator.AddAnyStateTransition(DrinkBet.Lose, DrinkBet.Lose);
        return animator;
    }

    /// <summary>A board over a drinker: the count of glasses drunk and a bar of six cells filling in.</summary>
    private static DrinkCounter CounterDisplay(Scene scene, Transform arena, Vector3 at, bool left, float duration)
    {
        var board = Diorama.Group(scene, arena, left ? "Left Counter" : "Right Counter", at);
        board.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Diorama.Box(scene, board.Transform, "Board", Diorama.FlatBlack, Vector3.Zero, new Vector3(1.7f, 1f, 0.08f));
        var text = Diorama.Label(scene, board.Transform, "Count", "0", new Vector3(0f, 0.15f, -0.1f), 0.6f, Color.White);
        // Starts with zero width, an empty bar; the clip widens it.
        var fill = Diorama.Box(scene, board.Transform, "Fill", left ? Diorama.FlatRed : Diorama.FlatBlue, new Vector3(0f, -0.3f, -0.06f), new Vector3(0f, 0.2f, 0.02f)).Transform;
        var counter = board.AddComponent<DrinkCounter>();
        counter.duration = duration;
        var animator = board.AddComponent<Animator>();
        // The number last written, kept by the clip's closure for this counter. Starting at -1
        // makes the first sample write the text, and later ones write only when the number
        // changes.
        var shown = -1;
        // The clip's length counts its frames at 30 per second. It is added with speed 0, so it
        // does not advance until that speed is changed.
        animator.AddState(DrinkCounter.Counter, Diorama.Clip(DrinkCounter.Counter, DrinkCounter.ClipFrames / 30f, (_, t) =>
        {
            var frame = t * DrinkCounter.ClipFrames;
            // Rounds down, so a glass counts once all its frames have passed. The clamp keeps the
            // count at the number of glasses when the clip has frames left over.
            var glasses = Math.Clamp((int)(frame / DrinkCounter.FramesPerGlass), 0, DrinkCounter.Glasses);
            if (glasses != shown)
            {
                shown = glasses;
                text.Text = glasses.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            // The bar grows with the frame, smoothly, while the number moves in whole steps. After
            // half the glasses it is 0.75 wide, and the Min stops it at 1.5.
            var w = 1.5f * MathF.Min(frame, DrinkCounter.Glasses * DrinkCounter.FramesPerGlass) / (DrinkCounter.Glasses * DrinkCounter.FramesPerGlass);
            fill.LocalScale = new Vector3(w, 0.2f, 0.02f);
            // The box is scaled about its middle, so the middle moves by half the width to keep
            // the left end at -0.75. At width 0.75 it lies at -0.375.
            fill.LocalPosition = new Vector3(-0.75f + w / 2f, -0.3f, -0.06f);
        }), speed: 0f);
        counter.animator = animator;
        return counter;
    }

    /// <summary>The glasses drunk that a counter's display reads.</summary>
    public static int Reading(DrinkCounter counter) =>
        int.Parse(counter.Transform.Find("Count")!.GameObject.GetComponent<TextLabel>()!.Text, System.Globalization.CultureInfo.InvariantCulture);

}
