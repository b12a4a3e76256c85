namespace Grimscope.Runtime;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a node in the hierarchy and the
/// components attached to it. Create objects through <see cref="Engine.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();

    /// <summary>Components on this object that override <see cref="Component.OnTriggerEnter"/> (the physics step tests
    /// trigger pairs only where someone listens).</summary>
    internal int _triggerListeners;
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name, bool isPrefab)
    {
        Engine = engine;
        Name = name;
        IsPrefab = isPrefab;
        Node = new Node(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Node Node { get; }

    /// <summary>A template held outside the scene: never active, never found, only instantiated.</summary>
    public bool IsPrefab { get; }

    /// <summary>Kept when a scene is loaded (set on the root of the subtree).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }

    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = Node; n != null; n = n.Parent)
            {
                if (!n.Object._activeSelf || n.Object.IsPrefab) return false;
            }
            return true;
        }
    }

    /// <summary>Active in the hierarchy, counting a prefab template as active (for lookups inside templates).</summary>
    internal bool ActiveIgnoringPrefab
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = Node; n != null; n = n.Parent)
                if (!n.Object._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        Engine.StructureChanged();
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivationMaybeChanged(was);
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void MarkSurviveSceneLoads()
    {
        var root = Node.Root.Object;
        root.SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and fills its fields before the engine delivers its creation.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Object = this;
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Object = this;
        Engine.StructureChanged();
        _components.Add(component);
        if (Component.HearsTriggers(component.GetType())) _triggerListeners++;
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveIgnoringPrefab) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Node.Children)
        {
            if (!includeInactive && !child.Object.ActiveSelf) continue;
            var hit = child.Object.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveIgnoringPrefab) return list.ToArray();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in Node.Children)
            if (includeInactive || child.Object.ActiveSelf) child.Object.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var hit = n.Object.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    internal void OnHierarchyActivationMaybeChanged(bool wasActiveInHierarchy)
    {
        if (ActiveInHierarchy != wasActiveInHierarchy) Engine.OnActivationChanged(this);
    }

    internal void OnChildrenReordered() => Engine.NotifyHierarchyReordered(this);

    public override string ToString() => $"SceneObject({Name})";
}
