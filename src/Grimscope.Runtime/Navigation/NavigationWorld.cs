using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// Holds the scene's walkable surface and moves its agents, once a frame before the physics step and
/// the frame updates, on scaled time. A scene load drops the surface; the new scene's builder sets its own.
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    private readonly List<NavAgent> _agents = new();
    private NavSurface? _surface;

    public override int Order => -200;

    /// <summary>The walkable surface of the scene (baked when set, if it was not yet).</summary>
    public NavSurface? Surface
    {
        get => _surface;
        set
        {
            if (value is { IsBaked: false }) value.Bake();
            _surface = value;
            foreach (var a in _agents) a.OnSurfaceChanged();
        }
    }

    public IReadOnlyList<NavAgent> Agents => _agents;

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => _agents.Remove(agent);

    protected internal override void BeforeUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f || _surface == null || _agents.Count == 0) return;
        foreach (var a in _agents) a.PlanVelocity(dt, _agents);
        foreach (var a in _agents) a.Move(dt);
        Separate();
        foreach (var a in _agents) a.Settle(dt);
    }

    // Agents that ended up overlapping are pushed apart, each by half, as long as the push keeps them on the surface.
    private void Separate()
    {
        for (var i = 0; i < _agents.Count; i++)
            for (var j = i + 1; j < _agents.Count; j++)
            {
                var a = _agents[i];
                var b = _agents[j];
                var d = new Vector2(b.NextPosition.X - a.NextPosition.X, b.NextPosition.Z - a.NextPosition.Z);
                var min = a.Radius + b.Radius;
                var lenSq = d.LengthSquared();
                if (lenSq >= min * min) continue;
                var len = MathF.Sqrt(lenSq);
                var n = len > MathX.DirectionEpsilon ? d / len : new Vector2(1f, 0f);
                var push = (min - len) * 0.5f;
                a.NudgeBy(new Vector3(-n.X * push, 0f, -n.Y * push));
                b.NudgeBy(new Vector3(n.X * push, 0f, n.Y * push));
            }
    }

    protected internal override void OnSceneUnloading() => _surface = null;
}
