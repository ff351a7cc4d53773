/*
 * Measures, edits and clears scene objects, and shuffles or slices plain collections, without
 * keeping any state between calls. The transform setters each read a whole vector, swap one
 * component and write the whole vector back. The shuffles take their random source from the
 * caller, so the order they give depends on how many numbers were drawn from it before.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>Extensions for scene objects, lists and 2D arrays.</summary>
public static class Extensions
{
    /// <summary>The smallest box around every renderer of the object and its active children; a zero box at the origin when there is none.</summary>
    public static Bounds CalculateCumulativeBoundsByRenderer(this GameObject gameObject)
    {
        // Null means that nothing has been found yet. Starting from a zero box instead would
        // stretch the result to include the origin: a lone box spanning x 5 to 6 would come back
        // as 0 to 6.
        Bounds? total = null;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>())
            total = total is { } t ? t.Encapsulate(r.Bounds) : r.Bounds;
        return total ?? default;
    }

    /// <summary>The same over colliders.</summary>
    public static Bounds CalculateCumulativeBoundsByCollider(this GameObject gameObject)
    {
        Bounds? total = null;
        foreach (var c in gameObject.GetComponentsInChildren<Collider>())
        {
            // A collider gives its bounds as a pair of corners, which has to become a box before
            // it can be merged.
            var (min, max) = c.Bounds;
            var b = Bounds.FromMinMax(min, max);
            total = total is { } t ? t.Encapsulate(b) : b;
        }

        return total ?? default;
    }

    /// <summary>
    /// The parent is set first, so the local values written afterwards are relative to the new
    /// parent and replace whatever the change of parent left there.
    /// </summary>
    public static void SetParentAndResetTransform(this Transform transform, Transform? parent)
    {
        transform.SetParent(parent);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Destroys every child, last first. The engine destroys at the end of the frame, as a device build does.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        // Counting down keeps the indexes still to be visited valid even if a child were to leave
        // the list at once.
        for (var i = transform.ChildCount - 1; i >= 0; i--) transform.Scene().Destroy(transform.GetChild(i).GameObject);
    }

    public static void SetPositionX(this Transform t, float x) => t.Position = t.Position with { X = x };

    public static void SetPositionY(this Transform t, float y) => t.Position = t.Position with { Y = y };

    public static void SetPositionZ(this Transform t, float z) => t.Position = t.Position with { Z = z };

    public static void SetLocalPositionX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    public static void SetLocalPositionY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    public static void SetLocalPositionZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    /// <summary>
    /// The other two angles are read back from the transform on each call, so setting several axes
    /// in a row does a full read and write per axis.
    /// </summary>
    public static void SetEulerAnglesX(this Transform t, float x) => t.EulerAngles = t.EulerAngles with { X = x };

    public static void SetEulerAnglesY(this Transform t, float y) => t.EulerAngles = t.EulerAngles with { Y = y };

    public static void SetEulerAnglesZ(this Transform t, float z) => t.EulerAngles = t.EulerAngles with { Z = z };

    public static void SetLocalEulerAnglesX(this Transform t, float x) => t.LocalEulerAngles = t.LocalEulerAngles with { X = x };

    public static void SetLocalEulerAnglesY(this Transform t, float y) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = y };

    public static void SetLocalEulerAnglesZ(this Transform t, float z) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z };

    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };

    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };

    public static void SetLocalScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };

    /// <summary>In-place Fisher-Yates shuffle on the scene's random source.</summary>
    public static void Shuffle<T>(this IList<T> list, RandomSource random)
    {
        // A list of n items uses n - 1 draws; an empty or single-item list uses none and leaves
        // the random source untouched.
        var n = list.Count;
        while (n > 1)
        {
            // The draw comes before the decrement so that k can also be the last open slot, which
            // lets an item stay where it is. With 4 items, k is 0 to 3 and swaps with index 3,
            // then 0 to 2 and swaps with index 2. The upper bound must be exclusive.
            var k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// The cast selects the list overload; without it this method would call itself without end.
    /// </summary>
    public static void Shuffle<T>(this T[] array, RandomSource random) => Shuffle((IList<T>)array, random);

    /// <summary>A copy of one column (one entry per row).</summary>
    public static T[] GetColumnCopy<T>(this T[,] grid, int column)
    {
        // The first index is the row. A grid without rows gives an empty array whatever the
        // column; otherwise a column out of range throws.
        var rows = grid.GetLength(0);
        var copy = new T[rows];
        for (var r = 0; r < rows; r++) copy[r] = grid[r, column];
        return copy;
    }

    /// <summary>A copy of one row (one entry per column).</summary>
    public static T[] GetRowCopy<T>(this T[,] grid, int row)
    {
        var columns = grid.GetLength(1);
        var copy = new T[columns];
        for (var c = 0; c < columns; c++) copy[c] = grid[row, c];
        return copy;
    }

    private static Scene Scene(this Transform t) => t.GameObject.Scene;
}
