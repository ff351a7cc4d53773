/*
 * Runs the player's walk along roads built from short stage lists, and checks where it stands,
 * when the road ends and how its speed changes. The Runner helper builds a level, gives a bare
 * runner that level's splines and a speed of 6 m/s, and takes one step. The tests then call
 * StartPlayer and advance the scene in steps of a sixtieth of a second, so expected distances can
 * be worked out by hand. The volume test uses the runner template instead, and the lost-run test
 * goes through the full game flow.
 */
using System.Numerics;
using BetRunner.Engine.Physics;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Flow;
using BetRunner.Game.Tests.Road;

namespace BetRunner.Game.Tests.Runner;

/// <summary>The road's end is a class-wide event, so these tests run one at a time.</summary>
public sealed class PlayerControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the stage resources are created
    /// anew and disposed with it.
    /// </summary>
    private readonly StageFixture _stages = new();

    public void Dispose() => _stages.Dispose();

    /// <summary>
    /// Returns a runner that has its splines and settings but is still idle; the caller decides
    /// when StartPlayer is called.
    /// </summary>
    private (TestScene T, PlayerController Runner, LevelManager Level) Runner(string stageIDs)
    {
        var t = new TestScene(resources: _stages.Resources);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = stageIDs });
        // The tracker and model are assigned inside the template's builder, so they are in place
        // by the time Instantiate hands the runner back.
        var runner = t.Scene.Instantiate(new Template("Runner", s =>
        {
            var go = s.CreateObject("Runner");
            var pc = go.AddComponent<PlayerController>();
            pc.tracker = s.CreateObject("Tracker", go.Transform).Transform;
            pc.player = s.CreateObject("Model", go.Transform).Transform;
            return go;
        })).RequireComponent<PlayerController>();
        // Splines and settings must be set before the first step below, which is when the runner
        // takes its place on the road.
        runner.splineList = level.splineList;
        runner.activeGameSettings = new GameSettings { forwardSpeed = 6f };
        t.Step();
        return (t, runner, level);
    }

    /// <summary>
    /// Measured on the current piece only, so the value starts again from zero when SplineIndex
    /// moves on.
    /// </summary>
    private static float DistanceAlong(PlayerController runner) =>
        runner.splineList[runner.SplineIndex].CalculateLength(0, runner.Percent);

    [Fact]
    public void The_runner_waits_at_its_start_distance_then_walks_at_its_speed()
    {
        var (t, runner, _) = Runner("A, A");
        Assert.Equal(3f, DistanceAlong(runner), 2);
        t.Step(30);
        Assert.Equal(3f, DistanceAlong(runner), 2); // idle until the run starts

        runner.StartPlayer();
        t.Step(60);
        Assert.Equal(9f, DistanceAlong(runner), 1); // 3 m + 6 m/s for a second
        // Compared exactly: the runner's position must be the spline's own point at Percent, with
        // no offset or smoothing.
        Assert.Equal(runner.splineList[0].EvaluatePosition(runner.Percent), runner.Transform.Position);
    }

    [Fact]
    public void On_a_new_path_the_runner_waits_for_the_rest_of_the_old_one()
    {
        var (t, runner, level) = Runner("A, A");
        runner.StartPlayer();
        // Walk to just past 99 % of the first 20 m piece.
        t.StepUntil(() => runner.Percent >= 0.99, 400);
        // Must be read before the next step, which moves the runner to the second piece. At 99 %
        // or more of 20 m, at most about 0.2 m is left.
        var leftOver = level.splineList[0].CalculateLength(runner.Percent, 1);
        t.Step();
        Assert.Equal(1, runner.SplineIndex);
        Assert.Equal(0.0, runner.Percent);

        // It stays at the new start while the negative distance is used up.
        var wait = (int)(leftOver / 6f * 60f) - 1;
        // A step covers 0.1 m, and one step is held back for rounding. With 0.15 m left the sum is
        // (int)1.5 - 1 = 0, and there is no waiting step to check.
        if (wait > 0)
        {
            t.Step(wait);
            Assert.Equal(0.0, runner.Percent);
        }

        // Covers the step held back, the fraction cut off by the cast and one that moves the
        // runner forward.
        t.Step(3);
        Assert.True(runner.Percent > 0);
    }

    [Fact]
    public void The_road_ends_once_after_three_pieces_and_the_finish()
    {
        var (t, runner, level) = Runner("A, B, C");
        var raised = 0;
        void Count() => raised++;
        // The event is static and outlives the test, so the handler is a named function that the
        // finally block can remove even when an assertion fails.
        PlayerController.OnRoadFinished += Count;
        try
        {
            runner.StartPlayer();
            var total = level.splineList.Sum(s => s.Length);
            // The limit is the walking time of the whole road in steps, plus two seconds of slack.
            t.StepUntil(() => runner.IsRoadFinished, (int)(total / 6f * 60f) + 120);
            // Two more seconds past the end, so that a second raise would be counted.
            t.Step(120);

            Assert.Equal(1, raised);
            Assert.Equal(4, level.splineList.Count);
            var end = level.splineList[^1].EvaluatePosition(1);
            Assert.True(Vector3.Distance(end, runner.Transform.Position) < 0.5f, $"stopped at {runner.Transform.Position}, the road ends at {end}");
        }
        finally
        {
            PlayerController.OnRoadFinished -= Count;
        }
    }

    /// <summary>
    /// Notes the layer of whatever enters the volume it is attached to; exits are ignored.
    /// </summary>
    private sealed class EntryLog : Component, ITriggerListener
    {
        public List<int> Layers { get; } = [];

        public void OnTriggerEnter(Collider other) => Layers.Add(other.GameObject.Layer);

        public void OnTriggerExit(Collider other)
        {
        }
    }

    [Fact]
    public void The_runners_volume_enters_each_input_pause_volume_once()
    {
        var t = new TestScene(resources: _stages.Resources);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "A, C, C" });
        var runner = t.Scene.Instantiate(RunnerTemplate.Load(t.Scene.Resources)).RequireComponent<PlayerController>();
        runner.splineList = level.splineList;
        var pauses = level.GameObject.GetComponentsInChildren<InputPauseVolume>();
        Assert.Equal(2, pauses.Count);
        Assert.All(pauses, p => Assert.Equal(StageLibrary.InputPauseLayer, p.GameObject.Layer));
        // The logs are attached before the run starts, so that no entry is missed.
        var logs = pauses.Select(p => p.GameObject.AddComponent<EntryLog>()).ToList();
        t.Step();

        runner.StartPlayer();
        t.StepUntil(() => runner.IsRoadFinished, 2000);
        // A list of exactly one layer proves two things: the volume was entered once, and by
        // nothing but the runner.
        Assert.All(logs, l => Assert.Equal([RunnerTemplate.RunnerLayer], l.Layers));
    }

    [Fact]
    public void Bets_slow_the_runner_in_game_time_and_it_speeds_up_again()
    {
        var (t, runner, _) = Runner("A, A");
        runner.StartPlayer();
        runner.StopTime(1f, 0.25f);
        // Sixty steps are the one second asked for, so the slowdown has just reached its target of
        // 0.25.
        t.Step(60);
        Assert.Equal(0.25f, runner.SpeedMultiplier, 3);

        t.Scene.Time.TimeScale = 0f;
        runner.Continue();
        t.Step(60);
        // Zero, not the 0.25 reached earlier: Continue begins its climb from a standstill, and
        // game time does not advance at time scale 0.
        Assert.Equal(0f, runner.SpeedMultiplier); // frozen while paused

        t.Scene.Time.TimeScale = 1f;
        // About 0.77 s of game time, enough for the whole climb from 0 to 1.
        t.Step(46);
        Assert.Equal(1f, runner.SpeedMultiplier, 3);
    }

    [Fact]
    public void A_lost_run_slows_the_runner_to_a_stop_over_a_second_before_the_run_ends()
    {
        var f = new FlowFixture().ToMenu();
        f.Game.StartGameplay();
        f.Test.Step(30);
        var runner = f.Parts.Levels.Runner!;
        var stacks = f.Parts.Levels.playerController!.GetComponentsInChildren<MoneyStack>();
        Assert.Equal(6.5f, runner.CurrentSpeed, 3);

        // Both hands run empty; the next shred finds nothing left and loses the run.
        foreach (var stack in stacks)
            while (stack.RemoveMoney() is not null) { }
        var failed = 0;
        MoneyStack.OnFailed += () => failed++;
        // With the stack already empty, this call removes nothing and raises OnFailed instead.
        stacks[0].DestroyMoney();
        Assert.Equal(1, failed);
        var atFail = runner.Transform.Position;

        f.Test.Step(30);
        Assert.True(runner.isActive);
        Assert.InRange(runner.SpeedMultiplier, 0.05f, 0.95f); // slowing, not stopped dead
        // Together with the 30 steps before, 62 steps: just past the full second of slowing.
        f.Test.Step(32);
        Assert.False(runner.isActive);
        Assert.Equal(0f, runner.CurrentSpeed);
        var stoppedAt = runner.Transform.Position;
        // It walked on a little while slowing: less than a second at full speed.
        Assert.InRange(Vector3.Distance(atFail, stoppedAt), 0.5f, 6.5f * 0.9f);

        // The runner already stands still while the game is in Gameplay; the fail state comes
        // later, and the position must not change in between.
        Assert.Equal(GameState.Gameplay, f.Game.CurrentGameState);
        f.Test.StepUntil(() => f.Game.CurrentGameState == GameState.FinishFail, 120);
        Assert.Equal(stoppedAt, runner.Transform.Position);
    }
}
