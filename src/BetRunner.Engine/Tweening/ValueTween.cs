/*
 * Animates a single value over time, with one class covering every kind of value through a switch
 * on its property. TweenRunner.CreateValue takes an instance from its pool, resets it and sets
 * property, target and duration; the caller then adds the end value, axis mask, delegates or punch
 * layout. Startup turns these into concrete start and end values, and Render turns a play time
 * into a 0..1 fraction that Apply eases and writes to the target. Render relies on Startup having
 * run. Written values are worked out from the stored start and end, not added to the last result,
 * so frame steps build up no drift.
 */
using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tweening;

/// <summary>What a <see cref="ValueTween"/> animates.</summary>
internal enum TweenProperty : byte
{
    /// <summary>Nothing: a delayed call or a plain timer.</summary>
    None,

    /// <summary>
    /// The members from here to ColorAlpha go through Getter and Setter, whose delegate types must
    /// match the member; the later ones cast Target to a Transform or a Material.
    /// </summary>
    Float,
    Vector2,
    Vector3,
    Quaternion,
    Color,
    ColorAlpha,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    /// <summary>
    /// The Euler members interpolate each angle by itself, so a turn past 360 degrees is really
    /// played; the quaternion members above only know the final orientation.
    /// </summary>
    EulerRotation,
    LocalEulerRotation,
    PunchLocalPosition,
    PunchLocalRotation,
    PunchLocalScale,
    MaterialColor,
    MaterialAlpha,
}

/// <summary>
/// A tween of one value: a transform property, a material colour, or any value reached through a
/// getter and a setter. Start values are read when the tween first plays (after its delay), so a
/// tween that waits in a sequence starts from wherever the earlier steps left its target.
/// </summary>
internal sealed class ValueTween : TweenCore
{
    /// <summary>Axis bits of a vector tween: only these components are written.</summary>
    internal const byte AllAxes = 0b111;

    internal TweenProperty Property;
    /// <summary>
    /// Bit 1 is x, 2 is y and 4 is z. Apply heeds the mask for Vector3, Position, LocalPosition and
    /// LocalScale; other properties ignore it.
    /// </summary>
    internal byte AxisMask = AllAxes;

    /// <summary>The end value as given (an offset when relative); float, vector and colour tweens use X..W.</summary>
    internal Vector4 EndArg;
    /// <summary>
    /// Used by the quaternion properties in place of EndArg; when relative it is a turn multiplied
    /// onto the start rotation.
    /// </summary>
    internal Quaternion EndRotationArg = Quaternion.Identity;
    internal Delegate? Getter;
    internal Delegate? Setter;

    /// <summary>A start value given up front (float tweens without a getter).</summary>
    internal bool HasFixedStart;

    /// <summary>
    /// Waypoints are offsets from the start value, and PunchEnds holds the fraction of the duration
    /// at which each is reached. Only the first PunchCount entries count, as the arrays may be
    /// longer, left from an earlier use.
    /// </summary>
    internal Vector3[] PunchPoints = [];
    internal float[] PunchEnds = [];
    internal int PunchCount;

    /// <summary>
    /// Startup fills these four and Apply reads them. A float sits in X, vectors in X..Z, and a
    /// colour in X..W with alpha in W.
    /// </summary>
    private Vector4 _start;
    private Vector4 _end;
    private Quaternion _startRotation = Quaternion.Identity;
    private Quaternion _endRotation = Quaternion.Identity;

    /// <summary>
    /// Runs both when a tween goes back to the pool and when it is taken out again, so any new
    /// field must be cleared here or it leaks into the next tween. The punch arrays are kept on
    /// purpose: setting PunchCount to 0 is enough, and a later punch can reuse them without
    /// allocating.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        Property = TweenProperty.None;
        AxisMask = AllAxes;
        EndArg = default;
        EndRotationArg = Quaternion.Identity;
        Getter = null;
        Setter = null;
        HasFixedStart = false;
        PunchCount = 0;
        _start = _end = default;
        _startRotation = _endRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Call it after CreateValue, whose reset would clear it. Only the Float case of Startup checks
    /// the flag; it then skips the getter, which may be null.
    /// </summary>
    internal void SetFixedStart(Vector4 start)
    {
        _start = start;
        HasFixedStart = true;
    }

    /// <summary>Lays out a punch: waypoints that swing about the start value and die away, each swing a little longer than the one before.</summary>
    internal void SetupPunch(Vector3 direction, float duration, int vibrato, float elasticity)
    {
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var strength = direction.Length();
        // At least two waypoints are needed, one out and one home: vibrato 10 over 0.05 s gives 0
        // and is raised to 2.
        var count = Math.Max((int)(vibrato * duration), 2);
        // Both arrays are always replaced together, so the length of one speaks for both.
        if (PunchPoints.Length < count)
        {
            PunchPoints = new Vector3[count];
            PunchEnds = new float[count];
        }

        PunchCount = count;
        var decay = strength / count;
        var sum = 0f;
        // Swing i gets a share of i + 1. With four swings the running sums are 0.25, 0.75, 1.5 and
        // 2.5, which the next loop scales to end times 0.1, 0.3, 0.6 and 1.
        for (var i = 0; i < count; i++)
        {
            sum += (i + 1) / (float)count;
            PunchEnds[i] = sum;
        }

        for (var i = 0; i < count; i++) PunchEnds[i] /= sum;
        PunchEnds[count - 1] = 1f;

        for (var i = 0; i < count; i++)
        {
            if (i == count - 1)
            {
                // A zero offset at the last waypoint, reached at fraction 1, brings the target
                // back to its start value.
                PunchPoints[i] = Vector3.Zero;
            }
            else if (i == 0)
            {
                PunchPoints[i] = direction;
            }
            else
            {
                // Odd waypoints swing backward and are shortened by elasticity. A punch of length
                // 10 with four waypoints and elasticity 1 gives 10, -7.5, 5, 0; with elasticity
                // 0.5 the second is -3.75.
                var limit = i % 2 != 0 ? strength * elasticity : strength;
                var p = ClampLength(direction, limit);
                PunchPoints[i] = i % 2 != 0 ? -p : p;
            }

            if (i < count - 1) strength -= decay;
        }
    }

    protected override void Startup()
    {
        switch (Property)
        {
            case TweenProperty.None:
                return;
            case TweenProperty.Float:
                if (!HasFixedStart) _start = new Vector4(((Func<float>)Getter!)(), 0, 0, 0);
                _end = Relative ? _start + EndArg : EndArg;
                return;
            case TweenProperty.Vector2:
                {
                    var v = ((Func<Vector2>)Getter!)();
                    _start = new Vector4(v, 0, 0);
                    break;
                }

            case TweenProperty.Vector3:
                _start = new Vector4(((Func<Vector3>)Getter!)(), 0);
                break;
            case TweenProperty.Quaternion:
                _startRotation = ((Func<Quaternion>)Getter!)();
                // The offset is multiplied on the right, so a relative turn is made about the
                // start rotation's own axes.
                _endRotation = Relative ? _startRotation * EndRotationArg : EndRotationArg;
                return;
            case TweenProperty.Color:
            case TweenProperty.ColorAlpha:
                _start = ToVector(((Func<Color>)Getter!)());
                break;
            case TweenProperty.MaterialColor:
            case TweenProperty.MaterialAlpha:
                _start = ToVector(((Material)Target!).Color);
                break;
            case TweenProperty.Position:
                _start = new Vector4(TargetTransform.Position, 0);
                break;
            case TweenProperty.LocalPosition:
            case TweenProperty.PunchLocalPosition:
                _start = new Vector4(TargetTransform.LocalPosition, 0);
                break;
            case TweenProperty.LocalScale:
            case TweenProperty.PunchLocalScale:
                _start = new Vector4(TargetTransform.LocalScale, 0);
                break;
            case TweenProperty.Rotation:
                _startRotation = TargetTransform.Rotation;
                _endRotation = Relative ? _startRotation * EndRotationArg : EndRotationArg;
                return;
            case TweenProperty.LocalRotation:
                _startRotation = TargetTransform.LocalRotation;
                _endRotation = Relative ? _startRotation * EndRotationArg : EndRotationArg;
                return;
            case TweenProperty.EulerRotation:
                _start = new Vector4(TargetTransform.EulerAngles, 0);
                break;
            case TweenProperty.LocalEulerRotation:
            case TweenProperty.PunchLocalRotation:
                _start = new Vector4(TargetTransform.LocalEulerAngles, 0);
                break;
        }

        if (Property is TweenProperty.ColorAlpha or TweenProperty.MaterialAlpha)
        {
            // Only alpha moves; the end keeps the start's colour.
            var alpha = Relative ? _start.W + EndArg.X : EndArg.X;
            // EndArg carries the alpha in X, while a colour keeps it in W.
            _end = _start with { W = alpha };
            return;
        }

        // Masked axes may get a meaningless end here, since MoveX leaves y and z at 0; Masked
        // discards them later. Punches do not use _end.
        _end = Relative ? _start + EndArg : EndArg;
    }

    protected override void Render(double from, double to, bool itemCallbacks)
    {
        Split(to, out var loop, out var inLoop);
        // A zero duration counts as finished, which also avoids dividing by zero.
        var linear = Duration <= 0f ? 1f : (float)(inLoop / Duration);
        // Mirrored before easing, so a backward loop retraces the same curve: 0.25 becomes 0.75.
        if (IsBackward(loop)) linear = 1f - linear;
        if (linear < 0f) linear = 0f;
        if (linear > 1f) linear = 1f;
        Apply(linear);

        // Step callbacks are raised only when time moves forward, once for each loop finished
        // between the two times, and after the value has been written.
        if (to > from && OnStepComplete is not null)
        {
            var steps = LoopsCompletedAt(to) - LoopsCompletedAt(from);
            if (steps > 16) steps = 16; // a huge frame must not call back thousands of times
            // A callback may kill this tween, which raises Version; the version noted here lets
            // SafeInvoke tell, and a false result ends the loop.
            var version = Version;
            for (var i = 0; i < steps; i++)
                if (!SafeInvoke(OnStepComplete, version)) return;
        }
    }

    private Transform TargetTransform => (Transform)Target!;

    private void Apply(float linear)
    {
        if (Property == TweenProperty.None) return;
        if (Property is TweenProperty.PunchLocalPosition or TweenProperty.PunchLocalRotation or TweenProperty.PunchLocalScale)
        {
            ApplyPunch(linear);
            return;
        }

        // The eased value is not clamped, so a curve that goes beyond 0..1 overshoots the end
        // values.
        var e = EaseValue(linear);
        switch (Property)
        {
            case TweenProperty.Float:
                ((Action<float>)Setter!)(_start.X + (_end.X - _start.X) * e);
                return;
            case TweenProperty.Vector2:
                {
                    var v = Vector4.Lerp(_start, _end, e);
                    ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                    return;
                }

            case TweenProperty.Vector3:
                ((Action<Vector3>)Setter!)(AxisMask == AllAxes ? Lerp3(e) : Masked(((Func<Vector3>)Getter!)(), Lerp3(e)));
                return;
            case TweenProperty.Quaternion:
                ((Action<Quaternion>)Setter!)(Quaternion.Slerp(_startRotation, _endRotation, e));
                return;
            case TweenProperty.Color:
            case TweenProperty.ColorAlpha:
                {
                    var c = Vector4.Lerp(_start, _end, e);
                    if (Property == TweenProperty.ColorAlpha)
                    {
                        // The colour is read afresh on each step, so red, green and blue changed
                        // by others in the meantime survive.
                        var current = ((Func<Color>)Getter!)();
                        ((Action<Color>)Setter!)(current with { A = c.W });
                    }
                    else
                    {
                        ((Action<Color>)Setter!)(new Color(c.X, c.Y, c.Z, c.W));
                    }

                    return;
                }

            case TweenProperty.MaterialColor:
                {
                    var c = Vector4.Lerp(_start, _end, e);
                    ((Material)Target!).Color = new Color(c.X, c.Y, c.Z, c.W);
                    return;
                }

            case TweenProperty.MaterialAlpha:
                {
                    var m = (Material)Target!;
                    m.Color = m.Color with { A = _start.W + (_end.W - _start.W) * e };
                    return;
                }

            case TweenProperty.Position:
                {
                    var t = TargetTransform;
                    // With a mask, the free axes are read back from the transform on each step, so
                    // MoveX and MoveY can run on one transform together.
                    t.Position = AxisMask == AllAxes ? Lerp3(e) : Masked(t.Position, Lerp3(e));
                    return;
                }

            case TweenProperty.LocalPosition:
                {
                    var t = TargetTransform;
                    t.LocalPosition = AxisMask == AllAxes ? Lerp3(e) : Masked(t.LocalPosition, Lerp3(e));
                    return;
                }

            case TweenProperty.LocalScale:
                {
                    var t = TargetTransform;
                    t.LocalScale = AxisMask == AllAxes ? Lerp3(e) : Masked(t.LocalScale, Lerp3(e));
                    return;
                }

            case TweenProperty.Rotation:
                // Slerp takes the shorter arc between the two rotations.
                TargetTransform.Rotation = Quaternion.Slerp(_startRotation, _endRotation, e);
                return;
            case TweenProperty.LocalRotation:
                TargetTransform.LocalRotation = Quaternion.Slerp(_startRotation, _endRotation, e);
                return;
            case TweenProperty.EulerRotation:
                TargetTransform.Rotation = MathEx.Euler(Lerp3(e));
                return;
            case TweenProperty.LocalEulerRotation:
                TargetTransform.LocalRotation = MathEx.Euler(Lerp3(e));
                return;
        }
    }

    private void ApplyPunch(float linear)
    {
        // Find the swing the time falls in; each swing eases from the previous waypoint to its own.
        var i = 0;
        while (i < PunchCount - 1 && linear > PunchEnds[i]) i++;
        // With end times 0.1, 0.3, 0.6 and 1, a fraction of 0.2 falls in swing 1, halfway through
        // it. Under a linear ease the offset is then midway between 10 and -7.5, that is 1.25.
        var segStart = i == 0 ? 0f : PunchEnds[i - 1];
        var segLength = PunchEnds[i] - segStart;
        var u = segLength <= 0f ? 1f : (linear - segStart) / segLength;
        var e = EaseValue(Math.Clamp(u, 0f, 1f));
        var a = i == 0 ? Vector3.Zero : PunchPoints[i - 1];
        var offset = a + (PunchPoints[i] - a) * e;
        var start = new Vector3(_start.X, _start.Y, _start.Z);
        var t = TargetTransform;
        switch (Property)
        {
            case TweenProperty.PunchLocalPosition:
                t.LocalPosition = start + offset;
                break;
            case TweenProperty.PunchLocalRotation:
                t.LocalRotation = MathEx.Euler(start + offset);
                break;
            case TweenProperty.PunchLocalScale:
                t.LocalScale = start + offset;
                break;
        }
    }

    private Vector3 Lerp3(float e)
    {
        var v = _start + (_end - _start) * e;
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Takes the tweened component where the axis bit is set and the current one elsewhere.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector3 value) => new(
        (AxisMask & 1) != 0 ? value.X : current.X,
        (AxisMask & 2) != 0 ? value.Y : current.Y,
        (AxisMask & 4) != 0 ? value.Z : current.Z);

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Shortens a vector to the given length but never lengthens it; a zero vector is returned as
    /// it is, which avoids dividing by zero.
    /// </summary>
    private static Vector3 ClampLength(Vector3 v, float max)
    {
        var length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }
}
