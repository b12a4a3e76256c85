using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// Walks its object over the scene's <see cref="NavSurface"/> towards <see cref="Destination"/> and turns
/// it to face the way it goes. Each frame it steers along its path corners at up to <see cref="Speed"/>,
/// changing velocity by at most <see cref="Acceleration"/> per second, braking to halt within
/// <see cref="StoppingDistance"/> of the destination; it sidesteps other agents it is about to meet and
/// is pushed apart from any it overlaps. Stopped, it brakes to a halt and keeps its path for
/// <see cref="Resume"/>. Disabled, it leaves its node alone.
/// </summary>
public sealed class NavAgent : Component
{
    private const float AvoidHorizon = 1.5f;
    private const float SameTargetDistance = 0.05f;

    /// <summary>How far (metres) a destination may move from where its path was searched for and still be reached
    /// by bending the path's last leg; further, the path is searched again.</summary>
    private const float RetargetDistance = 1f;

    private readonly List<Vector3> _corners = new();
    private NavigationWorld? _world;
    private int _corner;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _placed;
    private NavSurface? _plannedOn;
    private int _plannedBake;
    private Vector3 _searchedFor;
    private bool _endsShort;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second the node turns towards the way it goes.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.35f;

    /// <summary>Slow down before the destination so as to stop on it rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Stopped agents brake to a halt and stay; their destination and path are kept.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _corners.Count > 1;

    /// <summary>The corners of the current path, from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> Path => _corners;

    /// <summary>Distance still to go along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var pos = Node.Position;
            var total = 0f;
            var prev = pos;
            for (var i = _corner; i < _corners.Count; i++)
            {
                total += Flat(_corners[i] - prev).Length();
                prev = _corners[i];
            }
            return total;
        }
    }

    /// <summary>Where the agent will stand after this frame's move (before it is written to the node).</summary>
    internal Vector3 NextPosition { get; private set; }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not on a surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (_hasDestination && HasPath && Surface is { } surface && surface == _plannedOn && surface.BakeCount == _plannedBake
            && surface.LineWalkable(Node.Position, _corners[_corner]))
        {
            // Asked again for the same spot (a chaser re-aiming at a victim who stands still): the path in hand
            // still leads there while the way to its next corner is open, so the search is not run again.
            if (Vector3.DistanceSquared(target, _destination) < SameTargetDistance * SameTargetDistance) return true;
            // A spot a little way from where the path was searched for (a victim walking on): while the path's
            // last leg can be bent to reach it in a straight line, it is, instead of searching again.
            // A path that could only end short of its spot (the spot is out of reach, on a roof say) ends the
            // same way for a spot that has moved that little: it is kept rather than searched again.
            if (Vector3.DistanceSquared(target, _searchedFor) < RetargetDistance * RetargetDistance && (_endsShort || BendLastLeg(surface, target)))
            {
                _destination = target;
                return true;
            }
        }
        _destination = target;
        _hasDestination = true;
        return Replan();
    }

    // The last leg runs from the corner before the end (or from the agent, on its last leg) to the end.
    private bool BendLastLeg(NavSurface surface, Vector3 target)
    {
        if (!surface.IsWalkable(target)) return false;
        var end = target with { Y = surface.HeightAt(target) };
        var from = _corner >= _corners.Count - 1 ? Node.Position : _corners[^2];
        if (!surface.LineWalkable(from, end)) return false;
        _corners[^1] = end;
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Clears the path; the agent brakes and stays.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _corner = 0;
        _hasDestination = false;
    }

    /// <summary>Puts the agent at a point of the surface at once, keeping its destination.</summary>
    public bool Warp(Vector3 point)
    {
        var surface = Surface;
        if (surface == null || !surface.SamplePosition(point, 5f, out var p)) return false;
        Node.Position = p;
        _velocity = Vector3.Zero;
        _placed = true;
        if (_hasDestination) Replan();
        return true;
    }

    private NavSurface? Surface => (_world ?? Engine.GetSystem<NavigationWorld>()).Surface;

    protected internal override void OnEnabled()
    {
        _world = Engine.GetSystem<NavigationWorld>();
        _world.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _world?.Remove(this);
        _velocity = Vector3.Zero;
    }

    internal void OnSurfaceChanged()
    {
        _placed = false;
        if (_hasDestination) Replan();
    }

    private bool Replan()
    {
        _corners.Clear();
        _corner = 0;
        _plannedOn = null;
        var surface = Surface;
        if (surface == null) return false;
        if (!surface.FindPath(Node.Position, _destination, _corners)) return false;
        _plannedOn = surface;
        _plannedBake = surface.BakeCount;
        _searchedFor = _destination;
        var end = _corners[^1];
        _endsShort = new Vector2(end.X - _destination.X, end.Z - _destination.Z).LengthSquared() > RetargetDistance * RetargetDistance;
        _corner = 1;
        return true;
    }

    // --- The frame, driven by NavigationWorld ---

    internal void PlanVelocity(float dt, List<NavAgent> agents)
    {
        var surface = Surface!;
        var pos = Node.Position;
        if (!_placed)
        {
            if (surface.SamplePosition(pos, 2f, out var onSurface)) Node.Position = pos = onSurface;
            _placed = true;
        }

        var desired = Vector3.Zero;
        if (!IsStopped && HasPath)
        {
            // Corners reached (or passed) fall away.
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).LengthSquared() < 0.01f) _corner++;
            var remaining = RemainingDistance;
            var toGo = remaining - StoppingDistance;
            if (toGo > 0.005f)
            {
                var dir = MathX.NormalizedOrZero(Flat(_corners[_corner] - pos));
                var speed = Speed;
                if (AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * toGo));
                // Never step past the destination in one frame.
                speed = MathF.Min(speed, toGo / dt);
                desired = dir * speed;
                desired = Avoid(desired, pos, agents);
            }
        }
        var change = desired - _velocity;
        var maxChange = Acceleration * dt;
        _velocity = change.LengthSquared() <= maxChange * maxChange ? desired : _velocity + Vector3.Normalize(change) * maxChange;
        _velocity.Y = 0f;
    }

    // Sidestep agents we are about to meet: away from where they will be closest, and to our right,
    // so that two agents meeting head on pass each other instead of pushing forever.
    private Vector3 Avoid(Vector3 desired, Vector3 pos, List<NavAgent> agents)
    {
        var speed = desired.Length();
        if (speed < 1e-4f) return desired;
        var forward = desired / speed;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var steer = Vector3.Zero;
        foreach (var other in agents)
        {
            if (other == this) continue;
            var rel = Flat(other.Node.Position - pos);
            var safe = Radius + other.Radius + 0.1f;
            var reach = safe + speed * AvoidHorizon;
            if (rel.LengthSquared() > reach * reach) continue;
            var relVel = desired - other._velocity;
            var rv2 = relVel.LengthSquared();
            var t = rv2 > 1e-6f ? Math.Clamp(Vector3.Dot(rel, relVel) / rv2, 0f, AvoidHorizon) : 0f;
            var closest = rel - relVel * t;
            var miss = closest.Length();
            if (miss >= safe) continue;
            var urgency = (safe - miss) / safe * (1f - t / AvoidHorizon * 0.5f);
            var away = miss > 1e-3f ? -closest / miss : -right;
            steer += (away + right * 0.6f) * urgency * Speed;
        }
        if (steer == Vector3.Zero) return desired;
        var result = desired + steer;
        var len = result.Length();
        return len > speed && len > 0f ? result / len * speed : result;
    }

    internal void Move(float dt)
    {
        var surface = Surface!;
        var pos = Node.Position;
        var step = _velocity * dt;
        var next = pos + step;
        if (!surface.IsWalkable(next))
        {
            // Slide along whatever blocks us.
            var alongX = pos + new Vector3(step.X, 0f, 0f);
            var alongZ = pos + new Vector3(0f, 0f, step.Z);
            if (surface.IsWalkable(alongX)) { next = alongX; _velocity.Z = 0f; }
            else if (surface.IsWalkable(alongZ)) { next = alongZ; _velocity.X = 0f; }
            else { next = pos; _velocity = Vector3.Zero; }
        }
        NextPosition = next;
    }

    internal void NudgeBy(Vector3 push)
    {
        var p = NextPosition + push;
        if (Surface!.IsWalkable(p)) NextPosition = p;
    }

    internal void Settle(float dt)
    {
        var surface = Surface!;
        var next = NextPosition;
        next.Y = surface.HeightAt(next);
        Node.Position = next;
        var flat = Flat(_velocity);
        if (UpdateRotation && flat.LengthSquared() > 0.01f)
            Node.Rotation = MathX.RotateTowards(Node.Rotation, MathX.LookRotation(flat), AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
