/*
 * Builds 50 small object trees that share three animation sets and measures what playing them
 * costs. Run assembles the clips, the objects and the event counters, then steps the engine until
 * start-up work is behind it. Measure is then called twice, once with whole engine steps and once
 * with the animation system's Update alone, so the two results show how much of a frame is
 * animation.
 */
using System.Diagnostics;
using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Bench;

/// <summary>
/// 50 animated objects, each with 3 to 5 animated child paths on a looping clip with one event:
/// time per frame and bytes allocated per frame, for whole engine frames and for the animation
/// system alone.
/// </summary>
public static class AnimationBench
{
    private sealed class Sink : Component, IAnimationEventReceiver
    {
        public int Count;
        public void OnAnimationEvent(AnimationEvent e) => Count++;
    }

    public static void Run()
    {
        const int objects = 50, warmup = 300, frames = 5000;
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // Slash-separated paths name nested children: "Mag/Bullet" is the Bullet object created
        // under Mag below, so names here and in the object loop must agree.
        string[] paths = ["Slide", "Hammer", "Trigger", "Mag", "Mag/Bullet"];
        var sets = new AnimationSet[3];
        for (int k = 0; k < 3; k++)
        {
            var clip = new AnimationClip("loop" + k, 0.8f, AnimationWrap.Loop).AddEvent(0.4f, "shell");
            // Set k animates the first 3 + k paths, so the sets have 3, 4 and 5, and just the last
            // one reaches the nested Bullet.
            for (int p = 0; p < 3 + k; p++)
            {
                clip.AddPosition(paths[p], (0f, Vector3.Zero), (0.2f, new Vector3(0, 0, -0.03f)), (0.8f, Vector3.Zero));
                clip.AddRotation(paths[p], (0f, Quaternion.Identity), (0.4f, Mathx.Euler(20, 0, 0)), (0.8f, Quaternion.Identity));
            }
            sets[k] = new AnimationSet("bench" + k).AddState("loop", clip);
        }

        var sinks = new List<Sink>();
        for (int i = 0; i < objects; i++)
        {
            var root = new SceneObject("Gun" + i);
            foreach (var name in new[] { "Slide", "Hammer", "Trigger", "Mag" }) new SceneObject(name, root);
            new SceneObject("Bullet", root.Transform.Find("Mag"));
            sinks.Add(root.AddComponent<Sink>());
            var set = sets[i % 3];
            root.AddComponent<Animator>(a => a.AnimationSet = set);
        }

        // 300 steps of 1/60 s play 5 s, about six passes of the 0.8 s clip, so looping and the
        // event have run before anything is timed.
        for (int i = 0; i < warmup; i++) engine.Step(1 / 60.0);

        var (frameMs, frameBytes) = Measure(frames, () => engine.Step(1 / 60.0));
        var system = engine.Get<AnimationSystem>();
        var (systemMs, systemBytes) = Measure(frames, system.Update);

        // The sum includes events from the warm-up as well as from the measured frames.
        int events = 0;
        foreach (var s in sinks) events += s.Count;
        Console.WriteLine($"AnimationBench: {objects} animators, {system.Count} registered, {events} events delivered");
        Console.WriteLine($"  engine frame:     {frameMs:0.0000} ms/frame, {frameBytes:0.0} bytes/frame");
        Console.WriteLine($"  animation system: {systemMs:0.0000} ms/frame, {systemBytes:0.0} bytes/frame (target <= 0.1 ms, 0 bytes)");
    }

    private static (double Ms, double Bytes) Measure(int frames, Action frame)
    {
        // Collecting first keeps garbage from the setup from being charged to the loop. The byte
        // counter covers the calling thread alone, so allocations on other threads do not show in
        // the result.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }
}
