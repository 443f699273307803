/*
 * Measures ray casts against 500 random colliders and then the simulation of 60 small bodies. Run
 * times nearest-hit casts with the scene still and with some colliders moving, then counts bytes
 * and times the all-hits cast, each in its own loop. RunSimulation follows in an engine of its own
 * and steps the physics world directly, first while the bodies fall and then once they have had
 * time to settle. All random numbers come from fixed seeds, so runs build the same scenes.
 */
using System.Diagnostics;
using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Bench;

/// <summary>Ray casts against a range-sized scene: time per nearest-hit cast and bytes per non-allocating cast.</summary>
public static class PhysicsBench
{
    private const int ColliderCount = 500;
    private const int RayCount = 256;

    public static void Run()
    {
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var rng = new Random(12345);
        var moving = new List<Transform>();
        for (int i = 0; i < ColliderCount; i++)
        {
            var o = new SceneObject(i.ToString());
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 20, rng.NextSingle() * 100);
            o.Transform.Rotation = Mathx.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            if (i % 2 == 0) o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f + rng.NextSingle() * 2f));
            else o.AddComponent<SphereCollider>(s => s.Radius = 0.3f + rng.NextSingle());
            // Every tenth collider moves, 50 of the 500. Their indices are all even, so all of
            // them are boxes.
            if (i % 10 == 0) { o.Tag = "target"; moving.Add(o.Transform); }
        }
        var origins = new Vector3[RayCount];
        var dirs = new Vector3[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            // Rays start in a strip 10 m wide just in front of the colliders and point mostly
            // along +Z, into the volume where these were placed.
            origins[i] = new Vector3(rng.NextSingle() * 10 - 5, 1.5f, -5);
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.3f - 0.1f, 1f));
        }
        // One buffer reused by every RaycastNonAlloc call, so the measured loops create no arrays
        // of their own.
        var results = new RaycastHit[16];

        // Warm up the JIT and the caches.
        int hits = 0;
        for (int i = 0; i < 20_000; i++)
        {
            if (Physics.Raycast(origins[i % RayCount], dirs[i % RayCount], out _)) hits++;
            Physics.RaycastNonAlloc(origins[i % RayCount], dirs[i % RayCount], results);
        }

        Console.WriteLine($"Physics ray casts: {ColliderCount} colliders (boxes and spheres), {RayCount} rays");
        // The out parameter replaces the warm-up's hit count, so the percentage covers just these
        // casts; its divisor must match the count passed here.
        double still = TimeRaycast(origins, dirs, 200_000, out hits);
        Console.WriteLine($"  Raycast (nearest), scene still:          {still:F2} µs per cast (target <= 20), {hits * 100.0 / 200_000:F0}% hit");

        // One tenth of the colliders move every frame (pop-up targets, sliding cans).
        const int perFrame = 10;
        long t0 = Stopwatch.GetTimestamp();
        int casts = 0;
        for (int frame = 0; frame < 5_000; frame++)
        {
            float y = MathF.Sin(frame * 0.05f);
            // Heights swing between 4 and 6 while X and Z stay put, so these colliders have a new
            // position before each frame's ten casts.
            foreach (var t in moving) t.Position = new Vector3(t.Position.X, 5f + y, t.Position.Z);
            for (int k = 0; k < perFrame; k++, casts++) Physics.Raycast(origins[casts % RayCount], dirs[casts % RayCount], out _);
        }
        // The time of the moves is spread over the casts: 5,000 frames of 10 casts make 50,000,
        // and each carries a tenth of the cost of moving 50 colliders.
        double movingUs = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / casts;
        Console.WriteLine($"  Raycast, 50 colliders moved per frame:   {movingUs:F2} µs per cast (incl. moving them and refreshing their bounds)");

        // Bytes and time are taken in separate loops over the same rays. The hit count n is summed
        // in this one and used for the average printed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        const int allocCasts = 100_000;
        for (int i = 0; i < allocCasts; i++) n += Physics.RaycastNonAlloc(origins[i % RayCount], dirs[i % RayCount], results);
        long nonAlloc = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocCasts; i++) Physics.Raycast(origins[i % RayCount], dirs[i % RayCount], out _);
        long nearest = GC.GetAllocatedBytesForCurrentThread() - before;

        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < allocCasts; i++) Physics.RaycastNonAlloc(origins[i % RayCount], dirs[i % RayCount], results);
        double allUs = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / allocCasts;

        Console.WriteLine($"  RaycastNonAlloc (all hits, sorted):     {allUs:F2} µs per cast, {n / (double)allocCasts:F2} hits on average");
        Console.WriteLine($"  Allocated per RaycastNonAlloc:           {nonAlloc / (double)allocCasts:F2} bytes (target 0)");
        Console.WriteLine($"  Allocated per Raycast:                   {nearest / (double)allocCasts:F2} bytes");
        RunSimulation();
    }

    /// <summary>Shells and fragments: 60 small bodies falling onto a floor among the static colliders.</summary>
    private static void RunSimulation()
    {
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var floor = new SceneObject("floor");
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, below every
        // starting position.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
        var rng = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("Fragment");
            o.Transform.Position = new Vector3(rng.NextSingle() * 6 - 3, 1 + rng.NextSingle() * 4, rng.NextSingle() * 6 - 3);
            if (i % 2 == 0) o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.1f, 0.2f, 0.1f));
            else o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.03f; c.Height = 0.15f; c.Direction = 2; });
            o.AddComponent<Rigidbody>(r => r.Mass = 0.1f);
        }
        var world = engine.Get<PhysicsWorld>();
        // 25 steps of 0.02 s are half a second, so the timed steps begin with the bodies already
        // moving.
        for (int i = 0; i < 25; i++) world.FixedStep(0.02f); // warm up while falling
        const int steps = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) world.FixedStep(0.02f);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Physics step, 60 falling and landing bodies: {us:F0} µs per 0.02 s step, {bytes / (double)steps:F0} bytes allocated per step");
        // Another 6 s of simulated time, so that the second measurement is of bodies at rest.
        for (int i = 0; i < 300; i++) world.FixedStep(0.02f); // let them settle
        // Counted before the byte counter is read again, so the search's own allocations stay out
        // of the result. The number is printed because bodies still awake would make the resting
        // figure dearer.
        int awake = 0;
        foreach (var rb in SceneObject.FindObjectsOfType<Rigidbody>()) if (!rb.IsSleeping) awake++;
        before = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) world.FixedStep(0.02f);
        us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Physics step, the same bodies at rest ({awake} awake):  {us:F0} µs per step, {bytes / (double)steps:F0} bytes allocated per step");
    }

    /// <summary>
    /// Casts count rays, going round the given ones in turn, and returns the mean microseconds per
    /// cast. The arrays must not be empty, since their lengths are used as divisors.
    /// </summary>
    private static double TimeRaycast(Vector3[] origins, Vector3[] dirs, int count, out int hits)
    {
        hits = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
            if (Physics.Raycast(origins[i % origins.Length], dirs[i % dirs.Length], out _)) hits++;
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / count;
    }
}
