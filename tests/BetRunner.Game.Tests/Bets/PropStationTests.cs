/*
 * Plays the bets whose result is shown by a physical prop and checks that the drawn side, the side
 * the scene shows and the side the station reports agree. Play runs one station with scripted
 * draws, and a judge function for each kind reads the outcome from transforms, materials or
 * counters instead of from the bet's own flag. The seed sweep repeats this with unscripted draws.
 * The remaining tests pin the rules of single props, the errors for wrong stage data and the
 * pickup dropped for a full bet.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Props;
using BetRunner.Game.Bets.Stations;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.Bets;

/// <summary>
/// The stations whose show is a prop: each shipped piece, both outcomes, judged from the scene
/// (the coin's up face, the dice's top faces, the pocket the ball lies in, where the football
/// went, what the counters read); and the props' own rules.
/// </summary>
public sealed class PropStationTests
{
    /// <summary>
    /// Finds a part of the station by its path below "Play Area", so it depends on the names used
    /// in the diorama.
    /// </summary>
    private static Transform Part(Bet bet, string path) => Diorama.Child(bet.GameObject, "Play Area/" + path);

    /// <summary>Runs the station's show to its report and a second beyond; answers what the scene shows then.</summary>
    private static bool Play(string kind, bool leftWins, Func<Bet, bool> judge, params int[] draws)
    {
        var (t, script, bet) = StationShowTests.Station(kind);
        // The first scripted draw decides the winner, 10 for left and 90 for right. Those added
        // after it feed the show, so the order of the two Add calls matters.
        script.Add(leftWins ? 10 : 90);
        script.Add(draws);
        bet.StartBet(isLeftBetHigher: true);
        Assert.Equal(leftWins, bet.isWinnerLeft);
        // The show gets at most 20 seconds at 60 frames each; a prop that hangs then fails below
        // with its state described.
        for (var frame = 0; frame < 60 * 20 && !bet.IsFinished; frame++) t.Step();
        Assert.True(bet.IsFinished, $"{kind} did not report: {Describe(bet)}");
        // The play area shrinks half a second after the report: judge just before that.
        t.Step(25);
        var shown = judge(bet);
        // The report is held against what the scene shows, not against the draw; the caller
        // compares the draw.
        Assert.Equal(shown, bet.Reported);
        // Exactly one record must be kept for the bet, and it holds the drawn side.
        var record = Assert.Single(Bet.Played);
        Assert.Equal((kind, leftWins), (record.station, record.drawn));
        return shown;
    }

    /// <summary>
    /// Used for failure messages: it tells where a prop got stuck, for instance a coin still
    /// spinning or with its hint open.
    /// </summary>
    private static string Describe(Bet bet) => bet switch
    {
        TossBet c => $"coin at {c.coin!.Transform.Position}, up {c.coin.Transform.Up}, spin {c.coin.rigidbody!.AngularVelocity.Length()}, armed {c.coin.IsChecking}, hint {c.coin.showTip}",
        RouletteBet r => $"ball at {r.roulette!.ball!.Transform.Position}, speed {r.roulette.ball.Velocity.Length()}",
        _ => bet.GetType().Name,
    };

    /// <summary>
    /// Heads is the coin's up axis pointing up. A Y near 0 would mean a coin on its edge, so the
    /// axis must be almost vertical before its sign is trusted to name a side.
    /// </summary>
    private static bool CoinShowsHeads(Bet bet)
    {
        var coin = ((TossBet)bet).coin!;
        Assert.True(MathF.Abs(coin.Transform.Up.Y) > 0.99f, $"the coin lies on its edge: up {coin.Transform.Up}");
        return coin.Transform.Up.Y > 0f;
    }

    private static bool DiceShowOdd(Bet bet)
    {
        var dice = (DiceBet)bet;
        var sum = 0;
        foreach (var die in new[] { dice.dice1!, dice.dice2! })
        {
            // A die lies flat when one of its three axes is vertical, either way up. Without this
            // check a tilted die would still yield a highest marker and so a face.
            Assert.True(Vector3.Dot(die.Transform.Up, Vector3.UnitY) is > 0.99f or < -0.99f || MathF.Abs(die.Transform.Right.Y) > 0.99f || MathF.Abs(die.Transform.Forward.Y) > 0.99f, $"{die.GameObject.Name} is not flat");
            sum += Dice.TopFace(die.diceFace);
        }

        // The station's own total must match the faces in the scene. An odd sum, such as 6 + 5 =
        // 11, is the left side.
        Assert.Equal(dice.TotalNumber, sum);
        return sum % 2 == 1;
    }

    /// <summary>The colour of the pocket drawn nearest the ball (the pockets' own paint, not the read).</summary>
    private static bool BallInRed(Bet bet)
    {
        var roulette = ((RouletteBet)bet).roulette!;
        var ball = roulette.ball!.Transform.Position;
        Transform? nearest = null;
        foreach (var part in roulette.rigidbody!.Transform.Children)
        {
            // The wheel has other children too, so the name prefix picks out the pockets.
            if (!part.GameObject.Name.StartsWith("Pocket ", StringComparison.Ordinal)) continue;
            if (nearest is null || Vector3.Distance(part.Position, ball) < Vector3.Distance(nearest.Position, ball)) nearest = part;
        }

        // Distance from the wheel's centre on the ground plane, height left out. Some pocket is
        // nearest to any ball, so this ring check is what proves that the ball lies in one.
        var radius = new Vector2(ball.X - roulette.Transform.Position.X, ball.Z - roulette.Transform.Position.Z).Length();
        Assert.True(radius > PropDioramas.HubRadius - 0.05f && radius < PropDioramas.PocketOuter, $"the ball lies at {radius} from the centre, outside the pockets");
        return nearest!.GameObject.GetComponent<MeshRenderer>()!.Material == Diorama.FlatRed;
    }

    private static bool BallThroughUprights(Bet bet)
    {
        var ball = ((AmericanFootball)bet).ball!.Transform.Position;
        // The crossbar gives both the depth of the posts and the middle between them.
        var posts = Part(bet, "Crossbar").Position;
        Assert.True(ball.Z > posts.Z, "the ball did not reach the posts");
        // PostX is the distance from the middle to one upright, so the test covers both sides at
        // once.
        return MathF.Abs(ball.X - posts.X) < PropDioramas.PostX;
    }

    private static bool LeftCounterAhead(Bet bet)
    {
        var drink = (DrinkBet)bet;
        var left = PropDioramas.Reading(drink.leftCounter!);
        var right = PropDioramas.Reading(drink.rightCounter!);
        // The drinkers end one glass apart, which rules out a draw, and the winner has drunk at
        // least 4.
        Assert.Equal(1, Math.Abs(left - right));
        Assert.InRange(Math.Max(left, right), 4, DrinkCounter.Glasses);
        // The glasses drunk are gone from the table.
        Assert.Equal(DrinkCounter.Glasses - left, ActiveChildren(drink.leftTable!));
        Assert.Equal(DrinkCounter.Glasses - right, ActiveChildren(drink.rightTable!));
        return left > right;
    }

    private static int ActiveChildren(Transform t) => t.Children.Count(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Five kinds, two sides and three seeds make 30 cases.
    /// </summary>
    public static TheoryData<string, bool, int> Outcomes()
    {
        var data = new TheoryData<string, bool, int>();
        foreach (var kind in new[] { "TossBet", "DiceBet", "RouletteBet", "AmericanFootball", "DrinkBet" })
        {
            foreach (var left in new[] { true, false })
            {
                foreach (var seed in new[] { 0, 1, 2 }) data.Add(kind, left, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_prop_shows_the_drawn_side_and_the_station_reports_what_it_shows(string kind, bool leftWins, int seed)
    {
        // DrinkBet falls to the default arm, so a kind added to Outcomes needs its own arm here or
        // it would be cast to DrinkBet.
        Func<Bet, bool> judge = kind switch
        {
            "TossBet" => CoinShowsHeads,
            "DiceBet" => DiceShowOdd,
            "RouletteBet" => BallInRed,
            "AmericanFootball" => BallThroughUprights,
            _ => LeftCounterAhead,
        };
        // The seed varies the show's own draws: the dice's faces, the miss's side, the drinkers' count.
        Assert.Equal(leftWins, Play(kind, leftWins, judge, seed * 2 + 1, seed, seed + 1));
    }

    /// <summary>Seeds of the sweep below; raise it to measure how often each prop shows the drawn side.</summary>
    private const int SweepSeeds = 20;

    [Theory]
    [InlineData("TossBet")]
    [InlineData("DiceBet")]
    [InlineData("RouletteBet")]
    [InlineData("AmericanFootball")]
    [InlineData("DrinkBet")]
    public void Over_many_seeds_the_prop_shows_the_drawn_side_every_time(string kind)
    {
        Func<Bet, bool> judge = kind switch
        {
            "TossBet" => CoinShowsHeads,
            "DiceBet" => DiceShowOdd,
            "RouletteBet" => BallInRed,
            "AmericanFootball" => BallThroughUprights,
            _ => LeftCounterAhead,
        };
        // Wrong seeds are collected rather than asserted at once, so a failure lists all of them
        // and shows how frequent the mismatch is.
        var wrong = new List<int>();
        var lefts = 0;
        for (var seed = 0; seed < SweepSeeds; seed++)
        {
            // Nothing is scripted here: seeds 100 to 119 drive the winner's draw as well as the
            // show.
            var t = new TestScene(seed: seed + 100);
            var piece = t.Scene.Instantiate(StationShowTests.Library(t.Scene).GetTemplate(kind));
            var bet = piece.GetComponentInChildren<Bet>()!;
            t.Step();
            // The ball must still lie in its pocket a full second after the report; the play area
            // would have shrunk by then, so here it stays at its size.
            var settle = kind == "RouletteBet" ? 60 : 25;
            // Without a gameArena the play area does not shrink, so the ball can be judged a full
            // 60 frames after the report.
            if (kind == "RouletteBet") bet.gameArena = null;
            // The side with the higher bet alternates, so both cases go through the sweep.
            bet.StartBet(isLeftBetHigher: seed % 2 == 0);
            for (var frame = 0; frame < 60 * 20 && !bet.IsFinished; frame++) t.Step();
            Assert.True(bet.IsFinished, $"{kind} did not report with seed {seed}: {Describe(bet)}");
            t.Step(settle);
            var shown = judge(bet);
            Assert.Equal(shown, bet.Reported);
            if (shown != bet.isWinnerLeft) wrong.Add(seed);
            if (bet.isWinnerLeft) lefts++;
        }

        Assert.True(wrong.Count == 0, $"{kind} showed the other side with seeds {string.Join(", ", wrong)}");
        // Both outcomes were played.
        Assert.InRange(lefts, 1, SweepSeeds - 1);
    }

    /// <summary>
    /// The rows fit a walk from the first face: add 2k, one more on a left win, and wrap past 6.
    /// For 6, 2, left that is 6 + 4 + 1 = 11, which wraps to 5.
    /// </summary>
    [Theory]
    [InlineData(6, 2, true, 5)]
    [InlineData(3, 0, false, 3)]
    [InlineData(5, 0, true, 6)]
    [InlineData(1, 1, false, 3)]
    [InlineData(6, 0, false, 6)]
    public void The_second_die_makes_the_sum_odd_exactly_on_a_left_win(int first, int k, bool leftWin, int second)
    {
        Assert.Equal(second, Dice.SecondFace(first, k, leftWin));
        Assert.Equal(leftWin, (first + second) % 2 == 1);
    }

    [Fact]
    public void Every_first_face_and_k_gives_a_face_of_the_right_parity()
    {
        // All 36 combinations of first face, k and side, so a wrap past 6 that broke the range or
        // the parity would be caught.
        for (var first = 1; first <= 6; first++)
        {
            for (var k = 0; k < 3; k++)
            {
                foreach (var left in new[] { true, false })
                {
                    var second = Dice.SecondFace(first, k, left);
                    Assert.InRange(second, 1, 6);
                    Assert.Equal(left, (first + second) % 2 == 1);
                }
            }
        }
    }

    [Fact]
    public void Equal_marker_heights_read_the_first_face_and_the_highest_marker_wins()
    {
        var t = new TestScene();
        var markers = new List<Transform>();
        for (var i = 0; i < 6; i++) markers.Add(t.Scene.CreateObject("Face " + (i + 1)).Transform);
        // All six markers lie at height 0, and the tie goes to the first, face 1.
        Assert.Equal(1, Dice.TopFace(markers));
        // Indexes count from 0, so these are faces 4 and 5. At equal height the earlier one, 4, is
        // read.
        markers[3].Position = new Vector3(0f, 0.5f, 0f);
        markers[4].Position = new Vector3(0f, 0.5f, 0f);
        Assert.Equal(4, Dice.TopFace(markers));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scripted_dice_show_the_scripted_faces(bool left)
    {
        var (t, script, bet) = StationShowTests.Station("DiceBet", b =>
        {
            // The station is set up in the callback, before the bet starts. The faces must agree
            // with the side: 4 + 1 = 5 is odd for left, 4 + 6 = 10 is even for right.
            b.fakeWin = true;
            b.isLeftWinFake = left;
            ((DiceBet)b).dice1Result = 4;
            ((DiceBet)b).dice2Result = left ? 1 : 6;
        });
        // Both cases get the same draw of 50, so the side can come from isLeftWinFake alone.
        script.Add(50);
        bet.StartBet(true);
        for (var frame = 0; frame < 600 && !bet.IsFinished; frame++) t.Step();
        var dice = (DiceBet)bet;
        Assert.Equal((4, left ? 1 : 6), (Dice.TopFace(dice.dice1!.diceFace), Dice.TopFace(dice.dice2!.diceFace)));
        Assert.Equal(left, bet.Reported);
    }

    /// <summary>
    /// A pocket spans 22.5 degrees, which makes 16, and even ones are red. A negative angle is
    /// first brought into one turn: -22.6 becomes 337.4, and 337.4 / 22.5 = 14.99 is cut to 14.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(22.5f, 1)]
    [InlineData(22.4f, 0)]
    [InlineData(359.9f, 15)]
    [InlineData(-0.1f, 15)]
    [InlineData(-22.6f, 14)]
    [InlineData(-180f, 8)]
    public void The_pocket_is_the_truncated_angle_from_the_wheels_forward(float degrees, int pocket)
    {
        Assert.Equal(pocket, Roulette.Pocket(degrees));
        Assert.Equal(pocket % 2 == 0, Roulette.IsRed(pocket));
    }

    [Fact]
    public void The_orbit_and_the_wheel_turn_by_the_limits_of_each_colour()
    {
        // For red both angles are whole turns, three for the ball's orbit and one for the wheel.
        // For the other colour the wheel goes 67.5 degrees further than one turn, the width of
        // three pockets.
        Assert.Equal((1080f, 360f), (Roulette.OrbitLimit(true), Roulette.WheelTurn(true)));
        Assert.Equal((1060f, 427.5f), (Roulette.OrbitLimit(false), Roulette.WheelTurn(false)));
        // The signed angle and the direction built from it agree, whichever way round they turn.
        foreach (var degrees in new[] { 10f, 100f, -60f, 170f })
            Assert.Equal(degrees, Roulette.SignedAngle(Vector3.UnitZ, Roulette.Direction(Vector3.UnitZ, degrees)), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_football_lands_within_the_uprights_on_a_score_and_one_to_two_beyond_on_a_miss(bool score)
    {
        var (t, _, bet) = StationShowTests.Station("AmericanFootball");
        var ball = ((AmericanFootball)bet).ball!;
        // The two marker transforms bound the landing range of a score; a miss is measured
        // outwards from the same markers.
        var min = ball.minSuccessfulPositionTransform!.Position.X;
        var max = ball.maxSuccessfulPositionTransform!.Position.X;
        // TargetX draws at random, so 200 calls probe both the range and the two sides on which a
        // miss can land.
        for (var i = 0; i < 200; i++)
        {
            var x = ball.TargetX(score);
            if (score) Assert.InRange(x, min, max);
            else Assert.True(x >= max + 1f && x <= max + 2f || x >= min - 2f && x <= min - 1f, $"miss at {x}");
        }

        _ = t;
    }

    [Fact]
    public void The_kick_comes_at_three_quarters_of_a_second_and_reports_half_a_second_after_it_lands()
    {
        var (t, script, bet) = StationShowTests.Station("AmericanFootball");
        script.Add(10);
        var start = t.Scene.Time.TimeAsDouble;
        bet.StartBet(true);
        while (!bet.IsFinished) t.Step();
        var ball = ((AmericanFootball)bet).ball!;
        // The show's length is the sum of the delay before the kick, the flight and the delay
        // before the callback. The 0.05 seconds of tolerance allow for about three frames of 60 a
        // second.
        Assert.Equal(AmericanFootball.KickDelay + ball.throwTime + FootBallBall.CallbackDelay, t.Scene.Time.TimeAsDouble - start, 0.05);
    }

    [Fact]
    public void A_counter_counts_thirty_frames_a_glass_and_never_past_six()
    {
        var t = new TestScene();
        var counter = t.Scene.CreateObject("Counter").AddComponent<DrinkCounter>();
        // Nine calls are three more than the counter takes. Each gets 30 frames to play out, and
        // the count stops at 6 with the frame at 6 * 30 = 180.
        for (var i = 0; i < 9; i++)
        {
            counter.UpdateCounter();
            t.Step(30);
        }

        Assert.Equal(6f, counter.index);
        Assert.Equal(180f, counter.Frame, 2);
    }

    [Theory]
    [InlineData(true, 4, 3)]
    [InlineData(false, 3, 4)]
    public void Scripted_drinkers_drink_four_against_three(bool left, int leftGlasses, int rightGlasses)
    {
        // With fakeWin set the glasses are fixed at 4 for the winner and 3 for the loser, which
        // the counters must then read as well.
        var (t, script, bet) = StationShowTests.Station("DrinkBet", b => { b.fakeWin = true; b.isLeftWinFake = left; });
        script.Add(50);
        bet.StartBet(true);
        while (!bet.IsFinished) t.Step();
        var drink = (DrinkBet)bet;
        Assert.Equal((leftGlasses, rightGlasses), drink.Glasses);
        Assert.Equal((leftGlasses, rightGlasses), (PropDioramas.Reading(drink.leftCounter!), PropDioramas.Reading(drink.rightCounter!)));
    }

    [Fact]
    public void The_coin_never_reports_while_the_hint_is_open_and_reports_its_face_once_a_press_closes_it()
    {
        using var f = new BetRunnerFixture(level: 1);
        var (bet, panel) = f.ShippedTossStation();
        f.Test.Step();
        f.Enter(bet);
        // Entering the station opened the hint once and stopped time, so the coin cannot move
        // until time runs again.
        Assert.Equal([true], f.Tips);
        Assert.Equal(0f, f.Scene.Time.TimeScale);
        Assert.True(bet.coin!.showTip);
        Assert.True(panel.IsTipOpen);
        // Even with time running again by other means the coin lands and lies still, unreported.
        f.Scene.Time.TimeScale = 1f;
        f.Test.Step(60 * 20);
        Assert.False(bet.IsFinished);
        // The coin is already slow enough to count as resting, so the open hint is what holds the
        // report back.
        Assert.True(bet.coin.rigidbody!.AngularVelocity.Length() < TossCoin.RestSpin);

        // Time is stopped again so that the press has something to undo: closing the hint must
        // bring the scale back to 1.
        f.Scene.Time.TimeScale = 0f;
        f.Test.Input.Press(new Vector2(270f, 480f));
        f.Test.Step();
        Assert.False(panel.IsTipOpen);
        Assert.False(bet.coin.showTip);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        // The coin already lies still, so two seconds are enough for the held report to come.
        f.Test.Step(60 * 2);
        Assert.True(bet.IsFinished);
        Assert.Equal(bet.coin.Transform.Up.Y > 0f, bet.Reported);
    }

    /// <summary>
    /// Each row adds fields to an otherwise valid bet. In the last one each face is valid alone,
    /// but 2 + 2 = 4 is even and contradicts the scripted left win, which needs an odd sum.
    /// </summary>
    [Theory]
    [InlineData("DiceBet", "\"dice1Result\": 7", "\"items[0].dice1Result\" is 7")]
    [InlineData("DiceBet", "\"dice2Result\": 0", "\"items[0].dice2Result\" is 0")]
    [InlineData("AmericanFootball", "\"throwTime\": 0", "\"items[0].throwTime\" is 0")]
    [InlineData("AmericanFootball", "\"heightCurve\": []", "\"items[0].heightCurve\" has no keys")]
    [InlineData("AmericanFootball", "\"heightCurve\": [[0.5, 1], [0.2, 2]]", "\"items[0].heightCurve[1][0]\" is 0.2, not after the key before it")]
    [InlineData("DrinkBet", "\"duration\": -1", "\"items[0].duration\" is -1")]
    [InlineData("TossBet", "\"throwForce\": [0, 12]", "\"items[0].throwForce\" must be [x, y, z]")]
    [InlineData("DiceBet", "\"fakeWin\": true, \"isLeftWinFake\": true, \"dice1Result\": 2, \"dice2Result\": 2", "sum to 4")]
    public void A_wrong_prop_value_names_the_file_and_the_field(string kind, string fields, string expected)
    {
        // With two dollar signs a single brace is plain JSON text and a double brace inserts a
        // value.
        var json = $$"""{ "type": "bet", "station": "{{kind}}", "leftLabel": "L", "rightLabel": "R", {{fields}} }""";
        var item = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var e = Assert.Throws<Engine.Content.DataFormatException>(() => StationData.Read(item, "Stages/Test.json", "items[0]"));
        Assert.StartsWith("Stages/Test.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_full_bet_drops_a_pickup_of_its_bills_seven_ahead_collected_once()
    {
        using var f = new BetRunnerFixture();
        var reward = f.Scene.CreateObject("Perfect Bet").AddComponent<PerfectBetController>();
        f.Test.Step();
        var runner = f.Runner.Transform;
        reward.GetPerfectReward(30, f.Handler);
        var pickup = reward.collectableMoney!;
        Assert.Equal(30, pickup.amount);
        // The reward object sits Down below the runner's level, while its pickup is checked
        // separately at road height.
        var expected = runner.Position + runner.Forward * PerfectBetController.Ahead - Vector3.UnitY * PerfectBetController.Down;
        Assert.True(Vector3.Distance(expected, reward.Transform.Position) < 1e-3f, $"dropped at {reward.Transform.Position}, not {expected}");
        // The pile lies on the road the runner walks (a pile under it would not show).
        var onRoad = runner.Position + runner.Forward * PerfectBetController.Ahead;
        Assert.True(Vector3.Distance(onRoad, pickup.Transform.Position) < 1e-3f, $"pickup at {pickup.Transform.Position}, not {onRoad}");

        // The runner walks on, its hands with it, through the pickup and well past it.
        f.Hands.Gameplay!.StartGameplay();
        f.Hold(10, 10);
        // The hands become children of the runner, so moving the runner by hand takes them along
        // to the pickup.
        f.Hands.Left.Transform.SetParent(runner);
        f.Hands.Right.Transform.SetParent(runner);
        var collected = 0;
        CollectableMoney.OnMoneyCollected += _ => collected++;
        var step = Vector3.Normalize(runner.Forward) * 0.1f;
        // 140 steps of 0.1 are 14 units, enough to reach the pickup and leave it behind.
        for (var i = 0; i < 140; i++)
        {
            runner.Position += step;
            f.Test.Step();
        }

        f.Hands.Settle();
        Assert.Equal(1, collected);
        // 10 + 10 held and 30 collected make 50, however the bills are shared between the hands.
        Assert.Equal(50, f.Hands.Left.GetMoneyCount() + f.Hands.Right.GetMoneyCount());
        Assert.True(pickup.GameObject.IsDestroyed, "the pickup is still on the road");
        // Another 6 units of walking show that neither the event nor the bills come a second time.
        for (var i = 0; i < 60; i++)
        {
            runner.Position += step;
            f.Test.Step();
        }

        f.Hands.Settle();
        Assert.Equal(1, collected);
        Assert.Equal(50, f.Hands.Left.GetMoneyCount() + f.Hands.Right.GetMoneyCount());
    }
}
