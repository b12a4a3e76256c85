/*
 * Times a physics frame and a set of ray casts over the same seeded scene. Setup builds the ground
 * and boxes, drops the ragdolls in a grid, lets them settle, then draws the rays from the same
 * random generator, so changing the number of boxes also changes the rays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Physics;

namespace Grimscope.Bench;

/// <summary>One frame (one fixed step) of a level-sized scene: 30 ragdolls lying on the ground among 300 static boxes; and 200 shot rays.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Engine _engine = null!;
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { RandomSeed = 7 });
        _host = new HeadlessHost(_engine);
        _world = _engine.GetSystem<PhysicsWorld>();
        var random = new Random(7);
        using (_engine.BuildScope())
        {
            var ground = _engine.CreateObject("Ground");
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200f, 1f, 200f));
            for (var i = 0; i < 299; i++)
            {
                var box = _engine.CreateObject($"Prop{i}");
                box.Node.Position = new Vector3(random.NextSingle() * 160f - 80f, 1f, random.NextSingle() * 160f - 80f);
                box.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f);
                box.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f + random.NextSingle() * 3f, 2f, 1f + random.NextSingle() * 3f));
            }
        }
        // Six columns by five rows, 3 apart: number 8 is in column 2, row 1, and starts at x =
        // -1.5, z = -3.
        for (var i = 0; i < 30; i++)
            BenchRagdoll.Build(_engine, new Vector3((i % 6) * 3f - 7.5f, 1.2f, (i / 6) * 3f - 6f));
        // Gives the ragdolls time to fall and settle, so the frame benchmark doesn't measure the
        // drop.
        _host.RunFor(8f);
        _origins = new Vector3[200];
        _directions = new Vector3[200];
        for (var i = 0; i < 200; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 40f - 20f, 8f, -60f);
            // Before normalising, a ray drops 0.12 per unit of z: from height 8 it reaches the box
            // tops (y = 2) near z = -10 and ground level near z = 6.7, crossing the ragdolls'
            // area.
            _directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.12f, 1f));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWith30RestingRagdollsAnd300StaticColliders() => _host.Step();

    [Benchmark]
    public int TwoHundredRayCasts()
    {
        var hits = 0;
        for (var i = 0; i < _origins.Length; i++)
            if (_world.RayCast(_origins[i], _directions[i], out _, 500f)) hits++;
        return hits;
    }
}
