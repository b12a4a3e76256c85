/*
 * Times two per-frame costs apart from each other: raising one event on the shared bus, and
 * stepping an engine that holds a thousand components with almost nothing to do. Setup prepares
 * both once, so neither timing includes subscribing or object creation.
 */
using BenchmarkDotNet.Attributes;
using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Bench;

/// <summary>The event bus raise and an idle frame: both sit on every frame's path and must not allocate.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private sealed class Idle : Component
    {
        public int ticks;
        protected override void OnUpdate() => ticks++;
    }

    private EventManager _bus = null!;
    private Engine _engine = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        _bus = EventManager.Instance;
        for (var i = 0; i < 10; i++) _bus.ONBulletShot += () => _heard++;
        for (var i = 0; i < 1000; i++) _engine.CreateObject($"idle {i}").AddComponent<Idle>();
        // Runs one frame up front, so first-frame work of the new components stays out of the
        // timings.
        _engine.Step(1f / 60f);
    }

    [Benchmark(Description = "raise ONBulletShot with 10 subscribers")]
    public void RaiseWithTenSubscribers() => _bus.OnONBulletShot();

    [Benchmark(Description = "one frame of 1,000 idle components")]
    public void StepThousandIdleComponents() => _engine.Step(1f / 60f);
}
