/*
 * Times the making of each surface pattern's map and of all of them together. Every round uses a
 * new engine, so no map made in an earlier round can be handed back, and the printed figures are
 * averages over the rounds that count.
 */
using System.Diagnostics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Bench;

/// <summary>Making every surface pattern's detail map, as a fresh engine does on first use.</summary>
public static class PatternBench
{
    public static void Run()
    {
        // None is left out because it stands for having no pattern.
        var patterns = Enum.GetValues<SurfacePattern>().Where(p => p != SurfacePattern.None).ToArray();
        var perPattern = new double[patterns.Length];
        const int rounds = 5;
        double total = 0;
        // The bound is inclusive: six rounds run, and rounds 1 to 5 are added up, which matches
        // the division by 5 below.
        for (int round = 0; round <= rounds; round++)
        {
            using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
            var maps = engine.Get<PatternTextures>();
            var all = Stopwatch.StartNew();
            for (int i = 0; i < patterns.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                maps.Get(patterns[i]);
                if (round > 0) perPattern[i] += sw.Elapsed.TotalMilliseconds;
            }
            if (round > 0) total += all.Elapsed.TotalMilliseconds; // round 0 warms the JIT up
        }
        Console.WriteLine($"patterns: {total / rounds:0.0} ms for all {patterns.Length} maps");
        for (int i = 0; i < patterns.Length; i++)
            Console.WriteLine($"  {patterns[i],-10} {PatternTextures.SizeOf(patterns[i]),4} px  {perPattern[i] / rounds:0.0} ms");
    }
}
