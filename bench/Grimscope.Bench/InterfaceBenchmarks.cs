using BenchmarkDotNet.Attributes;
using Grimscope.Content;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Bench;

/// <summary>
/// One idle frame of the street level in play at 1280x720, with its whole interface (counters, level
/// controls, the hidden panels) and with every interface canvas switched off: the difference is what
/// the interface costs per frame, and the allocated column should read 0 B with it on.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(true, false)]
    public bool Interface { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) });
        engine.App.ScreenWidth = 1280;
        engine.App.ScreenHeight = 720;
        _host = new HeadlessHost(engine);
        _host.LoadScene(6);
        _host.Step();
        engine.FindObjectOfType<MissionController>()!.StartMission();
        _host.RunFor(2f);
        if (!Interface)
            foreach (var canvas in engine.FindObjectsOfType<Canvas>())
                if (canvas.Node.Parent == null) canvas.Object.SetActive(false);
        _host.RunFor(0.5f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "street level in play, one frame")]
    public void Frame() => _host.Step();
}
