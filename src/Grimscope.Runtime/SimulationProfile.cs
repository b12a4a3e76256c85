using System.Diagnostics;

namespace Grimscope.Runtime;

/// <summary>
/// Where the frame time goes: stopwatch ticks by phase, by system and by component type (frame and
/// after-frame updates). Off unless a host sets <see cref="Engine.Profile"/>; benches use it to find
/// the hot spots of a headless run.
/// </summary>
public sealed class SimulationProfile
{
    private readonly Dictionary<string, (long Ticks, long Calls)> _entries = new();

    public void Add(string name, long ticks)
    {
        _entries.TryGetValue(name, out var e);
        _entries[name] = (e.Ticks + ticks, e.Calls + 1);
    }

    /// <summary>Entries by total time, most first: name, milliseconds, calls.</summary>
    public IEnumerable<(string Name, double Milliseconds, long Calls)> Entries() =>
        _entries.OrderByDescending(kv => kv.Value.Ticks)
            .Select(kv => (kv.Key, kv.Value.Ticks * 1000.0 / Stopwatch.Frequency, kv.Value.Calls));

    public void Clear() => _entries.Clear();
}
