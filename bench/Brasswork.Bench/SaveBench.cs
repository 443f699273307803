/*
 * Measures how long saving and loading a progress record take and prints each mean against its
 * target. Run sets up an engine with a one-object scene and a temporary preferences store, reads
 * the stored record's text once, then passes a save and a load action to Measure. Report turns
 * each Result into a line of text; a missed target is only printed.
 */
using System.Diagnostics;
using Brasswork.Engine;
using Brasswork.Game.Progress;
using EngineCore = Brasswork.Engine.Engine;

namespace Brasswork.Bench;

/// <summary>
/// Cost of storing and loading a full progress record (every lock of the shipped catalogue):
/// <see cref="Setting.SaveProgress"/>, and reading it back (Base64, NRBF, migration check and
/// camouflage repair). Targets: save at most 50 µs, load at most 200 µs.
/// </summary>
public static class SaveBench
{
    public const double SaveTargetMicroseconds = 50;
    public const double LoadTargetMicroseconds = 200;

    public static void Run(int iterations = 20_000)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brasswork-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new EngineCore(new EngineOptions
            {
                ExceptionPolicy = ExceptionPolicy.Throw,
                BuildList = [new DelegateSceneBuilder("Range", _ =>
                    new SceneObject("Setting").AddComponent<Setting>(s => s.db = DataBase.CreateDefault()))],
            });
            // The store must be attached before the scene loads, since the record's text is read
            // back from it right afterwards.
            engine.AttachPrefs(new PrefsStore(folder));
            engine.Scenes.LoadScene("Range");
            var setting = Setting.Instance ?? throw new InvalidOperationException("the bench scene has no Setting");
            var text = engine.Prefs.GetString(Setting.DATA_KEY);

            var save = Measure(iterations, () => setting.SaveProgress());
            // Decodes a new record on each call, so the upgrade starts from the same stored state
            // every time.
            var load = Measure(iterations, () =>
            {
                var record = PrefsSerializer.Decode<DataSave>(text)!;
                setting.UpgradeLoaded(record);
            });

            Console.WriteLine($"Progress record: {setting.ds.itemLockList.Count} lock entries, {text.Length} Base64 characters");
            Report("save (SaveProgress)", save, SaveTargetMicroseconds);
            Report("load (Base64 + NRBF + migration check)", load, LoadTargetMicroseconds);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly record struct Result(double MeanMicroseconds, double BestBatchMicroseconds, double BytesPerOp);

    private static Result Measure(int iterations, Action op)
    {
        // Warm up long enough for tiered compilation to replace the first-pass code (it waits ~100 ms).
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1_000) op();
        // Clears the warm-up's garbage so its collection is less likely to fall into the timed
        // batches.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        const int batches = 20;
        // The default 20,000 iterations give 20 batches of 1,000. Fewer than 20 still run one call
        // a batch, so the divisors below use the real count.
        int perBatch = Math.Max(1, iterations / batches);
        double best = double.MaxValue;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++) op();
            // The fastest batch shows the cost with the least disturbance, while the mean includes
            // pauses and collections.
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / perBatch);
        }
        double mean = total.Elapsed.TotalMicroseconds / (batches * perBatch);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)(batches * perBatch);
        return new Result(mean, best, bytes);
    }

    private static void Report(string name, Result r, double target)
    {
        // The mean alone decides, and meeting the target exactly counts as within.
        var verdict = r.MeanMicroseconds <= target ? "within" : "OVER";
        Console.WriteLine($"{name}: mean {r.MeanMicroseconds:F1} µs, best batch {r.BestBatchMicroseconds:F1} µs, {r.BytesPerOp / 1024:F1} KiB allocated per call; target {target:F0} µs ({verdict})");
    }
}
