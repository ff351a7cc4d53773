using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Road;

/// <summary>Render bounds of an object tree.</summary>
public static class BoundCalculator
{
    /// <summary>
    /// The box enclosing the object's own renderer and every renderer below its children; a zero
    /// box at the origin when there is none.
    /// </summary>
    public static Bounds GetBounds(GameObject gameObject)
    {
        var renderers = new List<MeshRenderer>();
        gameObject.GetComponents(renderers);
        foreach (var child in gameObject.Transform.Children)
            child.GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        if (renderers.Count == 0) return new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        var box = renderers[0].Bounds;
        for (var i = 1; i < renderers.Count; i++) box = box.Encapsulate(renderers[i].Bounds);
        return box;
    }
}
