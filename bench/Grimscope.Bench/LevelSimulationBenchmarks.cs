using BenchmarkDotNet.Attributes;
using Grimscope.Content;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Bench;

/// <summary>
/// Campaign level 1 played headless by the autopilot for 60 s of game time (3,600 frames at 60 Hz),
/// from the scene load on. Simulated speed = 60 s / mean time.
/// </summary>
[MemoryDiagnoser]
public class LevelSimulationBenchmarks
{
    [Benchmark(Description = "level 1, autopilot, 60 s of game time")]
    public int PlayLevelOne()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) });
        using var host = new HeadlessHost(engine);
        engine.InputSource = new Content.Autopilot.Autopilot(engine);
        host.LoadScene(6);
        host.RunFor(60f);
        return engine.Time.FrameCount;
    }
}
