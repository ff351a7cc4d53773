/*
 * Builds physics scenes for the tests and records the callbacks that objects in them receive. A
 * PhysicsFixture owns one seeded TestScene, and its helpers add objects to that scene, while World
 * is the physics feature looked up from it. The static helpers add a collider alone, and the
 * dynamic ones add a Rigidbody as well. Tests place their objects first and then advance time
 * through Run, RunWatchingSpin or Test.Step. A ContactRecorder put on an object keeps its
 * callbacks in the order they arrive.
 */
using System.Numerics;
using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>A test scene with helpers that build static and dynamic shapes.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture(int seed = 1)
    {
        // Must come before World is read, because Scene is taken from Test.
        Test = new TestScene(seed);
        World = Scene.GetFeature<PhysicsWorld>();
    }

    public TestScene Test { get; }

    public Scene Scene => Test.Scene;

    public PhysicsWorld World { get; }

    public GameObject StaticBox(string name, Vector3 position, Vector3 scale, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var go = Scene.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        // The size is given through the object's scale, so scale is the box's full edge length,
        // not half of it: 0.4 reaches 0.2 either side of the centre.
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        return go;
    }

    public GameObject StaticSphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = Scene.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        // Unlike the boxes, a sphere is sized on its collider and its object keeps its default
        // scale.
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    public GameObject Floor(bool plane)
    {
        // One unit thick and centred at -0.5, so the top face lies at y = 0 and heights in the
        // tests can be read as heights above the floor.
        if (!plane) return StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = Scene.CreateObject("Floor");
        go.AddComponent<PlaneCollider>();
        return go;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, Quaternion rotation, float mass = 1f, PhysicsMaterial? material = null)
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = size;
        var c = go.AddComponent<BoxCollider>();
        // With no material passed, the collider keeps the one it came with.
        if (material is not null) c.Material = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody DynamicSphere(string name, Vector3 position, float radius, PhysicsMaterial? material = null)
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        if (material is not null) c.Material = material;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>Steps whole frames of 1/60 s for the given seconds.</summary>
    public void Run(float seconds) => Test.Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frame by frame and returns the largest angular speed seen.</summary>
    public float RunWatchingSpin(Rigidbody body, float seconds)
    {
        // Spin is sampled after every frame, so a burst that dies down before the end still shows;
        // a time of zero runs no frame and returns 0.
        var max = 0f;
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++)
        {
            Test.Step();
            max = MathF.Max(max, body.AngularVelocity.Length());
        }

        return max;
    }

    /// <summary>How close the most upright local axis is to world up (1: a face lies flat).</summary>
    public static float Flatness(Transform t) =>
        MathF.Max(MathF.Abs(t.Right.Y), MathF.Max(MathF.Abs(t.Up.Y), MathF.Abs(t.Forward.Y)));
}

/// <summary>Records every physics callback its object receives.</summary>
internal sealed class ContactRecorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = [];

    public Action<Collider>? OnEnter { get; set; }

    public void OnTriggerEnter(Collider other)
    {
        // Logged before OnEnter runs, so the entry is there whatever the test's handler then does
        // to the scene.
        Events.Add("enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    /// <summary>
    /// Gains one item for each "hit" line in Events, in the same order, for tests that need the
    /// contact itself.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.GameObject.Name);
        Collisions.Add(collision);
    }
}
