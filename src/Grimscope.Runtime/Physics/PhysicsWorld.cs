using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grimscope.Runtime.Physics;

/// <summary>
/// The engine's 3D physics, on Jitter2. Colliders, bodies and joints join it when they are enabled.
///
/// Each frame, before the frame updates, it runs fixed steps of <see cref="FixedDeltaTime"/> on scaled
/// time (none while the time scale is 0), at most <see cref="MaxStepsPerFrame"/> of them; a longer
/// stall is dropped rather than caught up. One step:
/// 1. brings the simulation in line with the components (new or removed bodies, shapes, joints);
/// 2. moves static colliders and kinematic bodies to their nodes (kinematic ones by velocity, so they push);
/// 3. steps Jitter (sub-steps keep ragdoll joints tight; one step without them while no dynamic body is awake);
/// 4. finds trigger overlaps and calls <see cref="Component.OnTriggerEnter"/> on both objects for each
///    pair that started touching.
/// After the steps, dynamic bodies write their poses to their nodes, parents before children.
///
/// Triggers never push: their pairs are dropped in the broad phase (with pairs of layers that do not meet
/// and of bodies joined by a joint), and every step each trigger's overlaps are tested here instead, so
/// a trigger also meets static colliders and sleeping bodies.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private const float TeleportDistance = 2f;

    private readonly World _world;
    private readonly HashSet<Collider> _colliders = new();
    private readonly List<Collider> _colliderOrder = new();
    private readonly HashSet<RigidBody> _bodies = new();
    private readonly List<Joint> _joints = new();
    private readonly List<BodyEntry> _entries = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(ulong, ulong)> _jointedPairs = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private HashSet<(Collider A, Collider B)> _touching = new();
    private HashSet<(Collider A, Collider B)> _touchingNext = new();
    private readonly List<(Collider A, Collider B)> _newContacts = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;
    private bool _dirty;
    private bool _entriesUnsorted;
    private double _accumulator;
    private int _substeps = 2;
    private int _nextColliderId;

    public PhysicsWorld()
    {
        _world = new World { SubstepCount = 2, SolverIterations = (6, 2), Gravity = new JVector(0f, -9.81f, 0f) };
        // Pairs that never push are dropped before their shapes are tested, not after (the costly part).
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = null;
        Array.Fill(_layerCollisions, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
        TrimPairSet(_world.DynamicTree, TrimmedPairSlots);
    }

    /// <summary>Slots of the broad phase's pair set at the start: room for half as many pairs before it grows.</summary>
    internal const int TrimmedPairSlots = 2048;

    /// <summary>Slots of the broad phase's pair set now.</summary>
    internal int PairSlots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>
    /// Jitter walks every slot of its broad-phase pair set each step, and the set starts at 16384 slots
    /// however few pairs a scene has (a level has a few hundred): the walk alone was a tenth of a headless
    /// frame. The set is an open-addressed table that grows by doubling when half full, so starting it
    /// smaller only changes when it grows. Its fields are Jitter's own (version 2.13); should they not be
    /// found, the set is left as it is.
    /// </summary>
    private static void TrimPairSet(DynamicTree tree, int slots)
    {
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(tree);
        var field = set?.GetType().GetField("Slots", Any);
        if (field?.GetValue(set) is not Array current || tree.HashSetInfo.Count != 0 || current.Length <= slots) return;
        field.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, slots));
    }

    public override int Order => -100;

    /// <summary>Seconds of scaled time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Most steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>Steps run since the engine started.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Sub-steps of a step while a dynamic body is awake. With none awake a step has nothing for them
    /// to refine (kinematic bodies only carry their velocity) and runs as one.</summary>
    public int SubstepCount
    {
        get => _substeps;
        set => _substeps = Math.Max(1, value);
    }

    /// <summary>Bodies and colliders in the simulation (static colliders count once each).</summary>
    public int BodyCount => _entries.Count;

    /// <summary>Whether colliders on the two layers meet (push each other, touch as triggers).</summary>
    public bool LayersCollide(int a, int b) => (_layerCollisions[a & 31] & (1u << (b & 31))) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            _layerCollisions[a & 31] &= ~(1u << (b & 31));
            _layerCollisions[b & 31] &= ~(1u << (a & 31));
        }
        else
        {
            _layerCollisions[a & 31] |= 1u << (b & 31);
            _layerCollisions[b & 31] |= 1u << (a & 31);
        }
    }

    // --- Ray casts ---

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/>, within <paramref name="maxDistance"/>,
    /// on a layer of <paramref name="layerMask"/>; triggers count when <paramref name="includeTriggers"/>.
    /// A collider that holds the origin is not hit. Poses are those of the last physics step.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        hit = default;
        var dir = direction.Length();
        if (dir <= 1e-8f || float.IsNaN(dir) || !(maxDistance > 0f)) return false;
        Sync();
        var unit = direction / dir;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider)) return false;
        hit = new RayHit(collider, origin + unit * lambda, normal.ToV(), lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var c)) return false;
        if ((_rayMask & (1 << c.Layer)) == 0) return false;
        return _rayTriggers || !c.IsTrigger;
    }

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    // --- Membership ---

    internal void Register(Collider c)
    {
        c.World = this;
        if (!_colliders.Add(c)) return;
        c.Id = ++_nextColliderId;
        c.ShapeDirty = true;
        _colliderOrder.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        _colliderOrder.Remove(c);
        Detach(c);
        _touching.RemoveWhere(p => p.A == c || p.B == c);
        _dirty = true;
    }

    internal void Register(RigidBody b)
    {
        b.World = this;
        if (_bodies.Add(b)) _dirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!_bodies.Remove(b)) return;
        if (b.Entry != null) RemoveEntry(b.Entry);
        b.Entry = null;
        _dirty = true;
    }

    internal void Register(Joint j)
    {
        j.World = this;
        if (!_joints.Contains(j)) { _joints.Add(j); _dirty = true; }
    }

    internal void Unregister(Joint j)
    {
        if (!_joints.Remove(j)) return;
        TearDown(j);
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Brings bodies, shapes and joints in line with the live components.</summary>
    internal void Sync()
    {
        if (!_dirty) return;
        _dirty = false;

        foreach (var b in _bodies)
        {
            if (b.Entry != null) continue;
            b.Entry = new BodyEntry(_world, b, b.Node);
            _entries.Add(b.Entry);
            _entriesUnsorted = true;
        }

        foreach (var c in _colliderOrder)
        {
            var owner = FindOwner(c);
            if (owner == null)
            {
                // A static collider keeps its own holder unless it used to belong to a body.
                if (c.Owner is { IsStatic: true } own && !c.ShapeDirty) continue;
                Detach(c);
                owner = new BodyEntry(_world, null, c.Node);
                _entries.Add(owner);
                _entriesUnsorted = true;
            }
            else if (c.Owner == owner && !c.ShapeDirty)
            {
                continue;
            }
            else
            {
                Detach(c);
            }
            Attach(c, owner);
        }

        foreach (var e in _entries)
            if (e.MassDirty && e.Body != null) e.ApplyMass();

        _jointedPairs.Clear();
        foreach (var j in _joints)
        {
            var own = j.GetComponent<RigidBody>()?.Entry;
            var connected = j.ConnectedBody is { IsLive: true } cb ? cb.Entry : null;
            if (own == null || connected == null || own == connected)
            {
                TearDown(j);
                continue;
            }
            if (j.BuiltOwn != own || j.BuiltConnected != connected)
            {
                TearDown(j);
                j.Build(_world, connected.JBody, own.JBody, j.Node.TransformPoint(j.Anchor));
                j.BuiltOwn = own;
                j.BuiltConnected = connected;
            }
            _jointedPairs.Add(PairKey(own.JBody, connected.JBody));
        }

        if (_entriesUnsorted)
        {
            _entries.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            _entriesUnsorted = false;
        }
    }

    private static (ulong, ulong) PairKey(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private static BodyEntry? FindOwner(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
            foreach (var comp in n.Object.Components)
                if (comp is RigidBody { IsLive: true, Entry: not null } rb) return rb.Entry;
        return null;
    }

    private void Attach(Collider c, BodyEntry owner)
    {
        var bodyRotation = owner.Node.Rotation;
        var inv = Quaternion.Inverse(bodyRotation);
        var centre = c.Node.TransformPoint(c.Center);
        var translation = Vector3.Transform(centre - owner.Node.Position, inv);
        var rotation = Quaternion.Normalize(inv * c.Node.Rotation);
        var shape = c.BuildShape(c.Node.LossyScale, translation, rotation);
        owner.JBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        owner.Colliders.Add(c);
        owner.MassDirty = true;
        _shapeOwners[shape] = c;
        c.Shape = shape;
        c.Owner = owner;
        c.ShapeDirty = false;
    }

    private void Detach(Collider c)
    {
        var owner = c.Owner;
        var shape = c.Shape;
        c.Owner = null;
        c.Shape = null;
        c.ShapeDirty = true;
        if (shape != null) _shapeOwners.Remove(shape);
        if (owner == null || owner.Removed) return;
        owner.Colliders.Remove(c);
        if (shape != null && shape.RigidBody == owner.JBody) owner.JBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        owner.MassDirty = true;
        if (owner.IsStatic && owner.Colliders.Count == 0) RemoveEntry(owner);
    }

    private void RemoveEntry(BodyEntry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        foreach (var j in _joints)
            if (j.BuiltOwn == e || j.BuiltConnected == e)
            {
                j.Remove(_world, constraintsStillThere: false);
                j.BuiltOwn = null;
                j.BuiltConnected = null;
            }
        foreach (var c in e.Colliders)
        {
            if (c.Shape != null) _shapeOwners.Remove(c.Shape);
            c.Shape = null;
            c.Owner = null;
            c.ShapeDirty = true;
        }
        e.Colliders.Clear();
        _world.Remove(e.JBody);
        _entries.Remove(e);
        _dirty = true;
    }

    private void TearDown(Joint j)
    {
        if (j.BuiltOwn == null) return;
        j.Remove(_world, constraintsStillThere: !j.BuiltOwn.Removed && !j.BuiltConnected!.Removed);
        j.BuiltOwn = null;
        j.BuiltConnected = null;
    }

    // --- The step ---

    protected internal override void BeforeUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        _accumulator += dt;
        var fixedDt = (double)FixedDeltaTime;
        var steps = 0;
        while (_accumulator + 1e-6 >= fixedDt && steps < MaxStepsPerFrame)
        {
            StepOnce();
            _accumulator -= fixedDt;
            steps++;
        }
        if (_accumulator >= fixedDt) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
    }

    private void StepOnce()
    {
        if (Engine.Profile is { } profile) { StepOnceProfiled(profile); return; }
        Sync();
        var dt = FixedDeltaTime;
        FollowNodes(dt);
        _world.SubstepCount = AnyDynamicAwake() ? _substeps : 1;
        _world.Step(dt, multiThread: false);
        StepCount++;
        WriteBack();
        FindTriggerContacts();
        DispatchTriggerContacts();
    }

    // Awake or waking: a body woken since the last step (made dynamic, pushed) has its island on the active
    // list already, while its own flag may turn on only inside the step.
    private bool AnyDynamicAwake()
    {
        var islands = _world.Islands;
        foreach (var e in _entries)
            if (e.IsDynamic && (e.JBody.IsActive || islands.IsActive(e.JBody.Island))) return true;
        return false;
    }

    /// <summary>The same step as <see cref="StepOnce"/>, stage by stage under a stopwatch (benches).</summary>
    private void StepOnceProfiled(SimulationProfile profile)
    {
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        void Lap(string name)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            profile.Add("physics " + name, now - t);
            t = now;
        }
        Sync();
        Lap("sync");
        var dt = FixedDeltaTime;
        FollowNodes(dt);
        Lap("follow nodes");
        _world.SubstepCount = AnyDynamicAwake() ? _substeps : 1;
        _world.Step(dt, multiThread: false);
        StepCount++;
        Lap(_world.SubstepCount == 1 ? "jitter step, one sub-step" : "jitter step, sub-stepped");
        var timings = _world.DebugTimings;
        for (var i = 0; i < timings.Length; i++)
            profile.Add("  jitter " + (World.Timings)i, (long)(timings[i] * System.Diagnostics.Stopwatch.Frequency / 1000.0));
        t = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteBack();
        Lap("write back");
        FindTriggerContacts();
        Lap("trigger contacts");
        DispatchTriggerContacts();
        Lap("trigger dispatch");
    }

    private void FollowNodes(float dt)
    {
        foreach (var e in _entries)
        {
            var node = e.Node;
            if (!node.IsStale && node.Version == e.SyncedVersion)
            {
                // Unmoved since the last step (most static colliders, a frozen body): a kinematic one stops.
                if (e.IsKinematic && e.JBody.IsActive && (e.JBody.Velocity != JVector.Zero || e.JBody.AngularVelocity != JVector.Zero))
                {
                    e.JBody.Velocity = JVector.Zero;
                    e.JBody.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            var pos = node.Position;
            var rot = node.Rotation;
            if (e.IsKinematic)
            {
                var body = e.JBody;
                var current = body.Position.ToV();
                if (Vector3.DistanceSquared(current, pos) > TeleportDistance * TeleportDistance)
                {
                    body.Position = pos.ToJ();
                    body.Orientation = rot.ToJ();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    body.Velocity = ((pos - current) / dt).ToJ();
                    body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToQ(), rot, dt).ToJ();
                }
            }
            else if (pos != e.SyncedPosition || rot != e.SyncedRotation)
            {
                // Game code moved a static collider or a dynamic body's node: put the body there.
                e.JBody.Position = pos.ToJ();
                e.JBody.Orientation = rot.ToJ();
            }
            e.SyncedPosition = pos;
            e.SyncedRotation = rot;
            e.SyncedVersion = node.Version;
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void WriteBack()
    {
        // Parents first, so a child bone's world pose is set against its parent's new pose.
        foreach (var e in _entries)
        {
            if (!e.IsDynamic) continue;
            var body = e.JBody;
            var pos = body.Position.ToV();
            var rot = body.Orientation.ToQ();
            if (pos == e.SyncedPosition && rot == e.SyncedRotation && !body.IsActive) continue;
            var node = e.Node;
            node.Position = pos;
            node.Rotation = rot;
            e.SyncedPosition = node.Position;
            e.SyncedRotation = node.Rotation;
        }
    }

    // --- Contacts ---

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Anything else is Jitter's to report.
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
        // Jitter itself skips a pair with no awake dynamic body; say so before the look-ups below, as most
        // pairs are of that kind (animated hit zones on the ground, props at rest).
        var ja = shapeA.RigidBody;
        var jb = shapeB.RigidBody;
        if (ja != null && jb != null)
        {
            var dynamicA = ja.MotionType == MotionType.Dynamic;
            var dynamicB = jb.MotionType == MotionType.Dynamic;
            if (!dynamicA && !dynamicB) return false;
            if (!ja.IsActive && !jb.IsActive) return false;
        }
        if (!_shapeOwners.TryGetValue(shapeA, out var a) || !_shapeOwners.TryGetValue(shapeB, out var b)) return false;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        if (shapeA.RigidBody is { } ba && shapeB.RigidBody is { } bb && _jointedPairs.Contains(PairKey(ba, bb))) return false;
        return true;
    }

    // Only pairs with someone to tell are tested: a trigger whose side has a listener meets everything in
    // its box, and a listening collider that is not a trigger meets the triggers in its box. A pair with no
    // listener on either side is never tested, so it is not remembered as touching either: a listener added
    // while such a pair overlaps hears of it on the next step.
    private void FindTriggerContacts()
    {
        _touchingNext.Clear();
        _newContacts.Clear();
        foreach (var c in _colliderOrder)
        {
            if (c.Shape == null || c.Owner == null || !Listens(c)) continue;
            var box = c.Shape.WorldBoundingBox;
            _query.Clear();
            _world.DynamicTree.Query(_query, box);
            foreach (var proxy in _query)
            {
                if (proxy is not RigidBodyShape otherShape || !_shapeOwners.TryGetValue(otherShape, out var other)) continue;
                if (!c.IsTrigger && !other.IsTrigger) continue;
                if (other == c || other.Owner == c.Owner || other.Owner == null) continue;
                if (!LayersCollide(c.Layer, other.Layer)) continue;
                var key = c.Id < other.Id ? (c, other) : (other, c);
                if (_touchingNext.Contains(key)) continue;
                if (!Overlaps(c, other)) continue;
                _touchingNext.Add(key);
                if (!_touching.Contains(key)) _newContacts.Add(key);
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    /// <summary>Whether a contact of this collider would reach a component: one on its object, or on its body's.</summary>
    private static bool Listens(Collider c)
    {
        if (c.Object._triggerListeners > 0) return true;
        var bodyObject = c.Owner?.Body?.Object;
        return bodyObject != null && bodyObject != c.Object && bodyObject._triggerListeners > 0;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var ba = a.Owner!.JBody;
        var bb = b.Owner!.JBody;
        var sa = a.Shape!;
        var sb = b.Shape!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private void DispatchTriggerContacts()
    {
        if (_newContacts.Count == 0) return;
        var batch = _newContacts.ToArray();
        _newContacts.Clear();
        foreach (var (a, b) in batch)
        {
            Deliver(a, b);
            Deliver(b, a);
        }
    }

    private static void Deliver(Collider self, Collider other)
    {
        if (!self.IsLive || !other.IsLive) return;
        Send(self.Object, other);
        var bodyObject = self.AttachedRigidBody?.Object;
        if (bodyObject != null && bodyObject != self.Object) Send(bodyObject, other);
    }

    private static void Send(SceneObject target, Collider other)
    {
        foreach (var comp in target.Components.ToArray())
            if (comp.IsLive) comp.RaiseTriggerEnter(other);
    }

    // --- Lifetime ---

    protected internal override void OnShutdown() => _world.Dispose();
}
