using System.Numerics;

namespace BetRunner.Engine.UI;

/// <summary>
/// Where a user-interface element sits inside its parent's rectangle, in canvas units with y up.
/// The anchors are two normalised points of the parent's rectangle; with equal anchors the element
/// has the size <see cref="SizeDelta"/> and its pivot sits <see cref="AnchoredPosition"/> away
/// from the anchor point; with spread anchors the element stretches and <see cref="SizeDelta"/>
/// is added to the stretched size. The object's local scale (x and y) scales the element and its
/// children about the pivot; rotation is not used by the interface.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, normalised within its rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle of the parent element; null at a root canvas or outside any canvas.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this element belongs to, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }

            return found;
        }
    }

    /// <summary>The element's size before scaling, in canvas units.</summary>
    public Vector2 Size => ComputeLocal().LocalRect.Size;

    /// <summary>The element's rectangle in its own unscaled layout space.</summary>
    public Rect LocalRect => ComputeLocal().LocalRect;

    /// <summary>The element's rectangle in its canvas's units, with every scale on the way applied.</summary>
    public Rect Rect
    {
        get
        {
            var (local, map) = ComputeLocal();
            return map.Apply(local);
        }
    }

    /// <summary>Anchors the element to one point of its parent.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>Whether a point in canvas units lies on the element.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => Rect.Contains(canvasPoint);

    /// <summary>The element's rectangle within a parent rectangle, both in the parent's layout space.</summary>
    public Rect LayoutIn(Rect parent)
    {
        var anchorMin = parent.PointAt(AnchorMin);
        var anchorMax = parent.PointAt(AnchorMax);
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return Rect.FromMinMax(min, min + size);
    }

    /// <summary>
    /// The mapping from this element's layout space (where <paramref name="local"/> lives) into the
    /// parent's, given the parent's mapping: the local scale about the pivot.
    /// </summary>
    internal UIMapping MappingIn(UIMapping parentMapping, Rect local)
    {
        var scale = Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f) return parentMapping;
        var pivot = local.PointAt(Pivot);
        var s = new Vector2(scale.X, scale.Y);
        return parentMapping.Then(new UIMapping(s, pivot - pivot * s));
    }

    internal (Rect LocalRect, UIMapping Map) ComputeLocal()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas) return (canvas.RootRect, canvas.RootScaleMapping());
        var parent = ParentRect;
        var (parentRect, parentMap) = parent is null ? (new Rect(0, 0, 0, 0), UIMapping.Identity) : parent.ComputeLocal();
        var local = LayoutIn(parentRect);
        return (local, MappingIn(parentMap, local));
    }

    /// <summary>Creates an active object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(Scene scene, string name, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }
}
