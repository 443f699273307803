using System.Diagnostics;
using System.Runtime.InteropServices;
using Brasswork.Desktop.Rendering;
using Raylib_cs;

namespace Brasswork.Bench;

/// <summary>
/// Where a frame's milliseconds go: at each mark the GPU is drained (glFinish; llvmpipe then has
/// shaded everything issued so far) and the time since the previous mark is added to that mark's
/// name. The drains themselves cost a little (tiles stored and loaded again), so the sum runs a
/// bit over a free-running frame; the split is what counts. The processor time of all threads a
/// frame is given too: on a busy machine it moves less than the wall clock.
/// </summary>
internal sealed class PhaseTimer : IRenderProfiler
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, double> _ms = new();
    private readonly List<string> _order = [];
    private double _last;
    private TimeSpan _cpuAtReset;

    public int Frames { get; private set; }

    /// <summary>Starts a frame: what ran since the last mark (present, the loop) goes to "present".</summary>
    public void FrameStart(bool count)
    {
        Mark("present");
        if (count) Frames++;
    }

    public void PhaseEnded(RenderPhase phase) => Mark(phase switch
    {
        RenderPhase.ShadowMap => "shadow map",
        RenderPhase.Clear => "clear",
        RenderPhase.Opaque => "opaque",
        RenderPhase.Sky => "sky",
        RenderPhase.Transparent => "transparent",
        RenderPhase.Post => "post",
        RenderPhase.Overlays => "ui",
        _ => phase.ToString(),
    });

    public void Mark(string name)
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        double now = _clock.Elapsed.TotalMilliseconds;
        if (!_ms.ContainsKey(name))
        {
            _ms[name] = 0;
            _order.Add(name);
        }
        _ms[name] += now - _last;
        _last = now;
    }

    /// <summary>The <paramref name="count"/> dearest marks, "name a.b ms" each.</summary>
    public string Dearest(int count) =>
        Frames == 0 ? "no frames" : string.Join(", ", _ms.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value / Frames:0.0}"));

    public void Reset()
    {
        _ms.Clear();
        _order.Clear();
        Frames = 0;
        _last = _clock.Elapsed.TotalMilliseconds;
        _cpuAtReset = Process.GetCurrentProcess().TotalProcessorTime;
    }

    /// <summary>"phase a.b ms" per phase, in the order first seen, and the total.</summary>
    public string Table()
    {
        if (Frames == 0) return "no frames";
        double total = 0;
        var parts = new List<string>();
        foreach (var name in _order)
        {
            double ms = _ms[name] / Frames;
            total += ms;
            parts.Add($"{name} {ms:0.0}");
        }
        // Work of every thread (llvmpipe's included), which other load on the machine moves less than the wall clock.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtReset).TotalMilliseconds / Frames;
        return $"{string.Join(", ", parts)}; total {total:0.0} ms; cpu {cpu:0} ms a frame";
    }
}
