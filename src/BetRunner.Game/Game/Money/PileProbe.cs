using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;

namespace BetRunner.Game.Money;

/// <summary>
/// The trigger around a pile. One trigger around the whole pile stands for the bills' own: while it
/// overlaps a pickup or an obstacle, every bill whose box meets the other collider is told, as its
/// own trigger would. It grows and shrinks with the pile.
/// </summary>
public sealed class PileProbe : Component, ITriggerListener
{
    public MoneyStack? stack;

    private readonly List<Collider> _touching = new(4);
    private BoxCollider? _box;
    private int _count = -1;

    /// <summary>Builds the probe under the stack's bill parent.</summary>
    internal static PileProbe Build(MoneyStack stack)
    {
        Money.ConfigureLayers(stack.Scene.GetFeature<PhysicsWorld>());
        var go = stack.Scene.CreateObject("Pile Probe", stack.stackPoint ?? stack.Transform);
        go.Layer = Money.BillLayer;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var probe = go.AddComponent<PileProbe>();
        probe.stack = stack;
        probe._box = box;
        probe.Resize();
        return probe;
    }

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GameObject.Layer is Money.PickupLayer or Money.ObstacleLayer && !_touching.Contains(other)) _touching.Add(other);
        CheckTouching();
    }

    public void OnTriggerExit(Collider other) => _touching.Remove(other);

    /// <summary>The stack's frame: the box follows the pile's height, then what it still touches is checked.</summary>
    internal void Refresh()
    {
        Resize();
        if (_touching.Count > 0) CheckTouching();
    }

    private void Resize()
    {
        if (_box is null || stack is null || _count == stack.GetMoneyCount()) return;
        _count = stack.GetMoneyCount();
        var step = stack.billThickness + stack.space;
        var height = MathF.Max(1, _count) * step + 0.2f;
        _box.Size = new Vector3(MoneyPool.BillSize.X + 0.1f, height, MoneyPool.BillSize.Z + 0.1f);
        _box.Center = new Vector3(0f, height / 2f - step, 0f) + stack.offset;
    }

    private void CheckTouching()
    {
        if (stack is null) return;
        var bills = stack.GetMoneys();
        for (var t = _touching.Count - 1; t >= 0; t--)
        {
            var other = _touching[t];
            if (!other.IsAlive || !other.GameObject.ActiveInHierarchy)
            {
                _touching.RemoveAt(t);
                continue;
            }

            var (min, max) = other.Bounds;
            var pickup = other.GameObject.Layer == Money.PickupLayer;
            for (var i = bills.Count - 1; i >= 0; i--)
            {
                if (i >= bills.Count) continue;
                var bill = bills[i];
                if (bill.IsFlyingOff) continue;
                var (bMin, bMax) = bill.WorldBounds;
                if (bMax.X < min.X || bMin.X > max.X || bMax.Y < min.Y || bMin.Y > max.Y || bMax.Z < min.Z || bMin.Z > max.Z) continue;
                bill.OnTriggerEnter(other);
                if (pickup) break;
            }
        }
    }
}
