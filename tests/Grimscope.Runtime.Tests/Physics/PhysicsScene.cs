/*
 * Sets up an engine with a fixed random seed, a headless host and its physics world for tests,
 * which add boxes through the helpers and dispose the scene to release the host.
 */
using System.Numerics;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

/// <summary>A headless engine stepped at 60 frames a second, with helpers to place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Engine = new Engine(new EngineOptions { RandomSeed = 1 });
        Host = new HeadlessHost(Engine);
        World = Engine.GetSystem<PhysicsWorld>();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string? tag = null)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = layer;
        // Without a tag given, the object keeps the one it was created with.
        if (tag != null) obj.Tag = tag;
        obj.Node.Position = position;
        obj.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return obj;
    }

    /// <summary>
    /// Centred half its height below zero, so the top surface is at Y 0 and reaches 20 each way.
    /// </summary>
    public SceneObject Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    public void Dispose() => Host.Dispose();
}
