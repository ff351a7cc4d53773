/*
 * Exercises the scattering of props beside a built road, and the grid that finds overlaps between
 * boxes. Most tests build a level from a stage list, give a PropController some PropData whose
 * bounds are already calculated, call CreateProps and step frames until IsPlacing drops. They then
 * compare the boxes of the placed props with those of the road pieces and of each other. Two
 * theories check against brute force: one replays the whole placement with a plain list from an
 * equal random state, the other feeds the same boxes to PropGrid and to a list.
 */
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
        /// <summary>
        /// The upper bound is exclusive, so the highest integer is one below it: Next(0, 2) gives
        /// 1, which the placement reads as the right side.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// The shape hangs on a child raised by half its size, so the root sits on the ground: the 2 m
    /// crate has its centre at 1 and spans heights 0 to 2. That is why a placed crate's box must
    /// start at height 0.
    /// </summary>
    private static Template Crate(string name, float size) => new(name, scene =>
    {
        var go = scene.CreateObject(name);
        var shape = scene.CreateObject("Shape", go.Transform);
        shape.Transform.LocalPosition = new Vector3(0, size / 2f, 0);
        shape.Transform.LocalScale = new Vector3(size);
        shape.AddComponent<MeshRenderer>();
        return go;
    });

    /// <summary>
    /// Builds a scene, a level and a controller holding two crates, without starting the placement.
    /// A null random falls back to seed 5, so such tests repeat exactly. The bounds are calculated
    /// before the data reaches the controller, because the placement needs a box for each model.
    /// </summary>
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
        // CreateProps may place one prop at once; the others have to wait for later frames.
        Assert.True(props.CurrentProps.Count <= 1);
        var frames = t.StepUntil(() => !props.IsPlacing, 50);

        Assert.Equal(4, props.CurrentProps.Count); // a range of (4, 5) attempts exactly four
        Assert.True(frames >= 3, "placement must be spread over frames");
        var boxes = props.CurrentProps.Select(BoundCalculator.GetBounds).ToList();
        // The road is tested as one box per piece, the same measure the placement uses, not as the
        // exact strip of the curve.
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
        // Recomputes where position 1 falls. The list "A, C, A" plus the finish makes 4 pieces, so
        // the share left for the last piece is 1 - 3/4 = 0.25. The 6 below is the far end of the
        // (4, 6) range.
        var sample = level.splineList[^1].Evaluate(1.0 - (pieces - 1) / (double)pieces);
        var expected = sample.Position + sample.Right * 6f;
        var last = props.CurrentProps[^1].Transform.Position;
        // Only X and Z are compared, since a prop stands on the ground whatever the height of the
        // road.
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
        // The crate's half width of 4 m takes up the whole near limit of 4 m, so the first draw
        // has no room to clear the road's own width.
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
        // Two frames are too few for six props at one a frame, so the second CreateProps call
        // interrupts a scatter that is still running.
        t.Step(2);
        var first = props.CurrentProps.ToList();
        props.CreateProps(level);
        t.StepUntil(() => !props.IsPlacing, 50);

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        // Destroyed props are filtered out, so the count is six only if the new scatter is
        // complete and nothing survives from the old one.
        Assert.Equal(6, props.CurrentProps.Count(p => !p.IsDestroyed));
    }

    [Fact]
    public void The_shipped_prop_data_loads_with_a_box_per_model()
    {
        var t = new TestScene();
        var data = PropData.Load(t.Scene.Resources);
        data.CalculateBound(t.Scene);
        Assert.True(data.props.Count >= 4);
        // The placement picks a model and its box by the same index, so the two lists must have
        // equal length.
        Assert.Equal(data.props.Count, data.propsBounds.Count);
        Assert.All(data.propsBounds, b => Assert.True(b.Size.Y > 0.3f));
    }

    /// <summary>
    /// The placement as it was before the grid: each candidate tested against every box in a list.
    /// It draws from the same source in the same order, so the same seed must give the same props.
    /// </summary>
    private static List<(int Model, Vector3 Position)> PlacementTestedAgainstEveryBox(RandomSource random, LevelManager level, PropData p)
    {
        // This counts retries, not attempts: with the first candidate a slot gets up to six before
        // it is given up.
        const int Tries = 5;
        var placed = new List<(int, Vector3)>();
        var splines = level.splineList;
        var s = splines.Count;
        var obstacles = splines.Select(spline => BoundCalculator.GetBounds(spline.GameObject)).ToList();
        var (min, max) = p.propCountRange;
        var propCount = random.Range(min, max);
        // The road is a line from 0 to 1 cut into one equal slot per prop. With four props, slot 1
        // covers 0.25 to 0.5.
        var rangeDistance = 1f / propCount;
        var tryCount = Tries;
        for (var i = 0; i < propCount;)
        {
            // The draws must stay in this order: position, side, model, distance. A retry repeats
            // all four, so one draw more or less would shift every later prop away from the
            // controller's result.
            var r = random.Range(rangeDistance * i, rangeDistance * (i + 1));
            // With 4 pieces, 0.7 / 0.25 = 2.8 gives piece 2, and the share below is 0.7 - 0.5 =
            // 0.2. A draw of exactly 1 gives 4, which the clamp turns into piece 3.
            var g = Math.Min((int)(r / (1f / s)), s - 1);
            var percent = Math.Clamp(r - g / (float)s, 0.1f, 0.9f);
            var sample = splines[g].Evaluate(percent);
            var side = random.Range(0, 2) == 1 ? 1f : -1f;
            var l = random.Range(0, p.props.Count);
            var box = p.propsBounds[l];
            // The near limit grows by one range width per retry while the far limit stays. For a
            // range of (4, 7) it runs 4, 7, 10, 13, 16, 19, so from the second retry on the draw
            // lies beyond 7.
            var near = p.propRange.x + (p.propRange.y - p.propRange.x) * (Tries - tryCount);
            var d = random.Range(near, p.propRange.y);
            var c = sample.Position + sample.Right * side * d;
            var candidate = new Bounds(new Vector3(c.X, 0f, c.Z), box.Extents);
            if (obstacles.Any(candidate.Intersects))
            {
                // A retry keeps i, so it draws again within the same slot. Once the retries are
                // used up the slot stays empty and the next one starts with a full set, so fewer
                // props than propCount may come out.
                if (tryCount > 0) { tryCount--; continue; }
                tryCount = Tries;
                i++;
                continue;
            }

            // An accepted box becomes an obstacle for all later candidates, just like a road
            // piece.
            obstacles.Add(candidate);
            // The box centre, not the model's origin, belongs at c, so the centre's offset is
            // taken off to get the object's position.
            placed.Add((l, new Vector3(c.X - box.Center.X, 0f, c.Z - box.Center.Z)));
            tryCount = Tries;
            i++;
        }

        return placed;
    }

    [Theory]
    [InlineData(5, "A, C, A")]
    [InlineData(17, "C, C, C, C")]
    [InlineData(123, "A, A, C, A, C")]
    [InlineData(-4, "C")]
    public void A_crowded_scatter_places_the_same_props_as_the_test_against_every_box(int seed, string stages)
    {
        // Many props in a narrow band: most candidates meet a road piece or an earlier prop, so the
        // retries and skips, where a missed overlap would show, happen all the time.
        (TestScene T, PropController Props, LevelManager Level, PropData Data) Make()
        {
            // Both scenes get the same seed and the same setup, so their random sources have made
            // the same draws when the placement begins.
            var t = new TestScene(seed: seed);
            var creator = Installers.AddStageItems(t.Scene).CreateObject("Creator").AddComponent<RuntimeLevelCreator>();
            var level = creator.CreateLevel(new LevelData { levelID = 1, stageIDs = stages });
            var data = new PropData { props = [Crate("Small", 1f), Crate("Big", 2f), Crate("Long", 3f)], propCountRange = (60, 80), propRange = (4f, 7f) };
            data.CalculateBound(t.Scene);
            var props = t.Scene.CreateObject("Props").AddComponent<PropController>();
            props.props.Add(data);
            t.Step();
            return (t, props, level, data);
        }

        var game = Make();
        game.Props.CreateProps(game.Level);
        game.T.StepUntil(() => !game.Props.IsPlacing, 400);
        var reference = Make();
        // CreateProps is not called on the reference scene, so its random source still stands
        // where the controller's stood at its start.
        var expected = PlacementTestedAgainstEveryBox(reference.T.Scene.Random, reference.Level, reference.Data);

        Assert.True(expected.Count > 10, $"only {expected.Count} props: the case is too sparse to show anything");
        Assert.Equal(expected.Count, game.Props.CurrentProps.Count);
        // The order counts too: prop i must be the same model at the same place as entry i of the
        // reference.
        for (var i = 0; i < expected.Count; i++)
        {
            var prop = game.Props.CurrentProps[i];
            Assert.Equal(game.Data.props[expected[i].Model].Name, prop.Name);
            Assert.True(Vector3.Distance(expected[i].Position, prop.Transform.Position) < 1e-4f, $"prop {i}: expected {expected[i].Position}, got {prop.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_grid_finds_an_overlap_exactly_when_a_test_against_every_box_does(int seed)
    {
        // Boxes of every size, a few of them huge or far off, many touching on a cell edge.
        var random = new Random(seed);
        // One coordinate in four is an even whole number from -40 to 38. Two boxes of half width 1
        // with centres 2 m apart then share a face exactly, where the grid and the list must still
        // agree.
        float Coord() => random.Next(4) == 0 ? random.Next(-20, 20) * 2f : (float)(random.NextDouble() * 80 - 40);
        Bounds Box()
        {
            var size = random.Next(20) == 0 ? 5000f : (float)(random.NextDouble() * 6);
            var half = new Vector3(random.Next(3) == 0 ? 1f : size / 2f, (float)random.NextDouble(), size / 2f);
            return new Bounds(new Vector3(Coord(), (float)random.NextDouble() * 2f, Coord()), half);
        }

        var grid = new PropGrid(4f);
        var list = new List<Bounds>();
        var hits = 0;
        for (var i = 0; i < 600; i++)
        {
            var candidate = Box();
            var expected = list.Any(candidate.Intersects);
            Assert.Equal(expected, grid.Overlaps(candidate));
            // Only boxes that overlap nothing are stored, and after the first five only on even
            // turns. The grid and the list must receive the same boxes, or the later comparisons
            // mean nothing.
            if (expected) hits++;
            else if (i % 2 == 0 || list.Count < 5) { grid.Add(candidate); list.Add(candidate); }
        }

        // Both answers have to occur: at least 50 overlaps and at least 10 misses among the 600
        // boxes, so a grid with a constant answer could not pass.
        Assert.InRange(hits, 50, 590);
    }
}
