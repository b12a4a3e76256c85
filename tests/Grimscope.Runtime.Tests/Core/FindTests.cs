namespace Grimscope.Runtime.Tests.Core;

/// <summary>Searches of the scene keep their answer only while nothing they could see has changed.</summary>
public class FindTests
{
    private sealed class Marker : Component;

    [Fact]
    public void A_search_asked_again_sees_every_kind_of_change_to_the_scene_in_between()
    {
        var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        var child = engine.CreateObject("child", b.Node);
        Assert.Null(engine.FindObjectOfType<Marker>());

        var onChild = child.AddComponent<Marker>();
        Assert.Same(onChild, engine.FindObjectOfType<Marker>());

        var onA = a.AddComponent<Marker>();
        Assert.Same(onA, engine.FindObjectOfType<Marker>()); // a comes first depth-first
        Assert.Equal([onA, onChild], engine.FindObjectsOfType<Marker>());

        a.SetActive(false);
        Assert.Same(onChild, engine.FindObjectOfType<Marker>());
        Assert.Same(onA, engine.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal([onChild], engine.FindObjectsOfType<Marker>());
        a.SetActive(true);

        b.Node.SiblingIndex = 0; // b, with its child, now before a
        Assert.Same(onChild, engine.FindObjectOfType<Marker>());

        child.Node.SetParent(a.Node);
        Assert.Equal([onA, onChild], engine.FindObjectsOfType<Marker>());

        engine.Step(0.1f); // outside a frame a destroy is at once; inside, it is pending until the frame ends
        engine.Destroy(onA);
        Assert.Same(onChild, engine.FindObjectOfType<Marker>());
        engine.Destroy(child);
        Assert.Null(engine.FindObjectOfType<Marker>());
        Assert.Empty(engine.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void The_array_of_all_found_is_the_callers_own()
    {
        var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var m = engine.CreateObject("m").AddComponent<Marker>();

        var first = engine.FindObjectsOfType<Marker>();
        first[0] = null!;

        Assert.Same(m, engine.FindObjectsOfType<Marker>()[0]);
    }
}
