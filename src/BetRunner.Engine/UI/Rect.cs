using System.Numerics;

namespace BetRunner.Engine.UI;

/// <summary>An axis-aligned rectangle with its origin at the bottom left and y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) =>
        new(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));

    /// <summary>Inside or on the border.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The point at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>A scale followed by a translation: how the UI maps one space onto another.</summary>
public readonly record struct UIMapping(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIMapping Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 point) => point * Scale + Offset;

    public Rect Apply(Rect rect) => Rect.FromMinMax(Apply(rect.Min), Apply(rect.Max));

    /// <summary>Maps back; false when a scale is zero and the mapping cannot be undone.</summary>
    public bool TryInverse(Vector2 point, out Vector2 result)
    {
        if (MathF.Abs(Scale.X) < 1e-9f || MathF.Abs(Scale.Y) < 1e-9f)
        {
            result = default;
            return false;
        }

        result = (point - Offset) / Scale;
        return true;
    }

    /// <summary>The mapping that applies <paramref name="inner"/> first, then this one.</summary>
    public UIMapping Then(UIMapping inner) => new(inner.Scale * Scale, inner.Offset * Scale + Offset);
}
