using System.Numerics;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Road;

namespace BetRunner.Game.Tests.Road;

public sealed class PropControllerTests
{
    /// <summary>A generator whose every draw is the highest it may give.</summary>
    private sealed class HighRandom : Random
    {
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    private static Template Crate(string name, float size) => new(name, scene =>
    {
        var go = scene.CreateObject(name);
        var shape = scene.CreateObject("Shape", go.Transform);
        shape.Transform.LocalPosition = new Vector3(0, size / 2f, 0);
        shape.Transform.LocalScale = new Vector3(size);
        shape.AddComponent<MeshRenderer>();
        return go;
    });

    private static (TestScene T, PropController Props, LevelManager Level) Setup(RandomSource? random, (int, int) count, (float, float) range, string stages = "A, C, A")
    {
        var t = random is null ? new TestScene(seed: 5) : new TestScene(random: random);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = stages });
        var data = new PropData { props = [Crate("Small", 1f), Crate("Big", 2f)], propCountRange = count, propRange = range };
        data.CalculateBound(t.Scene);
        var props = t.Scene.CreateObject("Props").AddComponent<PropController>();
        props.props.Add(data);
        t.Step();
        return (t, props, level);
    }

    [Fact]
    public void Props_are_placed_one_a_frame_beside_the_road_without_overlaps()
    {
        var (t, props, level) = Setup(null, (4, 5), (5f, 8f));
        props.CreateProps(level);
        Assert.True(props.CurrentProps.Count <= 1);
        var frames = t.StepUntil(() => !props.IsPlacing, 50);

        Assert.Equal(4, props.CurrentProps.Count); // a range of (4, 5) attempts exactly four
        Assert.True(frames >= 3, "placement must be spread over frames");
        var boxes = props.CurrentProps.Select(BoundCalculator.GetBounds).ToList();
        var road = level.splineList.Select(s => BoundCalculator.GetBounds(s.GameObject)).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.All(road, r => Assert.False(boxes[i].Intersects(r), $"prop {i} stands on the road"));
            for (var j = i + 1; j < boxes.Count; j++) Assert.False(boxes[i].Intersects(boxes[j]), $"props {i} and {j} overlap");
            Assert.Equal(0f, boxes[i].Min.Y, 3);
        }
    }

    [Fact]
    public void A_slot_drawn_at_the_very_end_of_the_road_lands_beside_the_last_piece()
    {
        // Every draw is the highest: the last slot's position along the road is exactly 1, one
        // piece past the end unless clamped; the side is the right and the distance the farthest.
        var (t, props, level) = Setup(new RandomSource(new HighRandom()), (3, 4), (4f, 6f));
        props.CreateProps(level);
        t.StepUntil(() => !props.IsPlacing, 50);

        Assert.Equal(3, props.CurrentProps.Count);
        var pieces = level.splineList.Count;
        var sample = level.splineList[^1].Evaluate(1.0 - (pieces - 1) / (double)pieces);
        var expected = sample.Position + sample.Right * 6f;
        var last = props.CurrentProps[^1].Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Z), new Vector2(last.X, last.Z)) < 0.05f, $"expected beside {expected}, got {last}");
    }

    [Fact]
    public void A_prop_too_wide_for_the_near_range_is_retried_farther_out()
    {
        // An 8 m crate overlaps the road anywhere within the range: only the retries, which move
        // the near limit out by a range width each time, find it a place.
        var t = new TestScene(seed: 11);
        var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
        var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = "C, C, C" });
        var data = new PropData { props = [Crate("Wide", 8f)], propCountRange = (3, 4), propRange = (4f, 5f) };
        data.CalculateBound(t.Scene);
        var props = t.Scene.CreateObject("Props").AddComponent<PropController>();
        props.props.Add(data);
        t.Step();
        props.CreateProps(level);
        t.StepUntil(() => !props.IsPlacing, 50);

        Assert.NotEmpty(props.CurrentProps);
        var road = level.splineList.Select(s => BoundCalculator.GetBounds(s.GameObject)).ToList();
        foreach (var prop in props.CurrentProps)
        {
            var box = BoundCalculator.GetBounds(prop);
            Assert.All(road, r => Assert.False(box.Intersects(r)));
        }
    }

    [Fact]
    public void A_new_scatter_removes_the_props_of_the_last_one()
    {
        var (t, props, level) = Setup(null, (6, 7), (5f, 8f));
        props.CreateProps(level);
        t.Step(2);
        var first = props.CurrentProps.ToList();
        props.CreateProps(level);
        t.StepUntil(() => !props.IsPlacing, 50);

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Equal(6, props.CurrentProps.Count(p => !p.IsDestroyed));
    }

    [Fact]
    public void The_shipped_prop_data_loads_with_a_box_per_model()
    {
        var t = new TestScene();
        var data = PropData.Load(t.Scene.Resources);
        data.CalculateBound(t.Scene);
        Assert.True(data.props.Count >= 4);
        Assert.Equal(data.props.Count, data.propsBounds.Count);
        Assert.All(data.propsBounds, b => Assert.True(b.Size.Y > 0.3f));
    }
}
