namespace Grimscope.Runtime.Rendering;

/// <summary>The desktop's per-pass frame profile (when it runs with one), read and restarted by a benchmark between its phases.</summary>
public interface IFrameProfileReport
{
    /// <summary>The passes' mean times since the last call (or the start), then starts counting afresh.</summary>
    string TakeSummary();
}
