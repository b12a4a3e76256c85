using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime;

/// <summary>
/// The transform of a scene object: a place in the hierarchy (parent, children in sibling order)
/// and a local position, rotation and scale. World values are derived and cached; changing a local
/// value marks the node and its subtree stale.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal;
    private int _worldToLocalVersion = -1;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Node(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Node? Parent { get; private set; }
    public ListView<Node> Children => new(_children);
    public int ChildCount => _children.Count;

    /// <summary>Bumped each time the world matrix is recomputed, so caches can tell when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>True while a change to this node or an ancestor has not yet been folded into its world matrix.</summary>
    internal bool IsStale => _dirty;

    public Node GetChild(int index) => _children[index];

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? Object.Engine.RootIndexOf(this);
        set
        {
            if (Parent == null) { Object.Engine.SetRootIndex(this, value); return; }
            Object.Engine.StructureChanged();
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Parent.Object.OnChildrenReordered();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Node other)
    {
        for (var n = this; n != null; n = n.Parent)
            if (n == other) return true;
        return false;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (or to the root), as its last child.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent.Object.Name}'.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = Object.ActiveInHierarchy;
        Object.Engine.StructureChanged();
        if (Parent != null) Parent._children.Remove(this);
        else Object.Engine.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Object.Engine.AddRoot(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        Object.OnHierarchyActivationMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>, inverted once per pose: the parts that follow a
    /// zombie's bones all ask their shared parent for it every frame.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var toWorld = LocalToWorld;
            if (_worldToLocalVersion != Version)
            {
                Matrix4x4.Invert(toWorld, out _worldToLocal);
                _worldToLocalVersion = Version;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Rig/Hips/Spine").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Object.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the subtree (this node included) for an object named <paramref name="name"/>.</summary>
    public Node? FindDeep(string name)
    {
        if (Object.Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void RemoveChildInternal(Node child) => _children.Remove(child);
    internal void DetachForDestroy() => Parent = null;

    // A stale node always has a stale subtree (a child refreshes its parent first), so marking can stop early.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
        Version++;
    }

    public override string ToString() => $"Node({Object.Name})";
}
