using BenchmarkDotNet.Attributes;
using Grimscope.Content;
using Grimscope.Content.Levels;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Bench;

/// <summary>
/// Every campaign level headless with the autopilot: the load (scene build and first frame) and 30 s of
/// game time from the load on (1,800 frames at 60 Hz). Simulated speed = 30 s / mean time of the play.
/// </summary>
[MemoryDiagnoser]
public class CampaignLevelBenchmarks
{
    [ParamsSource(nameof(Levels))]
    public int BuildIndex { get; set; }

    public static IEnumerable<int> Levels() => CampaignPlans.All.Select(p => p.BuildIndex);

    [Benchmark(Description = "load")]
    public int Load()
    {
        using var host = Host();
        host.LoadScene(BuildIndex);
        host.Step();
        return host.Engine.Time.FrameCount;
    }

    [Benchmark(Description = "load and 30 s of play")]
    public int Play()
    {
        using var host = Host();
        host.LoadScene(BuildIndex);
        host.RunFor(30f);
        return host.Engine.Time.FrameCount;
    }

    private static HeadlessHost Host()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 1, Log = new(echo: false) });
        var host = new HeadlessHost(engine);
        engine.InputSource = new Content.Autopilot.Autopilot(engine);
        return host;
    }
}
