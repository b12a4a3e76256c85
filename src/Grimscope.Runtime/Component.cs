using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Routines;

namespace Grimscope.Runtime;

/// <summary>
/// A behaviour attached to a scene object.
///
/// Lifecycle, in the order the engine delivers it:
/// 1. <see cref="OnCreated"/>: once, when the component first exists on an object that is active in the
///    hierarchy (at once when added; after the whole scene or clone is built when added by a scene
///    builder or by instantiation, so tuning fields are already filled). A component on an inactive
///    object is created when the object is first activated.
/// 2. <see cref="OnEnabled"/>: right after creation when enabled, and every time it becomes live again
///    (component enabled and object active in the hierarchy).
/// 3. <see cref="OnStart"/>: once, at the start of the first frame in which it is live, before any
///    frame update of that frame. A component created during a frame starts in the next frame.
/// 4. Every frame while live: <see cref="OnUpdate"/>; then the timed routines and delayed calls of
///    all components; the animation system with its <see cref="OnInverseKinematics"/> pass; then
///    <see cref="OnLateUpdate"/>.
/// 5. <see cref="OnTriggerEnter"/>: from the physics step, once per new trigger contact.
/// 6. <see cref="OnDisabled"/>: when it stops being live (disabled, object deactivated, or destroyed).
/// 7. <see cref="OnDestroyed"/>: once, when its object (or the component) is destroyed, at the end of
///    the frame in which the destruction was asked for (at once outside a frame).
/// Timed routines stop when the object is deactivated or destroyed; delayed calls stop when the
/// component is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _live;
    internal bool _destroyed;
    internal bool _pendingDestroy;
    internal List<Routine>? _routines;

    public SceneObject Object { get; internal set; } = null!;
    public Node Node => Object.Node;
    public Engine Engine => Object.Engine;
    public EngineTime Time => Object.Engine.Time;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>True once destroyed (or asked to be); a destroyed component must not be used.</summary>
    public bool IsDestroyed => _destroyed || _pendingDestroy || Object.IsDestroyed;

    /// <summary>Live: enabled, created, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsLive => _live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The animation system's inverse-kinematics pass for an animator on this object.</summary>
    protected internal virtual void OnInverseKinematics(int layerIndex) { }

    /// <summary>A collider of this object started touching a trigger, or this object's trigger was touched.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>
    /// Called on each component of a fresh clone after its fields were copied and references into the
    /// cloned subtree were remapped; fix up state that must not be shared with the original here.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // --- Timed routines ---

    /// <summary>Starts a timed routine. It first runs on the next frame.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    // --- Delayed calls ---

    /// <summary>Runs the parameterless operation <paramref name="operation"/> of this component after <paramref name="delay"/> seconds of scaled time.
    /// Earlier pending requests of the same name stay pending.</summary>
    public void Invoke(string operation, float delay) => Engine.DelayedCalls.Schedule(this, operation, delay);

    public void CancelInvoke(string operation) => Engine.DelayedCalls.Cancel(this, operation);
    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);
    public bool IsInvoking(string operation) => Engine.DelayedCalls.IsPending(this, operation);

    internal void RaiseCreated() => OnCreated();
    internal void RaiseEnabled() => OnEnabled();
    internal void RaiseStart() => OnStart();
    internal void RaiseUpdate() => OnUpdate();
    internal void RaiseLateUpdate() => OnLateUpdate();
    internal void RaiseDisabled() => OnDisabled();
    internal void RaiseDestroyed() => OnDestroyed();
    internal void RaiseInverseKinematics(int layer) => OnInverseKinematics(layer);
    internal void RaiseTriggerEnter(Collider other) => OnTriggerEnter(other);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TriggerListenerTypes = new();

    /// <summary>Whether components of this type override <see cref="OnTriggerEnter"/>.</summary>
    internal static bool HearsTriggers(Type type) => TriggerListenerTypes.GetOrAdd(type, t =>
        t.GetMethod(nameof(OnTriggerEnter), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, [typeof(Collider)])?.DeclaringType != typeof(Component));

    public override string ToString() => $"{GetType().Name}({Object?.Name})";
}
