using System.Reflection;
using Grimscope.Desktop.Hosting;
using Grimscope.Desktop.Rendering;

namespace Grimscope.Desktop.Tests;

/// <summary>What the boot's warm-up of the drawing code compiles ahead: the code a level's first drawn frames meet.</summary>
public class DrawingCodeWarmUpTests
{
    private enum Pass { Sky, Opaque }

    /// <summary>A stand-in for a renderer: collections of its own value types in fields and locals, a closure, an iterator.</summary>
    private sealed class Drawer
    {
        private readonly HashSet<Pass> _drawn = new();

        public int Sort(List<(float Depth, string Name)> items)
        {
            var order = new Dictionary<(int, Pass), long>();
            var offset = _drawn.Count;
            items.Sort((a, b) => a.Depth.CompareTo(b.Depth) + offset);
            return order.Count;
        }

        public IEnumerable<Pass> Passes()
        {
            yield return Pass.Sky;
        }

        public T Echo<T>(T value) => value;
    }

    private abstract class Pass2
    {
        public abstract void Draw();
    }

    [Theory]
    [InlineData(typeof(Drawer), "Sort")]
    [InlineData(typeof(HashSet<Pass>), "Add")]
    [InlineData(typeof(HashSet<Pass>), "AddIfNotPresent")]
    [InlineData(typeof(Dictionary<(int, Pass), long>), "TryInsert")]
    [InlineData(typeof(List<(float Depth, string Name)>), "Sort")]
    [InlineData(typeof(List<(float Depth, string Name)>.Enumerator), "MoveNext")]
    public void Takes_the_methods_of_a_type_and_of_the_closed_collections_it_uses(Type owner, string method)
    {
        var methods = DrawingCodeWarmUp.Methods([typeof(Drawer)]).ToList();
        Assert.Contains(methods, m => m.DeclaringType == owner && m.Name == method);
    }

    [Fact]
    public void Takes_closures_and_iterators_but_no_open_generic_or_abstract_method()
    {
        var types = typeof(Drawer).GetNestedTypes(BindingFlags.NonPublic).Append(typeof(Drawer)).Append(typeof(Pass2));
        var methods = DrawingCodeWarmUp.Methods(types).ToList();
        Assert.Contains(methods, m => m.DeclaringType!.Name.Contains("<>c", StringComparison.Ordinal) && m.Name.Contains("Sort", StringComparison.Ordinal));
        Assert.Contains(methods, m => m.DeclaringType!.Name.Contains("Passes", StringComparison.Ordinal) && m.Name == "MoveNext");
        Assert.DoesNotContain(methods, m => m.Name == "Echo" || m.Name == "Draw");
        Assert.Equal(methods.Count, methods.Distinct().Count());
    }

    /// <summary>A method of the drawing code that cannot be prepared would be compiled on the main thread in a level's first frames.</summary>
    [Fact]
    public void Every_method_of_the_drawing_code_is_prepared()
    {
        var types = DrawingCodeWarmUp.DrawingTypes(typeof(SceneRenderer).Assembly).Concat(DrawingCodeWarmUp.SharedDrawingTypes).ToList();
        Assert.Contains(typeof(SceneRenderer), types);
        Assert.Contains(typeof(Ui.UiScreenPass), types);
        Assert.Contains(typeof(Grimscope.Runtime.Rendering.MeshCut.Builder), types);
        var methods = DrawingCodeWarmUp.Methods(types).ToList();
        Assert.Equal(methods.Count, DrawingCodeWarmUp.Prepare(types));
    }
}
