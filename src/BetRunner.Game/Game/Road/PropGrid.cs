using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Road;

/// <summary>
/// The boxes that a new prop must keep clear of (the road pieces and the props placed so far),
/// filed by the ground cells (x and z) they cover, so a candidate is tested only against the boxes
/// in its own cells. It answers exactly as a test against every box would: boxes that only touch
/// share the cell of the touching edge, so they are still found.
/// </summary>
internal sealed class PropGrid
{
    // Boxes that would cover more cells than this are tested with every candidate instead.
    private const int MaxCellsPerBox = 1024;

    private readonly float _cell;
    private readonly List<Bounds> _boxes = [];
    private readonly List<int> _wide = [];
    private readonly Dictionary<(int X, int Z), List<int>> _cells = [];
    private readonly List<int> _seen = [];
    private int _query;

    public PropGrid(float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a cell must have a finite size above 0");
        _cell = cellSize;
    }

    public int Count => _boxes.Count;

    public void Add(Bounds box)
    {
        var index = _boxes.Count;
        _boxes.Add(box);
        _seen.Add(0);
        if (!TryCells(box, out var x0, out var z0, out var x1, out var z1))
        {
            _wide.Add(index);
            return;
        }

        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>(4);
                list.Add(index);
            }
        }
    }

    /// <summary>True when <paramref name="candidate"/> meets any box (touching counts).</summary>
    public bool Overlaps(Bounds candidate)
    {
        foreach (var i in _wide)
            if (candidate.Intersects(_boxes[i])) return true;
        if (!TryCells(candidate, out var x0, out var z0, out var x1, out var z1))
        {
            // A candidate wider than the grid is useful for: every box, as the plain test would.
            foreach (var box in _boxes)
                if (candidate.Intersects(box)) return true;
            return false;
        }

        _query++;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) continue;
                foreach (var i in list)
                {
                    if (_seen[i] == _query) continue;
                    _seen[i] = _query;
                    if (candidate.Intersects(_boxes[i])) return true;
                }
            }
        }

        return false;
    }

    private bool TryCells(Bounds box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        var min = box.Min;
        var max = box.Max;
        var fx0 = MathF.Floor(min.X / _cell);
        var fz0 = MathF.Floor(min.Z / _cell);
        var fx1 = MathF.Floor(max.X / _cell);
        var fz1 = MathF.Floor(max.Z / _cell);
        // Far, huge or broken (NaN) boxes go to the always-tested list rather than a cell range.
        const float Limit = 1 << 20;
        if (!(fx0 >= -Limit && fx1 <= Limit && fz0 >= -Limit && fz1 <= Limit && fx1 >= fx0 && fz1 >= fz0)) return false;
        if ((fx1 - fx0 + 1f) * (fz1 - fz0 + 1f) > MaxCellsPerBox) return false;
        x0 = (int)fx0;
        z0 = (int)fz0;
        x1 = (int)fx1;
        z1 = (int)fz1;
        return true;
    }
}
