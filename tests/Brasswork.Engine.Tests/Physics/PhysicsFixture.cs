/*
 * Builds engines, colliders and bodies for the physics tests, and steps time for them. Box and
 * Sphere create a scene object with its collider, and Body then adds a Rigidbody to that
 * collider's object. Run moves the engine on in fixed frames, and Near compares vectors by
 * distance, so one tolerance covers the whole vector.
 */
using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    public static Engine NewEngine() => new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<BoxCollider>(b => b.Size = size);
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        return o.AddComponent<SphereCollider>(s => s.Radius = radius);
    }

    /// <summary>
    /// The mass is set before init runs, so init can override it.
    /// </summary>
    public static Rigidbody Body(Collider c, float mass = 1f, Action<Rigidbody>? init = null) =>
        c.SceneObject.AddComponent<Rigidbody>(rb => { rb.Mass = mass; init?.Invoke(rb); });

    /// <summary>A floor 20 × 1 × 20 whose top face is at y = 0.</summary>
    public static BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    public static void Run(Engine engine, float seconds)
    {
        // Rounding absorbs float error in the division: 0.5 s gives 25 frames, and a plain cast
        // could lose one.
        int frames = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < frames; i++) engine.Step(0.02);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
