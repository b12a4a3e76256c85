using System.Reflection;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.Storage;

namespace Grimscope.Runtime;

/// <summary>
/// One running game: its objects and components, clock, input, scenes, services and systems, and
/// the frame loop. Every piece of state lives here, so two engines (two tests) never share anything.
///
/// A frame (<see cref="Step"/>) runs, in order:
/// 1. time advance, input poll, and the work other threads posted (<see cref="Post"/>);
/// 2. starts of components that became live since the last frame;
/// 3. systems' BeforeUpdate (fixed physics steps);
/// 4. frame updates, on a copy of the component list (objects added now first run next frame);
/// 5. timed routines, then delayed calls;
/// 6. systems' AfterRoutines (animation, IK pass);
/// 7. after-frame updates;
/// 8. systems' AfterLateUpdate (camera rig, audio);
/// 9. destruction asked for during the frame, then a scene load asked for during the frame;
/// 10. systems' EndFrame.
/// While a paced background load activates (<see cref="SceneManager.Pacing"/>), a step runs only the
/// activation's next slice instead.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Node> _roots = new();
    private readonly List<Node> _prefabRoots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly HashSet<Component> _deferred = new();
    private readonly List<Component> _deferredOrder = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Object, double DueAt)> _timedDestroys = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private Component[] _frameBuffer = new Component[64];
    private EngineSystem[] _systemsSnapshot = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private int _buildDepth;
    private bool _shutDown;
    private StagedActivation? _staged;
    private Queue<Component>? _finishing;
    private int _structureVersion;
    private readonly Dictionary<(Type, bool), (int Version, object? Found)> _findCache = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new SystemClock();
        // A fixed seed unless told otherwise, so a test or a headless run repeats exactly.
        Random = new GameRandom(options.RandomSeed ?? 1);
        Prefs = options.Prefs ?? new MemoryKeyValueStore();
        Log = options.Log ?? new GameLog();
        App = options.App ?? new AppSettings();
        InputSource = options.InputSource ?? new ScriptedInput();
        Services = new ServiceRegistry();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this, options.Scenes ?? new SceneCatalogue());
        MakeCurrent();
    }

    /// <summary>The engine whose frame is running on this thread (or that was made current last).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is current on this thread.");
    public static Engine? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public EngineTime Time { get; } = new();
    public IClock Clock { get; }
    public GameRandom Random { get; }
    public IKeyValueStore Prefs { get; set; }
    public GameLog Log { get; }
    public AppSettings App { get; }
    public ServiceRegistry Services { get; }
    public InputState Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }

    /// <summary>The game's one-per-engine manager instances, by type.</summary>
    public Dictionary<Type, Component> Singletons { get; } = new();

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    public bool IsBuilding => _buildDepth > 0;

    /// <summary>Raised once when the application quits, before the systems shut down.</summary>
    public event Action? Quitting;

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>The roots of the templates the scene instantiates from (never active, never found).</summary>
    public IReadOnlyList<Node> PrefabRoots => _prefabRoots;

    /// <summary>Scene objects and templates made so far (a measure of how far a scene build has come).</summary>
    public long ObjectsCreated { get; private set; }

    // --- Objects ---

    public SceneObject CreateObject(string name, Node? parent = null)
    {
        _staged?.Checkpoint();
        ObjectsCreated++;
        StructureChanged();
        var obj = new SceneObject(this, name, isPrefab: false);
        _roots.Add(obj.Node);
        if (parent != null) obj.Node.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>A template outside the scene: never active or found, only instantiated. It is discarded with the scene.</summary>
    public SceneObject CreatePrefab(string name)
    {
        _staged?.Checkpoint();
        ObjectsCreated++;
        var obj = new SceneObject(this, name, isPrefab: true);
        _prefabRoots.Add(obj.Node);
        return obj;
    }

    /// <summary>Deep-clones <paramref name="original"/> and its subtree. References inside the subtree point to the clones.</summary>
    public SceneObject Instantiate(SceneObject original, Node? parent = null) =>
        Cloner.Clone(this, original, parent);

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null)
    {
        using (BuildScope())
        {
            var clone = Cloner.Clone(this, original, parent);
            clone.Node.Position = position;
            clone.Node.Rotation = rotation;
            return clone;
        }
    }

    /// <summary>Destroys the object and its subtree at the end of this frame (at once outside a frame), or after a delay of scaled time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { _timedDestroys.Add((obj, Time.GameTimeExact + delay)); return; }
        if (!InFrame && !IsBuilding) { DestroyNow(obj); return; }
        if (obj.PendingDestroy) return;
        StructureChanged();
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        if (!InFrame && !IsBuilding) { DestroyComponentNow(component); return; }
        StructureChanged();
        component._pendingDestroy = true;
        _componentDestroyQueue.Add(component);
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.PendingDestroy = true;
        foreach (var c in obj._components) c._pendingDestroy = true;
        foreach (var child in obj.Node.Children) MarkPending(child.Object);
    }

    /// <summary>
    /// Something that a search of the scene could see has changed: an object made, moved, reordered, turned
    /// on or off, or asked to be destroyed, or a component added or asked to be destroyed. The searches
    /// below keep their answers until then, so looking the same thing up every frame walks the scene once.
    /// </summary>
    internal void StructureChanged() => _structureVersion++;

    /// <summary>Finds a component of type T on an object active in the hierarchy (or any object when <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var key = (typeof(T), includeInactive);
        if (_findCache.TryGetValue(key, out var cached) && cached.Version == _structureVersion) return (T?)cached.Found;
        T? found = null;
        foreach (var root in _roots)
        {
            found = FindIn<T>(root, includeInactive);
            if (found != null) break;
        }
        _findCache[key] = (_structureVersion, found);
        return found;
    }

    private static T? FindIn<T>(Node node, bool includeInactive) where T : class
    {
        var obj = node.Object;
        if (obj.IsDestroyed || obj.PendingDestroy) return null;
        if (!includeInactive && !obj.ActiveSelf) return null;
        foreach (var c in obj._components)
            if (c is T t && !c.IsDestroyed) return t;
        foreach (var child in node.Children)
        {
            var hit = FindIn<T>(child, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // Kept under the array type, apart from the single search of the same T.
        var key = (typeof(T[]), includeInactive);
        if (_findCache.TryGetValue(key, out var cached) && cached.Version == _structureVersion) return (T[])((T[])cached.Found!).Clone();
        var list = new List<T>();
        foreach (var root in _roots) CollectIn(root, includeInactive, list);
        var found = list.ToArray();
        _findCache[key] = (_structureVersion, found);
        return (T[])found.Clone();
    }

    private static void CollectIn<T>(Node node, bool includeInactive, List<T> into) where T : class
    {
        var obj = node.Object;
        if (obj.IsDestroyed || obj.PendingDestroy) return;
        if (!includeInactive && !obj.ActiveSelf) return;
        foreach (var c in obj._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in node.Children) CollectIn(child, includeInactive, into);
    }

    /// <summary>The first active object with this name, searched depth-first from the roots.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots.ToArray())
        {
            var n = root.FindDeep(name);
            if (n != null && n.Object.ActiveInHierarchy) return n.Object;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        void Walk(Node n)
        {
            if (!n.Object.ActiveSelf || n.Object.IsDestroyed) return;
            if (n.Object.Tag == tag) found.Add(n.Object);
            foreach (var c in n.Children) Walk(c);
        }
        foreach (var r in _roots.ToArray()) Walk(r);
        return found;
    }

    // --- Build scopes ---

    /// <summary>
    /// While a build scope is open, components added to objects are not created yet; when the last
    /// scope closes they are created (and enabled) in the order they were added. Scene builders and
    /// instantiation run inside one, so creation hooks see filled-in fields and whole hierarchies.
    /// </summary>
    public IDisposable BuildScope()
    {
        _buildDepth++;
        return new ScopeExit(this);
    }

    private sealed class ScopeExit(Engine engine) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            engine.EndBuildScope();
        }
    }

    private void EndBuildScope()
    {
        if (--_buildDepth > 0) return;
        while (_deferredOrder.Count > 0)
        {
            var batch = _deferredOrder.ToArray();
            _deferredOrder.Clear();
            _deferred.Clear();
            foreach (var c in batch) RefreshLive(c);
        }
    }

    // --- Lifecycle plumbing ---

    internal void OnComponentAdded(Component c)
    {
        _staged?.Checkpoint();
        RefreshLive(c);
    }

    internal void OnActivationChanged(SceneObject obj)
    {
        foreach (var c in obj._components.ToArray()) RefreshLive(c);
        foreach (var child in obj.Node.Children.ToArray()) OnActivationChanged(child.Object);
    }

    internal void RefreshLive(Component c)
    {
        if (c._destroyed) return;
        var obj = c.Object;
        var activeInHierarchy = obj.ActiveInHierarchy;
        if (!c._created)
        {
            if (!activeInHierarchy) return;
            if (_buildDepth > 0)
            {
                if (_deferred.Add(c)) _deferredOrder.Add(c);
                return;
            }
            c._created = true;
            if (TypeInfoCache.Get(c.GetType()).HasUpdate) _updaters.Add(c);
            if (TypeInfoCache.Get(c.GetType()).HasLateUpdate) _lateUpdaters.Add(c);
            c.RaiseCreated();
            if (c._destroyed) return;
            activeInHierarchy = obj.ActiveInHierarchy;
        }
        var shouldBeLive = c.Enabled && activeInHierarchy && !obj.IsDestroyed;
        if (shouldBeLive && !c._live)
        {
            c._live = true;
            if (!c._started) _pendingStart.Add(c);
            c.RaiseEnabled();
        }
        else if (!shouldBeLive && c._live)
        {
            c._live = false;
            c.RaiseDisabled();
        }
        if (!activeInHierarchy) Routines.StopAllOf(c);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        StructureChanged();
        var all = new List<SceneObject>();
        Collect(obj.Node, all);
        // Disable everything first, then destroy, so no destroy hook sees a half-live subtree.
        foreach (var o in all)
            foreach (var c in o._components)
                if (c._live) { c._live = false; c.RaiseDisabled(); }
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) FinishComponent(c);
            o.IsDestroyed = true;
        }
        if (obj.Node.Parent != null) obj.Node.Parent.RemoveChildInternal(obj.Node);
        else { _roots.Remove(obj.Node); _prefabRoots.Remove(obj.Node); }
        obj.Node.DetachForDestroy();
    }

    private static void Collect(Node n, List<SceneObject> into)
    {
        into.Add(n.Object);
        foreach (var c in n.Children) Collect(c, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        StructureChanged();
        if (c._live) { c._live = false; c.RaiseDisabled(); }
        FinishComponent(c);
        if (c.Object._components.Remove(c) && Component.HearsTriggers(c.GetType())) c.Object._triggerListeners--;
    }

    private void FinishComponent(Component c)
    {
        if (c._destroyed) return;
        Routines.StopAllOf(c);
        DelayedCalls.CancelAll(c);
        var wasCreated = c._created;
        c._destroyed = true;
        c._live = false;
        if (wasCreated) c.RaiseDestroyed();
        foreach (var entry in Singletons.Where(kv => kv.Value == c).ToArray()) Singletons.Remove(entry.Key);
    }

    internal int RootIndexOf(Node n) => _roots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        StructureChanged();
        if (!_roots.Remove(n)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    internal void AddRoot(Node n)
    {
        StructureChanged();
        if (n.Object.IsPrefab) _prefabRoots.Add(n);
        else _roots.Add(n);
    }

    internal void RemoveRoot(Node n)
    {
        StructureChanged();
        if (!_roots.Remove(n)) _prefabRoots.Remove(n);
    }

    /// <summary>Raised when the children of an object were reordered (the interface redraws and re-tests hits in sibling order).</summary>
    public event Action<SceneObject>? HierarchyReordered;

    internal void NotifyHierarchyReordered(SceneObject obj) => HierarchyReordered?.Invoke(obj);

    // --- Systems ---

    /// <summary>The system of type T, added on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? TryGetSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (_systemsByType.ContainsKey(system.GetType()))
            throw new InvalidOperationException($"{system.GetType().Name} is already added.");
        system.Engine = this;
        _systemsByType[system.GetType()] = system;
        var index = _systems.FindIndex(s => s.Order > system.Order);
        if (index < 0) _systems.Add(system);
        else _systems.Insert(index, system);
        _systemsSnapshot = _systems.ToArray();
        system.OnAttached();
        return system;
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>When set, every frame adds its phase, system and component-type times here (benches only).</summary>
    public SimulationProfile? Profile { get; set; }

    // --- The frame ---

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        if (Profile != null) { StepProfiled(unscaledDeltaTime, Profile); return; }
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame.");
        MakeCurrent();
        // A paced scene activation holds the frame: no time passes and nothing runs but its next slice.
        if (Scenes.IsActivating)
        {
            Scenes.StepActivation();
            return;
        }
        InFrame = true;
        try
        {
            Time.Advance(unscaledDeltaTime);
            if (Clock is ManualClock manual) manual.Advance(Time.UnscaledDeltaTime);
            InputSource.Poll(Input, Time.UnscaledDeltaTime);
            RunPosted();

            RunStarts();
            // A snapshot, so a system added during the frame joins from the next frame on.
            var systems = _systemsSnapshot;
            foreach (var s in systems) s.BeforeUpdate();

            RunUpdates(_updaters, late: false);
            Routines.Step();
            DelayedCalls.Step();
            RunTimedDestroys();

            foreach (var s in systems) s.AfterRoutines();
            RunUpdates(_lateUpdaters, late: true);
            foreach (var s in systems) s.AfterLateUpdate();
        }
        finally
        {
            InFrame = false;
        }
        ProcessDestroys();
        Scenes.EndFrame();
        foreach (var s in _systemsSnapshot) s.EndFrame();
    }

    /// <summary>The same frame as <see cref="Step"/>, phase by phase under a stopwatch. Keep the two in step.</summary>
    private void StepProfiled(float unscaledDeltaTime, SimulationProfile profile)
    {
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame.");
        MakeCurrent();
        InFrame = true;
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        void Lap(string name)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            profile.Add(name, now - t);
            t = now;
        }
        try
        {
            Time.Advance(unscaledDeltaTime);
            if (Clock is ManualClock manual) manual.Advance(Time.UnscaledDeltaTime);
            InputSource.Poll(Input, Time.UnscaledDeltaTime);
            Lap("input " + InputSource.GetType().Name);
            RunPosted();
            Lap("posted work");

            RunStarts();
            Lap("starts");
            var systems = _systemsSnapshot;
            foreach (var s in systems) { s.BeforeUpdate(); Lap(s.GetType().Name + ".BeforeUpdate"); }

            RunUpdatesProfiled(_updaters, late: false, profile);
            t = System.Diagnostics.Stopwatch.GetTimestamp();
            Routines.Step();
            Lap("routines");
            DelayedCalls.Step();
            Lap("delayed calls");
            RunTimedDestroys();
            Lap("timed destroys");

            foreach (var s in systems) { s.AfterRoutines(); Lap(s.GetType().Name + ".AfterRoutines"); }
            RunUpdatesProfiled(_lateUpdaters, late: true, profile);
            t = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var s in systems) { s.AfterLateUpdate(); Lap(s.GetType().Name + ".AfterLateUpdate"); }
        }
        finally
        {
            InFrame = false;
        }
        ProcessDestroys();
        Lap("destroys");
        Scenes.EndFrame();
        Lap("scene loads");
        foreach (var s in _systemsSnapshot) { s.EndFrame(); Lap(s.GetType().Name + ".EndFrame"); }
    }

    private void RunUpdatesProfiled(List<Component> list, bool late, SimulationProfile profile)
    {
        var batch = list.ToArray();
        foreach (var c in batch)
        {
            if (!c._live || !c._started || c._pendingDestroy) continue;
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            if (late) c.RaiseLateUpdate();
            else c.RaiseUpdate();
            profile.Add((late ? "late " : "update ") + c.GetType().Name, System.Diagnostics.Stopwatch.GetTimestamp() - t);
        }
    }

    /// <summary>
    /// Queues work from any thread to run on the main thread at the start of the next frame (results of
    /// background requests). Work runs in the order it was posted.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Work posted and not yet run.</summary>
    public int PendingPostCount => _posted.Count;

    private void RunPosted()
    {
        // Only what was queued before this frame began; work posted meanwhile waits for the next frame.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--) work();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c._started || c._destroyed) continue;
            if (!c._live) { _pendingStart.Add(c); continue; }
            if (c._pendingDestroy) continue;
            c._started = true;
            c.RaiseStart();
        }
    }

    private void RunUpdates(List<Component> list, bool late)
    {
        var count = list.Count;
        if (count == 0) return;
        if (_frameBuffer.Length < count) _frameBuffer = new Component[Math.Max(count, _frameBuffer.Length * 2)];
        list.CopyTo(_frameBuffer);
        for (var i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            _frameBuffer[i] = null!;
            if (!c._live || !c._started || c._pendingDestroy) continue;
            if (late) c.RaiseLateUpdate();
            else c.RaiseUpdate();
        }
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Time.GameTimeExact + 1e-7;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].DueAt > now) continue;
            var obj = _timedDestroys[i].Object;
            _timedDestroys.RemoveAt(i);
            Destroy(obj);
        }
    }

    internal void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (_updaters.Exists(c => c._destroyed)) _updaters.RemoveAll(c => c._destroyed);
        if (_lateUpdaters.Exists(c => c._destroyed)) _lateUpdaters.RemoveAll(c => c._destroyed);
    }

    /// <summary>Destroys every object not marked to survive, then builds <paramref name="buildIndex"/>.</summary>
    internal void ReplaceScene(int buildIndex, SceneDefinition definition)
    {
        UnloadScene();
        using (BuildScope())
        {
            definition.Build(new SceneContext(this, buildIndex, definition.Name));
        }
        SceneBuilt(buildIndex);
    }

    /// <summary>The first half of a scene load: everything not marked to survive goes; the scene's clock starts.</summary>
    internal void UnloadScene()
    {
        foreach (var s in _systems.ToArray()) s.OnSceneUnloading();
        foreach (var root in _roots.ToArray())
            if (!root.Object.SurvivesSceneLoads) DestroyNow(root.Object);
        foreach (var root in _prefabRoots.ToArray())
            if (!root.Object.SurvivesSceneLoads) DestroyNow(root.Object);
        _timedDestroys.RemoveAll(t => t.Object.IsDestroyed);
        ProcessDestroys();
        Time.SceneLoadTime = Time.GameTimeExact;
    }

    internal void SceneBuilt(int buildIndex)
    {
        foreach (var s in _systems.ToArray()) s.OnSceneLoaded(buildIndex);
    }

    /// <summary>Opens the build scope of a paced build, whose builder stops at its checkpoints.</summary>
    internal void BeginStagedBuild(StagedActivation staged)
    {
        _buildDepth++;
        _staged = staged;
    }

    internal void EndStagedBuild() => _staged = null;

    /// <summary>
    /// For long computations inside a scene builder (a navigation bake): where the build is paced over
    /// frames, hands the frame back once its slice is used up; anywhere else it does nothing.
    /// </summary>
    public static void BuildCheckpoint() => _current?._staged?.Checkpoint();

    /// <summary>
    /// Closes the outermost build scope a slice at a time: the deferred components are created and
    /// enabled in the order and batches of <see cref="EndBuildScope"/>, until <paramref name="sliceOver"/>
    /// (asked after each one). True once none is left.
    /// </summary>
    internal bool EndBuildScopeSlice(Func<bool> sliceOver)
    {
        if (_finishing == null)
        {
            _buildDepth--;
            _finishing = new Queue<Component>();
        }
        while (true)
        {
            if (_finishing.Count == 0)
            {
                if (_deferredOrder.Count == 0)
                {
                    _finishing = null;
                    return true;
                }
                foreach (var c in _deferredOrder) _finishing.Enqueue(c);
                _deferredOrder.Clear();
                _deferred.Clear();
            }
            RefreshLive(_finishing.Dequeue());
            if (sliceOver() && (_finishing.Count > 0 || _deferredOrder.Count > 0)) return false;
        }
    }

    /// <summary>Asks the application to quit; hosts stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raises <see cref="Quitting"/> once and shuts the systems down.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Scenes.AbandonActivation();
        MakeCurrent();
        Quitting?.Invoke();
        foreach (var s in _systems.ToArray()) s.OnShutdown();
        (Prefs as IDisposable)?.Dispose();
    }

    private sealed class TypeInfoCache
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeInfoCache> Cache = new();
        public bool HasUpdate { get; private init; }
        public bool HasLateUpdate { get; private init; }

        public static TypeInfoCache Get(Type t) => Cache.GetOrAdd(t, type => new TypeInfoCache
        {
            HasUpdate = Overrides(type, "OnUpdate"),
            HasLateUpdate = Overrides(type, "OnLateUpdate"),
        });

        private static bool Overrides(Type type, string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }
}
