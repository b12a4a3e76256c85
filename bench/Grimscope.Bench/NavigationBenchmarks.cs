using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Bench;

/// <summary>
/// 30 agents on a 60 × 60 field with 40 obstacles, each re-planning to a moving target every 0.15 s
/// (as the zombies do): one operation is 0.15 s of play, 30 path requests and 9 frames of walking.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private Engine _engine = null!;
    private HeadlessHost _host = null!;
    private NavAgent[] _agents = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { RandomSeed = 3 });
        _host = new HeadlessHost(_engine);
        var random = new Random(3);
        var surface = new NavSurface(0.25f, 0.35f).AddGroundRect(new Vector2(-30f), new Vector2(30f));
        for (var i = 0; i < 40; i++)
            surface.AddObstacle(new Vector3(random.NextSingle() * 50f - 25f, 1f, random.NextSingle() * 50f - 25f), new Vector3(1f + random.NextSingle() * 4f, 2f, 1f + random.NextSingle() * 4f), random.NextSingle() * 90f);
        _engine.GetSystem<NavigationWorld>().Surface = surface;
        _agents = new NavAgent[30];
        for (var i = 0; i < 30; i++)
        {
            var obj = _engine.CreateObject($"Zombie{i}");
            obj.Node.Position = new Vector3(-28f + (i % 10) * 1.5f, 0f, -28f + (i / 10) * 1.5f);
            _agents[i] = obj.AddComponent<NavAgent>(a => { a.Speed = 1.2f; a.StoppingDistance = 1f; });
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ThirtyAgentsRepathingEvery150ms()
    {
        // The target walks in a circle on the far side of the field.
        _round++;
        var target = new Vector3(20f + 5f * MathF.Cos(_round * 0.1f), 0f, 20f + 5f * MathF.Sin(_round * 0.1f));
        foreach (var a in _agents) a.SetDestination(target);
        _host.Step(9);
    }
}
