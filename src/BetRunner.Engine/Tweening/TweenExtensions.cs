using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Each has the transform as its target, so
/// <see cref="KillTweens"/> stops them all, and each stops quietly when the transform's object is
/// destroyed. "Local" tweens work in the parent's space; scale is always the local scale.
/// </summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenProperty.Position, end, duration, ValueTween.AllAxes);

    public static Tween MoveX(this Transform transform, float x, float duration) =>
        Vector(transform, TweenProperty.Position, new Vector3(x, 0, 0), duration, 0b001);

    public static Tween MoveY(this Transform transform, float y, float duration) =>
        Vector(transform, TweenProperty.Position, new Vector3(0, y, 0), duration, 0b010);

    public static Tween MoveZ(this Transform transform, float z, float duration) =>
        Vector(transform, TweenProperty.Position, new Vector3(0, 0, z), duration, 0b100);

    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, end, duration, ValueTween.AllAxes);

    /// <summary>Moves only the local x; the other coordinates stay free for other tweens.</summary>
    public static Tween LocalMoveX(this Transform transform, float x, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, new Vector3(x, 0, 0), duration, 0b001);

    public static Tween LocalMoveY(this Transform transform, float y, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, new Vector3(0, y, 0), duration, 0b010);

    public static Tween LocalMoveZ(this Transform transform, float z, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, new Vector3(0, 0, z), duration, 0b100);

    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenProperty.LocalScale, end, duration, ValueTween.AllAxes);

    public static Tween ScaleTo(this Transform transform, float end, float duration) =>
        Vector(transform, TweenProperty.LocalScale, new Vector3(end), duration, ValueTween.AllAxes);

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/>: the shortest
    /// way, or with <see cref="RotateMode.Beyond360"/> each angle from the current one to the given
    /// one, so (0, 720, 0) from rest spins twice. Relative: by the angles.
    /// </summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, local: false, eulerDegrees, duration, mode);

    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(transform, local: true, eulerDegrees, duration, mode);

    /// <summary>Turns the world rotation the shortest way to <paramref name="end"/> (relative: by <paramref name="end"/>, in local axes).</summary>
    public static Tween RotateTo(this Transform transform, Quaternion end, float duration)
    {
        var t = Create(transform, TweenProperty.Rotation, duration);
        t.EndRotationArg = Quaternion.Normalize(end);
        return new Tween(t);
    }

    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration)
    {
        var t = Create(transform, TweenProperty.LocalRotation, duration);
        t.EndRotationArg = Quaternion.Normalize(end);
        return new Tween(t);
    }

    /// <summary>
    /// Swings the local Euler angles by <paramref name="punch"/> degrees and back, then to and fro
    /// with a dying swing, ending where it began: about <paramref name="vibrato"/> swings per
    /// second; <paramref name="elasticity"/> (0..1) is how far the backward swings reach.
    /// </summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalRotation, punch, duration, vibrato, elasticity);

    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalPosition, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Kills every tween and sequence whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        Tween.Runner(transform.GameObject.Scene).KillAll(transform, complete);

    public static bool IsTweening(this Transform transform) =>
        Tween.Runner(transform.GameObject.Scene).IsTweening(transform);

    private static Tween Vector(Transform transform, TweenProperty property, Vector3 end, float duration, byte axes)
    {
        var t = Create(transform, property, duration);
        t.EndArg = new Vector4(end, 0);
        t.AxisMask = axes;
        return new Tween(t);
    }

    private static Tween Rotation(Transform transform, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        if (mode == RotateMode.Beyond360)
        {
            var t = Create(transform, local ? TweenProperty.LocalEulerRotation : TweenProperty.EulerRotation, duration);
            t.EndArg = new Vector4(euler, 0);
            return new Tween(t);
        }

        var q = Create(transform, local ? TweenProperty.LocalRotation : TweenProperty.Rotation, duration);
        q.EndRotationArg = MathEx.Euler(euler);
        return new Tween(q);
    }

    private static Tween Punch(Transform transform, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        var t = Create(transform, property, duration);
        t.SetupPunch(punch, duration, vibrato, elasticity);
        return new Tween(t);
    }

    private static ValueTween Create(Transform transform, TweenProperty property, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Runner(transform.GameObject.Scene).CreateValue(property, transform, duration);
    }
}

/// <summary>
/// Tweens of a material's colour. A material belongs to no scene, so the scene that runs the tween
/// is given; the material is the target for <see cref="KillTweens"/>. Other things with a colour
/// (a UI image, a text) use <see cref="Tween.To(Scene, Func{Color}, Action{Color}, Color, float)"/>
/// and <see cref="Tween.ToAlpha"/> with themselves as target.
/// </summary>
public static class MaterialTweens
{
    public static Tween ColorTo(this Material material, Scene scene, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var t = Tween.Runner(scene).CreateValue(TweenProperty.MaterialColor, material, duration);
        t.EndArg = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(t);
    }

    /// <summary>Tweens only the alpha; the colour's red, green and blue stay as they are.</summary>
    public static Tween FadeTo(this Material material, Scene scene, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var t = Tween.Runner(scene).CreateValue(TweenProperty.MaterialAlpha, material, duration);
        t.EndArg = new Vector4(alpha, 0, 0, 0);
        return new Tween(t);
    }

    public static int KillTweens(this Material material, Scene scene, bool complete = false) =>
        Tween.Runner(scene).KillAll(material, complete);
}
