using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Wall time of each pass of a frame (engine step, texture cameras, scene, grade, interface, present),
/// summed over the frames it sees. Each pass boundary waits for the GPU (glFinish), so a pass is charged
/// with its own drawing rather than the next one's; that wait costs a little, so it runs only on request.
/// </summary>
public sealed class FrameProfile : Grimscope.Runtime.Rendering.IFrameProfileReport
{
    private readonly Dictionary<string, double> _ms = new();
    private readonly Dictionary<string, double> _cpuMs = new();
    private double _cpuStart;
    private readonly List<string> _order = new();
    private readonly Stopwatch _watch = new();
    private readonly unsafe delegate* unmanaged<void> _finish;
    private string? _current;
    private int _frames;

    public unsafe FrameProfile()
    {
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var f))
            _finish = (delegate* unmanaged<void>)f;
    }

    /// <summary>Ends the running pass (if any) and starts <paramref name="pass"/>.</summary>
    public unsafe void Begin(string? pass)
    {
        if (_finish != null) _finish();
        if (_current != null)
        {
            if (!_ms.ContainsKey(_current)) { _ms[_current] = 0; _cpuMs[_current] = 0; _order.Add(_current); }
            _ms[_current] += _watch.Elapsed.TotalMilliseconds;
            _cpuMs[_current] += Hosting.ThreadClock.Milliseconds() - _cpuStart;
        }
        _current = pass;
        _cpuStart = Hosting.ThreadClock.Milliseconds();
        _watch.Restart();
    }

    public void EndFrame()
    {
        Begin(null);
        _frames++;
    }

    public void Reset()
    {
        _ms.Clear();
        _cpuMs.Clear();
        _order.Clear();
        _frames = 0;
    }

    public string TakeSummary()
    {
        var summary = Summary() + "; " + CpuSummary();
        Reset();
        return summary;
    }

    public string Summary() =>
        "profile: " + string.Join(", ", _order.Select(p => FormattableString.Invariant($"{p} {_ms[p] / Math.Max(1, _frames):0.00} ms")));

    /// <summary>The same passes by the main thread's own CPU time (what the driver compiles and the draw calls cost, apart from waiting on its workers).</summary>
    public string CpuSummary() =>
        "main thread's cpu: " + string.Join(", ", _order.Select(p => FormattableString.Invariant($"{p} {_cpuMs[p] / Math.Max(1, _frames):0.00} ms")));
}
