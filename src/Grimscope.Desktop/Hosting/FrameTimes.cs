namespace Grimscope.Desktop.Hosting;

/// <summary>Collects frame times for the benchmark and sums them up.</summary>
public sealed class FrameTimes
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Average => _ms.Count == 0 ? 0 : _ms.Average();

    /// <summary>The frame time that this share of frames stays at or under (0.99 for p99).</summary>
    public double Percentile(double share)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.OrderBy(x => x).ToArray();
        var i = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public string Summary(string what) =>
        FormattableString.Invariant($"bench: {what}: {Count} frames, average {Average:0.00} ms ({1000.0 / Math.Max(0.001, Average):0} fps), p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {Percentile(1.0):0.00} ms");
}
