namespace BetRunner.Engine;

/// <summary>A 2-component integer vector: grid cells, tile coordinates, counts in two directions.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
