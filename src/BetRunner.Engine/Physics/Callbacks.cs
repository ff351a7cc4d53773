using System.Numerics;

namespace BetRunner.Engine.Physics;

/// <summary>
/// Told when a trigger overlap with another collider starts and ends. Every enabled component of
/// both objects that implements it is called (and of the objects of their bodies, when the
/// colliders sit on children of a body).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>Told when a solid contact between a dynamic body and another collider starts.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>
/// A contact that has just started, seen from one of the two objects: <see cref="Collider"/> is
/// the other one, which was hit. The normal points from the other collider towards this one;
/// the relative velocity is this body's velocity at the contact minus the other's.
/// </summary>
public readonly record struct Collision(
    Collider Collider,
    Collider ThisCollider,
    Vector3 Point,
    Vector3 Normal,
    Vector3 RelativeVelocity)
{
    /// <summary>The other object of the contact.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>The first thing a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Bit masks of layers (bit n is layer n).</summary>
public static class LayerMask
{
    public const int Everything = -1;

    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "layers are 0 to 31");
            mask |= 1 << layer;
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
