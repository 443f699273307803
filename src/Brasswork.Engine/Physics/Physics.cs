using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Ray casts and settings of the running engine's <see cref="PhysicsWorld"/>. Rays hit enabled colliders
/// on active objects whose layer is in the mask; a ray that starts inside a box, sphere or capsule does
/// not hit it, and mesh colliders are hit on their front faces only. Hits from RaycastAll and
/// RaycastNonAlloc come sorted nearest first (a deliberate choice: callers that look for the first
/// hit with some tag can walk the array in order).
/// </summary>
public static class Physics
{
    /// <summary>Every layer but <see cref="Layers.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    private static PhysicsWorld World => Engine.Current.Get<PhysicsWorld>();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask);
}
