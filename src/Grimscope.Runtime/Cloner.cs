/*
 * Cloning runs in passes inside one build scope. CloneTree first rebuilds the object hierarchy,
 * then a bare copy of each component is made, and both steps record original and clone in a
 * CloneMap. With the map complete, CopyData fills the copies and redirects references through it.
 * The copies are then attached and given OnCloned. Their creation hooks wait until the outermost
 * build scope closes, so they see filled fields and the whole hierarchy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Grimscope.Runtime;

/// <summary>
/// Deep-clones a subtree of scene objects. Each component of the clone is a new instance (so its
/// private state starts fresh from its initialisers) that receives a copy of the original's data:
/// public fields, auto-property values and fields marked <see cref="CopyOnInstantiateAttribute"/>.
/// References (alone, in arrays or in lists) to objects, nodes or components inside the subtree are
/// redirected to the clones; arrays and lists are copied so clones never share them. Everything else
/// (materials, clips, prefabs, outside objects) is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds only reflection metadata, no engine state, so engines can share it; the concurrent
    /// dictionary allows that from several threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(Engine engine, SceneObject original, Node? parent)
    {
        var map = new CloneMap();
        SceneObject root;
        using (engine.BuildScope())
        {
            root = CloneTree(engine, original, parent, map, isRoot: true);
            var pairs = Pairs(original, root).ToList();
            var made = new List<(Component Src, Component Copy)>();
            foreach (var (orig, clone) in pairs)
            {
                foreach (var src in orig._components)
                {
                    // A skipped component gets no map entry, so references to it keep pointing at
                    // the original.
                    if (src._destroyed) continue;
                    var copy = (Component)Activator.CreateInstance(src.GetType(), nonPublic: true)!;
                    map.Add(src, copy);
                    made.Add((src, copy));
                    // Must be set before the Enabled assignment below, whose setter reaches the
                    // engine through Object.
                    copy.Object = clone;
                }
            }
            // Needs its own pass: a field of the first component may refer to the last, which is
            // in the map only once the loop above has ended.
            foreach (var (src, copy) in made) CopyData(src, copy, map);
            foreach (var (src, copy) in made)
            {
                // Copied by hand because the flag is a private field of Component, where Fields
                // stops.
                copy.Enabled = src.Enabled;
                copy.Object.AddComponent(copy);
            }
            foreach (var (_, copy) in made) copy.OnCloned(map);
        }
        return root;
    }
    private static SceneObject CloneTree(Engine engine, SceneObject src, Node? parent, CloneMap map, bool isRoot)
    {
        var obj = engine.CreateObject(src.Name, parent);
        obj.Tag = src.Tag;
        obj.Layer = src.Layer;
        if (!src.ActiveSelf) obj.SetActive(false);
        obj.Node.LocalPosition = src.Node.LocalPosition;
        obj.Node.LocalRotation = src.Node.LocalRotation;
        obj.Node.LocalScale = src.Node.LocalScale;
        // For example, a source at local (1,0,0) under an unrotated, unscaled parent at (5,0,0)
        // yields a root clone at (6,0,0). Scale stays the local value.
        if (isRoot && parent == null && !src.IsPrefab)
        {
            // A clone of a scene object keeps its world placement.
            obj.Node.Position = src.Node.Position;
            obj.Node.Rotation = src.Node.Rotation;
        }
        map.Add(src, obj);
        map.Add(src.Node, obj.Node);
        foreach (var child in src.Node.Children)
            CloneTree(engine, child.Object, obj.Node, map, isRoot: false);
        return obj;
    }

    /// <summary>
    /// Pairs the two trees by child index, parent first, so it relies on CloneTree having added the
    /// children in source order.
    /// </summary>
    private static IEnumerable<(SceneObject, SceneObject)> Pairs(SceneObject a, SceneObject b)
    {
        yield return (a, b);
        for (var i = 0; i < a.Node.ChildCount; i++)
            foreach (var p in Pairs(a.Node.GetChild(i).Object, b.Node.GetChild(i).Object))
                yield return p;
    }

    private static void CopyData(Component src, Component dst, CloneMap map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, value == null ? null : MapValue(value, map));
        }
    }

    private static object MapValue(object value, CloneMap map)
    {
        switch (value)
        {
            case SceneObject or Node or Component:
                return map.Map(value);
            case Array arr:
                var copy = (Array)arr.Clone();
                // Value-type elements are complete after Clone; references inside struct elements
                // are not remapped.
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.Contains(e)) copy.SetValue(map.Map(e), i);
                    }
                }
                return copy;
            // Only an exact List<> is copied, and one level deep: a dictionary, or a list nested
            // in this one, stays shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) newList.Add(e != null && map.Contains(e) ? map.Map(e) : e);
                return newList;
            default:
                return value;
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type omits private fields of its bases, hence the walk up.
        // Stopping before Component keeps the copy's own Object and lifecycle flags.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // In DollyTrack this selects Waypoints and Looped but not _samples, so a cloned
                // track builds its samples afresh.
                var isAutoProperty = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.IsPublic || isAutoProperty || f.IsDefined(typeof(CopyOnInstantiateAttribute)))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
