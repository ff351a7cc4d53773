using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a text. Graphics that are raycast targets catch
/// presses; the topmost one under the pointer decides who receives the press.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches presses (and counts for <see cref="UISystem.IsPointerOverUI()"/>).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The tint of the control that uses this graphic for its look (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn, before canvas-group alpha: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    protected override void Awake() => _ = RectTransform;

    // A control tints the first graphic of its object unless told another: one coming or going
    // may change which that is.
    protected override void OnEnable() => TellControls();

    protected override void OnDisable() => TellControls();

    private void TellControls()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable s) s.OnGraphicsChanged();
    }
}

public enum SpriteShape
{
    /// <summary>The whole rectangle.</summary>
    Rectangle = 0,

    /// <summary>A rectangle with rounded corners of <see cref="Sprite.CornerRadius"/>.</summary>
    RoundedRectangle = 1,

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Circle = 2,
}

/// <summary>
/// The picture of an image: a built-in shape, or a picture file from the content folder (drawn
/// as the shape while the file is missing).
/// </summary>
public sealed class Sprite
{
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);

    public Sprite(string name, SpriteShape shape = SpriteShape.Rectangle, float cornerRadius = 0f, string? texturePath = null)
    {
        if (!float.IsFinite(cornerRadius) || cornerRadius < 0f)
            throw new ArgumentOutOfRangeException(nameof(cornerRadius), cornerRadius, $"sprite \"{name}\": the corner radius must be 0 or more");
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
        TexturePath = texturePath;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Canvas units; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get; }

    /// <summary>A PNG under the content folder ("UI/coin.png"), or null for a plain shape.</summary>
    public string? TexturePath { get; }

    public static Sprite RoundedRectangle(float cornerRadius) => new($"Rounded {cornerRadius}", SpriteShape.RoundedRectangle, cornerRadius);

    public override string ToString() => $"Sprite \"{Name}\"";
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None = 0,

    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal = 1,

    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical = 2,

    /// <summary>A full turn about the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360 = 3,
}

/// <summary>A coloured shape or picture, optionally drawn only in part (a fill bar, a clock).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    /// <summary>Null draws a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The name of the material number that, when the image's material has it, draws the image as a fill from the left.</summary>
    public const string ProgressName = "_Progress";

    /// <summary>The image's own material, or none. One with a "_Progress" number fills the image from the left by it.</summary>
    public Material? Material { get; set; }

    /// <summary>The fill as drawn: the material's "_Progress" when it has one, else <see cref="FillMethod"/>.</summary>
    public FillMethod DrawnFillMethod => Material is { } m && m.TryGetFloat(ProgressName, out _) ? FillMethod.Horizontal : FillMethod;

    /// <summary>The part drawn: the material's "_Progress" when it has one, else <see cref="FillAmount"/>.</summary>
    public float DrawnFillAmount => Material is { } m && m.TryGetFloat(ProgressName, out var p) ? (float.IsNaN(p) ? 0f : Math.Clamp(p, 0f, 1f)) : _fillAmount;

    /// <summary>The part shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the values.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value is < 0 or > 3)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"fill origin of \"{GameObjectOrNull?.Name}\" must be 0 to 3 (0 or 1 for horizontal and vertical fills)");
            _fillOrigin = value;
        }
    }

    /// <summary>Radial fills turn clockwise from their origin when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// A backdrop laid over the whole 3D world. The world's text labels are drawn under the
    /// interface, but their sharp, bright letters read through a dim that sinks the shapes around
    /// them: while such a backdrop is drawn they fade with it (see <see cref="WorldCover"/>).
    /// </summary>
    public bool CoversWorld { get; set; }

    public SpriteShape Shape => Sprite?.Shape ?? SpriteShape.Rectangle;

    /// <summary>
    /// For horizontal and vertical fills, the part of <paramref name="rect"/> that is shown; the
    /// whole rectangle otherwise.
    /// </summary>
    public Rect FilledRect(Rect rect)
    {
        var a = DrawnFillAmount;
        return DrawnFillMethod switch
        {
            FillMethod.Horizontal when _fillOrigin % 2 == 0 => rect with { Width = rect.Width * a },
            FillMethod.Horizontal => new Rect(rect.XMax - rect.Width * a, rect.Y, rect.Width * a, rect.Height),
            FillMethod.Vertical when _fillOrigin % 2 == 0 => rect with { Height = rect.Height * a },
            FillMethod.Vertical => new Rect(rect.X, rect.YMax - rect.Height * a, rect.Width, rect.Height * a),
            _ => rect,
        };
    }

    /// <summary>
    /// The outline of a radial fill as a fan: the centre, then points along the rectangle's border
    /// (or the inscribed ellipse for circle sprites) from the start angle through the filled turn.
    /// Empty when nothing is filled.
    /// </summary>
    public void RadialFillFan(Rect rect, List<Vector2> points, int segmentsPerTurn = 64)
    {
        points.Clear();
        if (_fillAmount <= 0f) return;
        var center = rect.Center;
        var start = (_fillOrigin % 4) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        var sweep = _fillAmount * MathF.Tau * (FillClockwise ? -1f : 1f);
        var steps = Math.Max(2, (int)MathF.Ceiling(segmentsPerTurn * _fillAmount));
        var half = rect.Size / 2f;
        var circle = Shape == SpriteShape.Circle;
        points.Add(center);
        for (var i = 0; i <= steps; i++)
        {
            var from = sweep * (i - 1) / steps;
            var to = sweep * i / steps;
            // A rectangle's corners lie on the outline; add the ones this step passes.
            if (!circle && i > 0) AddCornersBetween(points, center, half, start, from, to);
            points.Add(PointOnOutline(center, half, start + to, circle));
        }
    }

    private static void AddCornersBetween(List<Vector2> points, Vector2 center, Vector2 half, float start, float from, float to)
    {
        var cornerAngle = MathF.Atan2(half.Y, half.X);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        var found = new List<float>(2);
        foreach (var c in corners)
        {
            // Express the corner relative to the start, in whichever turn falls within the step.
            for (var turn = -2; turn <= 2; turn++)
            {
                var rel = c - start + turn * MathF.Tau;
                if (rel > lo && rel < hi) found.Add(rel);
            }
        }

        found.Sort();
        if (to < from) found.Reverse();
        foreach (var rel in found) points.Add(PointOnOutline(center, half, start + rel, circle: false));
    }

    private static Vector2 PointOnOutline(Vector2 center, Vector2 half, float angle, bool circle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        if (circle) return center + dir * half;
        // Stretch the direction until it meets the rectangle's border.
        var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        return center + dir * MathF.Min(tx, ty);
    }
}
