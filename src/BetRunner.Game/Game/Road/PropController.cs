using System.Collections;
using System.Numerics;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Engine;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Road;

/// <summary>Decoration props to scatter beside the road: the models, their boxes, how many and how far out.</summary>
public sealed class PropData
{
    public const string ResourcePath = "Props/props";

    public List<Template> props = [];

    /// <summary>One render box per template, measured from a copy standing at the origin.</summary>
    public List<Bounds> propsBounds = [];

    /// <summary>x = fewest props (included), y = most (excluded).</summary>
    public (int x, int y) propCountRange = (10, 20);

    /// <summary>x = nearest, y = farthest lateral distance from the road's centre line.</summary>
    public (float x, float y) propRange = (5f, 9f);

    public static PropData Load(ResourceLoader resources)
    {
        var source = ResourcePath + ".json";
        var root = JsonDom.AsObject(resources.LoadJson(ResourcePath), source, "(root)");
        var (fewest, most) = ReadPair(root, "propCountRange", source, static v => v);
        // Props are placed one a frame, so a huge count would keep placing them for minutes.
        var data = new PropData
        {
            propCountRange = (PropCount(fewest, source, "propCountRange[0]"), PropCount(most, source, "propCountRange[1]")),
            propRange = ReadPair(root, "propRange", source, static v => (float)v),
        };
        DataRange.Check(data.propRange.x, source, "propRange[0]", 0f, 1000f, " m");
        DataRange.Check(data.propRange.y, source, "propRange[1]", 0f, 1000f, " m");
        if (data.propCountRange.x < 0 || data.propCountRange.y < data.propCountRange.x)
            throw new DataFormatException($"{source}: \"propCountRange\" must be [fewest, most] with 0 <= fewest <= most");
        if (data.propRange.x < 0 || data.propRange.y < data.propRange.x)
            throw new DataFormatException($"{source}: \"propRange\" must be [nearest, farthest] with 0 <= nearest <= farthest");
        var models = JsonDom.AsArray(root["props"], source, "props");
        if (models.Count == 0) throw new DataFormatException($"{source}: \"props\" lists no model");
        for (var i = 0; i < models.Count; i++)
        {
            var model = JsonDom.AsObject(models[i], source, $"props[{i}]");
            var name = JsonDom.RequireString(model, "name", $"{source} props[{i}]");
            data.props.Add(PrimitiveModel.Template(model, source, name, $"props[{i}]"));
        }

        return data;
    }

    /// <summary>Measures each template's render box from a copy built at the origin (and removed again).</summary>
    public void CalculateBound(Scene scene)
    {
        propsBounds.Clear();
        foreach (var template in props)
        {
            var copy = scene.Instantiate(template);
            propsBounds.Add(BoundCalculator.GetBounds(copy));
            scene.Destroy(copy);
        }
    }

    private static int PropCount(double value, string source, string field)
    {
        if (value != Math.Floor(value) || value is < 0 or > 1000)
            throw new DataFormatException($"{source}: \"{field}\" is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}; it must be a whole number of props from 0 to 1000");
        return (int)value;
    }

    private static (T a, T b) ReadPair<T>(System.Text.Json.Nodes.JsonObject root, string name, string source, Func<double, T> convert)
    {
        if (root[name] is not System.Text.Json.Nodes.JsonArray a || a.Count != 2
            || a[0] is not System.Text.Json.Nodes.JsonValue v0 || !v0.TryGetValue(out double d0)
            || a[1] is not System.Text.Json.Nodes.JsonValue v1 || !v1.TryGetValue(out double d1))
            throw new DataFormatException($"{source}: \"{name}\" must be an array of two numbers");
        return (convert(d0), convert(d1));
    }
}

/// <summary>
/// Scatters decoration props beside the active level's road, one per frame, in one slot per prop
/// along the whole road, on either side, avoiding the road and each other.
/// </summary>
public sealed class PropController : Component
{
    private const int Tries = 5;

    // About a prop's width: a candidate meets only the few boxes filed in its own cells.
    private const float GridCell = 4f;

    /// <summary>Its height is the ground height of every prop.</summary>
    public Transform? water;

    public List<PropData> props = [];

    public bool propGenerationEnabled = true;

    public LevelController? levelController;

    private readonly List<GameObject> _currentProps = [];
    private Coroutine? _placing;

    public IReadOnlyList<GameObject> CurrentProps => _currentProps;

    /// <summary>True while props are still being placed.</summary>
    public bool IsPlacing => _placing is { IsRunning: true };

    public void CreateProps() => CreateProps(levelController?.activeLevel?.GetComponent<LevelManager>());

    /// <summary>Removes the props placed so far and scatters new ones along <paramref name="level"/>'s road.</summary>
    public void CreateProps(LevelManager? level)
    {
        StopCoroutine(_placing);
        DestroyProps();
        if (level is null || props.Count == 0) return;
        _placing = StartCoroutine(Place(level, props[0]));
    }

    public void DestroyProps()
    {
        foreach (var prop in _currentProps) Scene.Destroy(prop);
        _currentProps.Clear();
    }

    private IEnumerator Place(LevelManager level, PropData p)
    {
        var splines = level.splineList;
        var s = splines.Count;
        var obstacles = new PropGrid(GridCell);
        foreach (var spline in splines) obstacles.Add(BoundCalculator.GetBounds(spline.GameObject));

        var (min, max) = p.propCountRange;
        if (s == 0) { min /= 2; max /= 2; }
        var propCount = Random.Range(min, max);
        if (propCount <= 0 || s == 0) yield break;
        var rangeDistance = 1f / propCount;
        var tryCount = Tries;
        var ground = water?.Position.Y ?? 0f;

        for (var i = 0; i < propCount;)
        {
            var r = Random.Range(rangeDistance * i, rangeDistance * (i + 1));
            // The piece is clamped to the last one: r may reach 1.
            var g = Math.Min((int)(r / (1f / s)), s - 1);
            var percent = Math.Clamp(r - g / (float)s, 0.1f, 0.9f);
            var sample = splines[g].Evaluate(percent);
            var side = Random.Range(0, 2) == 1 ? 1f : -1f;
            var l = Random.Range(0, p.props.Count);
            var box = p.propsBounds[l];
            var near = p.propRange.x + (p.propRange.y - p.propRange.x) * (Tries - tryCount);
            var d = Random.Range(near, p.propRange.y);
            var c = sample.Position + sample.Right * side * d;
            var candidate = new Bounds(new Vector3(c.X, ground, c.Z), box.Extents);

            if (obstacles.Overlaps(candidate))
            {
                if (tryCount > 0) { tryCount--; continue; }
                tryCount = Tries;
                i++;
                continue;
            }

            var prop = Scene.Instantiate(p.props[l], Transform);
            obstacles.Add(candidate);
            prop.Transform.Position = new Vector3(c.X - box.Center.X, ground, c.Z - box.Center.Z);
            PropVariation.Apply(prop);
            _currentProps.Add(prop);
            tryCount = Tries;
            i++;
            yield return null; // at most one prop a frame
        }
    }
}
