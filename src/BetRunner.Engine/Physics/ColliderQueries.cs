using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Physics;

/// <summary>Queries against one collider alone.</summary>
public static class ColliderQueries
{
    /// <summary>Casts a ray against this collider only (triggers included, since it was asked for by name).</summary>
    public static bool Raycast(this Collider collider, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!collider.IsActiveAndEnabled) return false;
        var shape = collider.ComputeWorldShape();
        if (!Narrowphase.Raycast(shape, ray.Origin, System.Numerics.Vector3.Normalize(ray.Direction), maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
        return true;
    }
}
