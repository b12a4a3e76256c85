/*
 * Pins down when the engine calls a component's lifecycle methods and in what order. Recorder
 * components write "label:event" lines to a list, and the tests compare that list after stepping
 * the engine by hand. Creation and enabling happen as soon as an object is active, start waits for
 * the next frame, and destruction asked for during a frame is carried out at its end. The last
 * test covers component lookups up and down the tree.
 */
using Grimscope.Runtime.Scenes;

namespace Grimscope.Runtime.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Without an argument the only scene is empty, which suits tests that create their objects
    /// directly on the engine. The scene is number 0, the index the tests load.
    /// </summary>
    private static Engine NewEngine(SceneBuilder? scene0 = null)
    {
        var scenes = new SceneCatalogue().Add("test", scene0 ?? (_ => { }));
        return new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock(), RandomSeed = 1 });
    }

    [Fact]
    public void A_component_built_in_a_scene_gets_its_callbacks_in_lifecycle_order()
    {
        var log = new List<string>();
        Recorder? recorder = null;
        // The callback sets log and label before the component is created, so that "created" can
        // already be recorded.
        var engine = NewEngine(s => recorder = s.Create("a").AddComponent<Recorder>(r => { r.log = log; r.label = "a"; }));
        engine.Scenes.LoadScene(0);
        engine.Step(0.1f);
        engine.Step(0.1f);
        // No frame is running, so the object is destroyed at once and the last two entries appear
        // without another step. The second step above shows that start is not repeated.
        engine.Destroy(recorder!.Object);

        Assert.Equal(
            ["a:created", "a:enabled", "a:start", "a:update", "a:late", "a:update", "a:late", "a:disabled", "a:destroyed"],
            log);
    }

    [Fact]
    public void Fields_set_by_a_scene_builder_are_in_place_when_the_component_is_created()
    {
        // The fields are set after AddComponent has returned, yet the created entry carries the
        // label: inside a scene builder, creation waits until the builder is done.
        var engine = NewEngine(s =>
        {
            var r = s.Create("a").AddComponent<Recorder>();
            r.label = "filled later in the builder";
            r.log = new List<string>();
            r.onUpdate = null;
        });
        engine.Scenes.LoadScene(0);
        var rec = engine.FindObjectOfType<Recorder>()!;
        Assert.Equal("filled later in the builder:created", rec.log[0]);
    }

    [Fact]
    public void An_object_activated_later_is_created_then_and_starts_on_the_next_frame()
    {
        var log = new List<string>();
        var engine = NewEngine();
        var obj = engine.CreateObject("late");
        // The object is switched off before the component is added; on an active object it would
        // be created straight away.
        obj.SetActive(false);
        obj.AddComponent<Recorder>(r => { r.log = log; r.label = "x"; });
        engine.Step(0.1f);
        Assert.Empty(log);

        obj.SetActive(true);
        // Both entries are there before any step, so SetActive makes these calls itself, while
        // start is left to the next frame.
        Assert.Equal(["x:created", "x:enabled"], log);
        engine.Step(0.1f);
        Assert.Equal(["x:created", "x:enabled", "x:start", "x:update", "x:late"], log);

        obj.SetActive(false);
        // Switching off also takes effect at once, without a step.
        Assert.Equal("x:disabled", log[^1]);
    }

    [Fact]
    public void An_object_destroyed_mid_frame_gets_no_further_callbacks_and_is_destroyed_at_the_frame_end()
    {
        var log = new List<string>();
        var engine = NewEngine();
        // The killer is made first and updates first, so the victim is destroyed while its own
        // update in that frame is still to come.
        var killer = engine.CreateObject("killer").AddComponent<Recorder>(r => { r.log = log; r.label = "k"; });
        var victim = engine.CreateObject("victim").AddComponent<Recorder>(r => { r.log = log; r.label = "v"; });
        engine.Step(0.1f);
        // Drops the entries of the first frame, leaving only the one in which the victim is
        // destroyed.
        log.Clear();
        killer.onUpdate = _ => engine.Destroy(victim.Object);

        engine.Step(0.1f);

        // The victim has neither update nor late, and its disabled and destroyed entries come
        // after the killer's late call, at the end of the frame.
        Assert.Equal(["k:update", "k:late", "v:disabled", "v:destroyed"], log);
        Assert.True(victim.Object.IsDestroyed);
        Assert.DoesNotContain(victim, engine.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void A_component_added_during_a_frame_first_updates_on_the_next_frame()
    {
        var log = new List<string>();
        var engine = NewEngine();
        // The spawner writes to a list of its own, so log holds the child's entries alone.
        var spawner = engine.CreateObject("spawner").AddComponent<Recorder>(r => { r.log = new List<string>(); });
        engine.Step(0.1f);
        spawner.onUpdate = s =>
        {
            // Clears itself, so only one child is made; otherwise the next step would add another
            // and its entries to log.
            s.onUpdate = null;
            engine.CreateObject("child").AddComponent<Recorder>(r => { r.log = log; r.label = "c"; });
        };

        engine.Step(0.1f);
        // Creation does not wait for the frame to end, but start and the first update do not join
        // a frame already under way.
        Assert.Equal(["c:created", "c:enabled"], log);
        engine.Step(0.1f);
        Assert.Equal(["c:created", "c:enabled", "c:start", "c:update", "c:late"], log);
    }

    [Fact]
    public void Disabling_a_component_keeps_it_from_updating_and_enabling_it_again_does_not_restart_it()
    {
        var log = new List<string>();
        var engine = NewEngine();
        var r = engine.CreateObject("a").AddComponent<Recorder>(x => { x.log = log; x.label = "a"; });
        engine.Step(0.1f);
        r.Enabled = false;
        // This step adds nothing to the log: after "a:disabled" the next entry is "a:enabled".
        engine.Step(0.1f);
        r.Enabled = true;
        engine.Step(0.1f);

        // "a:start" appears once, so enabling again leads straight to update.
        Assert.Equal(
            ["a:created", "a:enabled", "a:start", "a:update", "a:late", "a:disabled", "a:enabled", "a:update", "a:late"],
            log);
    }

    [Fact]
    public void Lookups_search_children_parents_and_optionally_inactive_objects()
    {
        var engine = NewEngine();
        var root = engine.CreateObject("root");
        var child = engine.CreateObject("child", root.Node);
        var hidden = engine.CreateObject("hidden", child.Node);
        // Hidden is inactive, so its Recorder is found only when inactive objects are asked for.
        hidden.SetActive(false);
        var onHidden = hidden.AddComponent<Recorder>();
        var onChild = child.AddComponent<Recorder>();

        // Root has no Recorder itself, so the search has to go down to the child.
        Assert.Same(onChild, root.GetComponentInChildren<Recorder>());
        Assert.Equal([onChild], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([onChild, onHidden], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        var leaf = engine.CreateObject("leaf", child.Node);
        // Leaf has none either, so the search climbs to the child.
        Assert.Same(onChild, leaf.GetComponentInParent<Recorder>());
        // The search goes upwards only: root has no parent, and the Recorders below it do not
        // count.
        Assert.Null(root.GetComponentInParent<Recorder>());
    }
}
