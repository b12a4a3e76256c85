/*
 * Defines how a manager comes to exist and how long it lasts. Instance finds or creates the
 * manager in the current engine, it survives scene loads, and a later duplicate gives way to it.
 * Constructing an engine makes it current, so in each test the engine has to be created before the
 * first lookup.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Tests.Core;

public class SingletonTests
{
    private sealed class Counter : Singleton<Counter>
    {
        public int value;
    }

    /// <summary>
    /// The scenes all share one catalogue name, so tests load them by position, with 0 being the
    /// first builder passed.
    /// </summary>
    private static Engine NewEngine(params SceneBuilder[] scenes)
    {
        var catalogue = new SceneCatalogue();
        foreach (var s in scenes) catalogue.Add("s", s);
        return new Engine(new EngineOptions { Scenes = catalogue, Clock = new ManualClock() });
    }

    [Fact]
    public void Looking_up_a_missing_manager_creates_one_object_named_after_its_type()
    {
        var engine = NewEngine();
        // Has to come before the first use of Instance, because that lookup creates the manager
        // while IsInitialized only reports it.
        Assert.False(EventManager.IsInitialized);
        var bus = EventManager.Instance;
        Assert.Equal("EventManager", bus.Object.Name);
        Assert.Same(bus, EventManager.Instance);
        Assert.True(EventManager.IsInitialized);
        Assert.True(bus.Object.SurvivesSceneLoads);
        Assert.Single(engine.FindObjectsOfType<EventManager>());
    }

    [Fact]
    public void A_duplicate_placed_in_a_later_scene_destroys_itself_and_the_first_keeps_its_state()
    {
        // The duplicate carries 99 and the first is set to 7, so the final value tells which of
        // the two answers the lookup.
        var engine = NewEngine(s => s.Create("first").AddComponent<Counter>(), s => s.Create("second").AddComponent<Counter>(c => c.value = 99));
        engine.Scenes.LoadScene(0);
        var first = Counter.Instance;
        first.value = 7;
        engine.Step(0.1f);

        engine.Scenes.LoadScene(1);
        engine.Step(0.1f);

        Assert.Same(first, Counter.Instance);
        Assert.Equal(7, Counter.Instance.value);
        Assert.Null(engine.FindObject("second"));
    }

    [Fact]
    public void A_manager_placed_in_a_scene_and_looked_up_before_its_creation_hook_keeps_its_scene_data()
    {
        Counter? seen = null;
        var engine = NewEngine(s =>
        {
            s.Create("placed").AddComponent<Counter>(c => c.value = 42);
            // The lookup happens inside the builder, before the load has finished. It has to find
            // the placed component, since a newly created one would have the value 0 instead of
            // 42.
            seen = Counter.Instance;
        });
        engine.Scenes.LoadScene(0);
        engine.Step(0.1f);
        Assert.Equal(42, seen!.value);
        Assert.Same(seen, Counter.Instance);
        Assert.False(seen.IsDestroyed);
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_lookup_makes_a_new_one()
    {
        var engine = NewEngine();
        var first = Counter.Instance;
        first.value = 3;
        engine.Destroy(first.Object);
        // Checked before the second lookup, which would create a replacement and make this true
        // again.
        Assert.False(Counter.IsInitialized);
        var second = Counter.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.value);
    }

    [Fact]
    public void Two_engines_never_share_a_manager()
    {
        var a = NewEngine();
        var busA = EventManager.Instance;
        // The second engine is now the current one, so the next lookup creates its own bus.
        // MakeCurrent then switches back, and the first bus must be found again unchanged.
        var b = NewEngine();
        var busB = EventManager.Instance;
        Assert.NotSame(busA, busB);
        a.MakeCurrent();
        Assert.Same(busA, EventManager.Instance);
        Assert.NotSame(a, b);
    }
}
