using System.Reflection;
using System.Runtime.CompilerServices;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Compiles the drawing code on a thread of its own at boot, behind the logo: every method of the renderer's
/// and the interface pass's types (closures and iterators included) and of the generic collections their fields
/// and locals are made of. A scene's warm-up plays it headless, so it never meets this code; without this, a
/// level's first drawn passes (the rehearsal while it activates) compiled close to a hundred methods on the main
/// thread in one frame, with the lamp cuts in it running as unoptimised first-call code, and on a busy machine
/// that frame took 50 to 110 ms. Precompiled methods are taken as they are by the first call; a method that
/// cannot be prepared ahead is simply left to be compiled on first use.
/// </summary>
public static class DrawingCodeWarmUp
{
    /// <summary>The namespaces whose code draws: everything a frame runs once the engine has stepped.</summary>
    private static readonly string[] Namespaces = ["Grimscope.Desktop.Rendering", "Grimscope.Desktop.Ui"];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts the compiling; the task ends with the number of methods prepared.</summary>
    public static Task<int> Start()
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.SetResult(Prepare(DrawingTypes(typeof(DrawingCodeWarmUp).Assembly).Concat(SharedDrawingTypes))))
        {
            IsBackground = true,
            Name = "drawing code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Drawing code kept in the runtime, where the level builders use it too: the cut of large meshes by lamp reach.</summary>
    public static IEnumerable<Type> SharedDrawingTypes => typeof(MeshCut).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Prepend(typeof(MeshCut));

    /// <summary>The drawing types of <paramref name="assembly"/>, nested ones (closures, iterators) with their outer type.</summary>
    public static IEnumerable<Type> DrawingTypes(Assembly assembly) =>
        assembly.GetTypes().Where(t => Namespaces.Contains(t.Namespace));

    /// <summary>Prepares every method of <paramref name="types"/> and of the closed collection types they use; returns how many were prepared.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        var prepared = 0;
        foreach (var method in Methods(types))
        {
            try
            {
                if (method.DeclaringType is { IsGenericType: true } owner)
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.GetGenericArguments().Select(a => a.TypeHandle).ToArray());
                else
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                prepared++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                // Left to be compiled where it is first called, as it would be without the warm-up.
            }
        }
        return prepared;
    }

    /// <summary>
    /// The methods to prepare: those with a body of each type (not open generic ones), then those of each closed generic
    /// type that the types' fields, method parameters, results and locals are of (a list of value tuples, a set of an enum of ours), with
    /// the generic type's nested ones (its enumerator) closed the same way. Each method once.
    /// </summary>
    public static IEnumerable<MethodBase> Methods(IEnumerable<Type> types)
    {
        var owners = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var type in types)
            if (!type.ContainsGenericParameters && seen.Add(type)) owners.Add(type);
        var own = owners.ToArray();
        foreach (var type in own)
        {
            foreach (var field in type.GetFields(Declared)) AddClosed(field.FieldType, owners, seen);
            foreach (var method in Bodies(type))
            {
                foreach (var parameter in method.GetParameters()) AddClosed(parameter.ParameterType, owners, seen);
                if (method is MethodInfo info) AddClosed(info.ReturnType, owners, seen);
                foreach (var local in SafeLocals(method)) AddClosed(local, owners, seen);
            }
        }
        return owners.SelectMany(Bodies);
    }

    private static IEnumerable<MethodBase> Bodies(Type type) =>
        type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared))
            .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0
                // A delegate's own methods are the runtime's, with nothing to compile.
                && (m.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.Runtime);

    private static IEnumerable<Type> SafeLocals(MethodBase method)
    {
        try
        {
            return method.GetMethodBody()?.LocalVariables.Select(l => l.LocalType) ?? [];
        }
        catch (Exception e) when (e is TypeLoadException or BadImageFormatException or InvalidOperationException or FileNotFoundException)
        {
            return [];
        }
    }

    /// <summary>Adds <paramref name="type"/> (an element type's, for arrays and by-refs) when it is a closed generic type, with its nested generic types.</summary>
    private static void AddClosed(Type type, List<Type> owners, HashSet<Type> seen)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters || !seen.Add(type)) return;
        owners.Add(type);
        var args = type.GetGenericArguments();
        foreach (var arg in args) AddClosed(arg, owners, seen);
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            try
            {
                AddClosed(nested.MakeGenericType(args), owners, seen);
            }
            catch (ArgumentException)
            {
                // A nested type with constraints of its own that these arguments do not meet.
            }
        }
    }
}
