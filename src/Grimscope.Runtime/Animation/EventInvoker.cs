/*
 * Delivers clip events by reflection: Fire finds a method named after the event's operation on
 * each live component, converts the argument and invokes it. Find searches once per component
 * type, name and argument type, and its result is cached. ClipInstance calls Fire while it
 * advances, so receivers run in the middle of that step.
 */
using System.Reflection;

namespace Grimscope.Runtime.Animation;

/// <summary>Calls a clip event's named operation on every live component of an object that has it.</summary>
internal static class EventInvoker
{
    /// <summary>
    /// Failed searches are stored as null, so they are not repeated either.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static void Fire(SceneObject target, AnimationEvent e)
    {
        var found = false;
        var argType = e.Argument?.GetType();
        // Loops over a copy, so a receiver may add or remove components.
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsLive) continue;
            var method = Cache.GetOrAdd((c.GetType(), e.Operation, argType), key => Find(key.Item1, key.Item2, key.Item3));
            if (method == null) continue;
            found = true;
            var ps = method.GetParameters();
            method.Invoke(c, ps.Length == 0 ? null : new[] { Convert(e.Argument, ps[0].ParameterType) });
        }
        if (!found) target.Engine.Log.Warning($"Animation event '{e.Operation}' on '{target.Name}' has no receiver.");
    }

    /// <summary>
    /// Walks up the bases one type at a time, since private base methods are not reported on a
    /// derived type. A matching one-argument method, even on a base, wins over a parameterless one.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? parameterless = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && argType != null && Accepts(ps[0].ParameterType, argType)) return m;
                if (ps.Length == 0) parameterless ??= m;
            }
        return parameterless;
    }

    private static bool Accepts(Type parameter, Type arg) =>
        parameter.IsAssignableFrom(arg) || (IsNumber(parameter) && IsNumber(arg));

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    /// <summary>
    /// ChangeType rounds halves to even, so 2.5f reaches an int parameter as 2.
    /// </summary>
    private static object? Convert(object? value, Type to) =>
        value == null || to.IsInstanceOfType(value) ? value : System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
}
