/*
 * Checks scene replacement on a catalogue of two scenes, each holding one recorder that writes to
 * a shared log. Called between frames, LoadScene takes effect before it returns; called from an
 * update it waits for the end of the frame. LoadSceneAsync goes on only as the engine is stepped,
 * and the caller can hold back its activation.
 */
using Grimscope.Runtime.Scenes;

namespace Grimscope.Runtime.Tests.Core;

public class SceneTests
{
    private static Engine NewEngine(List<string> log)
    {
        var scenes = new SceneCatalogue()
            .Add("zero", s => s.Create("from zero").AddComponent<Recorder>(r => { r.log = log; r.label = "zero"; }))
            .Add("one", s => s.Create("from one").AddComponent<Recorder>(r => { r.log = log; r.label = "one"; }));
        return new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock() });
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_except_objects_marked_to_survive()
    {
        var log = new List<string>();
        var engine = NewEngine(log);
        engine.Scenes.LoadScene(0);
        var keeper = engine.CreateObject("keeper");
        keeper.MarkSurviveSceneLoads();
        // Not marked itself: it must survive because its parent does.
        var keeperChild = engine.CreateObject("kept child", keeper.Node);
        engine.Step(0.5f);

        engine.Scenes.LoadScene(1);

        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
        Assert.Null(engine.FindObject("from zero"));
        Assert.NotNull(engine.FindObject("from one"));
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.Equal(0f, engine.Time.TimeSinceSceneLoad);
        Assert.Contains("zero:destroyed", log);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        var log = new List<string>();
        var engine = NewEngine(log);
        engine.Scenes.LoadScene(0);
        var loader = engine.FindObjectOfType<Recorder>()!;
        engine.Step(0.1f);
        // Drops the entries of loading and of the first frame, leaving only the frame that asks
        // for the load.
        log.Clear();
        loader.onUpdate = _ => engine.Scenes.LoadScene(1);

        engine.Step(0.1f);

        // The old scene still gets its late update before it is torn down. The new one is created
        // and enabled but not started, as no frame of its own has run.
        Assert.Equal(["zero:update", "zero:late", "zero:disabled", "zero:destroyed", "one:created", "one:enabled"], log);
    }

    [Fact]
    public void A_background_load_activates_after_loading_and_only_when_allowed()
    {
        var log = new List<string>();
        var engine = NewEngine(log);
        engine.Scenes.LoadScene(0);
        var op = engine.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        for (var i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.False(op.IsDone);
        // While activation is forbidden, progress stops at 0.9 however many frames pass.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal(0, engine.Scenes.ActiveSceneIndex);

        op.AllowSceneActivation = true;
        // The loading is done by now, so a single step activates the scene.
        engine.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Loading_an_index_outside_the_build_is_refused()
    {
        var engine = NewEngine(new List<string>());
        // With two scenes the valid indices are 0 and 1, so 2 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Scenes.LoadScene(2));
        Assert.Equal(2, engine.Scenes.SceneCount);
    }
}
