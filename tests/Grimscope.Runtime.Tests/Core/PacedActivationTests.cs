/*
 * Drives background scene loads frame by frame and checks how activation is cut into slices, how
 * the host's Prepare step holds the scene back, and what happens when a builder is slow, stuck or
 * throws. NewEngine sets up a small menu scene and a crowded level; LoadLevel makes the menu
 * current and starts the level's load, and StepUntilDone steps until the load ends. Most timing
 * comes from SteppedClock, where time passes only by being read, so slice lengths don't depend on
 * the machine. Pacing has to be set before the load starts stepping.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Runtime.Tests.Core;

/// <summary>Background loads activated a slice per frame, with the host's preparation before the scene goes live.</summary>
public class PacedActivationTests
{
    /// <summary>A clock that moves 1 ms each time it is read, so a slice of N ms is N readings long.</summary>
    private sealed class SteppedClock
    {
        /// <summary>
        /// Counts readings; being raised before use, the first reading is 1 ms.
        /// </summary>
        private int _reads;
        public TimeSpan Read() => TimeSpan.FromMilliseconds(++_reads);
    }

    /// <summary>
    /// Large enough that building the level takes many more clock readings than one 5 ms slice
    /// holds.
    /// </summary>
    private const int Crowd = 40;

    private static Mesh Triangle(string name) =>
        new(name, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [default, default, default], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);

    /// <summary>Scene 0: one recorder; scene 1: a crowd of recorders, each with a mesh, some of them inactive.</summary>
    private static Engine NewEngine(List<string> log, SceneActivationPacing? pacing, Action? duringBuild = null)
    {
        // Scenes are loaded by the order they are added: menu is 0 and level is 1. The recorder's
        // setup callback has to set the log and label before its first lifecycle callback, or that
        // entry would miss the shared log.
        var scenes = new SceneCatalogue()
            .Add("menu", s => s.Create("menu").AddComponent<Recorder>(r => { r.log = log; r.label = "menu"; }))
            .Add("level", s =>
            {
                // A prefab's mesh and material belong to no member of the crowd, yet the
                // preparation test expects them to be collected too.
                var template = s.Engine.CreatePrefab("spawned later");
                template.AddComponent(new MeshRenderer { Mesh = Triangle("spawned shape"), Material = new Material("spawned paint") });
                for (var i = 0; i < Crowd; i++)
                {
                    var o = s.Create($"member {i}");
                    o.AddComponent<Recorder>(r => { r.log = log; r.label = $"m{i}"; });
                    o.AddComponent(new MeshRenderer { Mesh = Triangle($"shape {i}"), Material = new Material($"paint {i}") });
                    // Switches off members 9, 19, 29 and 39, so searches must include inactive
                    // objects to count all 40.
                    if (i % 10 == 9) o.SetActive(false);
                    duringBuild?.Invoke();
                }
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock() });
        // With null pacing the level is built in one frame, which gives the reference run.
        engine.Scenes.Pacing = pacing;
        return engine;
    }

    /// <summary>
    /// The menu is loaded directly and stepped once, so there is a live old scene to replace when
    /// the background load begins.
    /// </summary>
    private static SceneLoadOperation LoadLevel(Engine engine)
    {
        engine.Scenes.LoadScene(0);
        engine.Step(0.1f);
        return engine.Scenes.LoadSceneAsync(1);
    }

    /// <summary>
    /// Returns the number of frames stepped, and with a list given adds the progress after each of
    /// them. The limit of 1000 turns a load that hangs into a failed test.
    /// </summary>
    private static int StepUntilDone(Engine engine, SceneLoadOperation op, List<float>? progress = null)
    {
        var frames = 0;
        while (!op.IsDone)
        {
            Assert.True(++frames < 1000, "the load never finished");
            engine.Step(0.1f);
            progress?.Add(op.Progress);
        }
        return frames;
    }

    [Fact]
    public void A_paced_activation_spreads_the_build_over_frames_and_keeps_the_order_of_a_one_frame_build()
    {
        // The unpaced run comes first and its log is the expected order for the paced one.
        var once = new List<string>();
        var oneFrame = NewEngine(once, pacing: null);
        var op = LoadLevel(oneFrame);
        StepUntilDone(oneFrame, op);
        // One frame past the end brings the first frame of the live scene into the log; the paced
        // run gets the same extra step, or the logs would differ.
        oneFrame.Step(0.1f);

        var paced = new List<string>();
        var clock = new SteppedClock();
        // At 1 ms a reading, a 5 ms slice ends after about five readings.
        var engine = NewEngine(paced, new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(5), Clock = clock.Read });
        op = LoadLevel(engine);
        var progress = new List<float>();
        StepUntilDone(engine, op, progress);
        // Read before the extra step below, so it describes the load that has just ended.
        var activating = engine.Scenes.ActivationFrames;
        engine.Step(0.1f);

        Assert.Equal(once, paced);
        // Two checkpoints an object (its creation and its recorder's) and a mesh renderer: far more than one 5 ms slice.
        Assert.True(activating >= 10, $"activated in {activating} frames");
        Assert.Equal(progress.OrderBy(p => p), progress); // the bar never goes back
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(Crowd, engine.FindObjectsOfType<Recorder>(includeInactive: true).Count());
    }

    [Fact]
    public void While_a_scene_activates_the_frames_are_held_and_the_old_scene_is_gone_from_the_first_slice()
    {
        var log = new List<string>();
        var clock = new SteppedClock();
        var engine = NewEngine(log, new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(5), Clock = clock.Read });
        // Made before the menu loads and marked to survive, the keeper lives through both loads
        // and shows whether updates run during activation.
        var keeper = engine.CreateObject("keeper");
        keeper.MarkSurviveSceneLoads();
        keeper.AddComponent<Recorder>(r => { r.log = log; r.label = "keeper"; });
        var op = LoadLevel(engine);
        while (!engine.Scenes.ActivationArmed) engine.Step(0.1f);
        Assert.NotNull(engine.FindObject("menu")); // the frame the host keeps as its picture still shows the old scene

        // The first step after arming starts the activation: the menu is gone and the new index
        // counts already, though the level is not finished.
        engine.Step(0.1f);
        Assert.True(engine.Scenes.IsActivating);
        Assert.Null(engine.FindObject("menu"));
        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
        var time = engine.Time.GameTime;
        // Cleared so that an update found afterwards can only have come from the held frames.
        log.Clear();
        while (engine.Scenes.IsActivating) engine.Step(0.1f);

        // Game time must not move while frames are held, although each Step was given 0.1.
        Assert.Equal(time, engine.Time.GameTime);
        Assert.DoesNotContain("keeper:update", log);
        Assert.True(op.IsDone);
        engine.Step(0.1f);
        Assert.Contains("keeper:update", log);
        // One ordinary frame of 0.1 has passed since going live; the held frames must not count.
        Assert.Equal(0.1f, engine.Time.TimeSinceSceneLoad, 4);
    }

    [Fact]
    public void The_scene_goes_live_only_once_the_host_has_prepared_every_mesh_and_texture_it_draws()
    {
        var clock = new SteppedClock();
        var uploaded = new List<object>();
        var uploadsPerFrame = new List<int>();
        // Both variables are captured by Prepare before they have a value. The engine is assigned
        // once the pacing exists and before anything is stepped; the queue is made in the first
        // Prepare call.
        BudgetedQueue<object>? queue = null;
        Engine? engine = null;
        var pacing = new SceneActivationPacing
        {
            SliceBudget = TimeSpan.FromMilliseconds(50),
            Clock = clock.Read,
            Prepare = () =>
            {
                // Assets are collected once, on the first call. The later asserts find every crowd
                // mesh among the uploads, so that call has to come after the whole level is built.
                if (queue == null)
                {
                    var assets = SceneAssets.Collect(engine!);
                    queue = new BudgetedQueue<object>(assets.Meshes.Cast<object>().Concat(assets.Textures), uploaded.Add, TimeSpan.FromMilliseconds(4), clock.Read);
                }
                var before = uploaded.Count;
                var done = queue.Run();
                uploadsPerFrame.Add(uploaded.Count - before);
                // The share done is the answer to the engine: below 1 the scene waits and Prepare
                // is called again in a later frame.
                return done;
            },
        };
        engine = NewEngine(new List<string>(), pacing);
        var op = LoadLevel(engine);
        var goneLive = false;
        op.Completed += _ => goneLive = true;
        while (!op.IsDone)
        {
            engine.Step(0.1f);
            // While the operation is unfinished, Completed must not have been raised.
            if (!op.IsDone) Assert.False(goneLive);
        }

        var drawn = engine.FindObjectsOfType<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!).ToList();
        Assert.Equal(Crowd, drawn.Count);
        Assert.Contains(uploaded, m => m is Mesh { Name: "spawned shape" }); // what the scene clones later draws at once too
        Assert.All(drawn, m => Assert.Contains(m, uploaded));
        // An object uploaded twice would make the distinct count smaller.
        Assert.Equal(uploaded.Count, uploaded.Distinct().Count());
        Assert.True(uploadsPerFrame.Count > 1, "the uploads were not spread over frames");
        // With 1 ms a reading, the 4 ms budget allows at most four uploads a call, and each call
        // must manage at least one.
        Assert.All(uploadsPerFrame, n => Assert.InRange(n, 1, 4));
    }

    /// <summary>The host's preparation takes a level's activation most frames: the bar must move through it, not wait near full.</summary>
    [Fact]
    public void A_long_preparation_moves_the_bar_every_frame_from_well_short_of_full()
    {
        var steps = 0;
        // Reports 1/20, 2/20 and so on, so the twentieth call reaches 1 and ends the preparation.
        var pacing = new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(50), Clock = new SteppedClock().Read, Prepare = () => ++steps / 20f };
        var engine = NewEngine(new List<string>(), pacing);
        var op = LoadLevel(engine);
        var during = new List<float>();
        while (!op.IsDone)
        {
            var before = steps;
            engine.Step(0.1f);
            // Progress is kept only for frames in which Prepare ran, which leaves the build phase
            // out of the comparison.
            if (steps > before) during.Add(op.Progress);
        }

        Assert.Equal(20, during.Count);
        Assert.True(during[0] <= 0.6f, $"the preparation began with the load at {during[0]:P0}");
        // Strictly greater: two equal values in a row already count as a standstill.
        for (var i = 1; i < during.Count; i++) Assert.True(during[i] > during[i - 1], $"the bar stood still at step {i} of the preparation");
    }

    [Fact]
    public void A_budgeted_queue_does_at_least_one_item_a_frame_and_reports_its_share_done()
    {
        var clock = new SteppedClock();
        var done = new List<int>();
        var queue = new BudgetedQueue<int>(Enumerable.Range(0, 10), done.Add, TimeSpan.FromMilliseconds(3), clock.Read);

        // A 3 ms budget covers three items a run, so ten items finish as 3, 6, 9 and 10.
        Assert.Equal(0.3f, queue.Run(), 3);
        Assert.Equal(0.6f, queue.Run(), 3);
        Assert.Equal(0.9f, queue.Run(), 3);
        Assert.Equal(1f, queue.Run());
        Assert.Equal(Enumerable.Range(0, 10), done);

        // A zero budget is spent at once, yet one of the two items is still done, giving 0.5.
        var slow = new BudgetedQueue<int>([1, 2], done.Add, TimeSpan.Zero, clock.Read);
        Assert.Equal(0.5f, slow.Run());
        // An empty queue has no share to work out and must report 1 on its first run, or a host
        // waiting for it would never go on.
        Assert.Equal(1f, new BudgetedQueue<int>([], done.Add, TimeSpan.Zero, clock.Read).Run());
    }

    [Fact]
    public void A_long_computation_inside_a_builder_hands_frames_back_at_its_checkpoints()
    {
        var clock = new SteppedClock();
        var engine = NewEngine(new List<string>(), new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(1000), Clock = clock.Read },
            duringBuild: () =>
            {
                // Each pass reads the clock at least once: a 1000 ms slice holds well under this loop.
                for (var i = 0; i < 100; i++) Engine.BuildCheckpoint();
            });
        var op = LoadLevel(engine);
        StepUntilDone(engine, op);
        Assert.True(engine.Scenes.ActivationFrames >= 4, $"activated in {engine.Scenes.ActivationFrames} frames");
    }

    [Fact]
    public void A_builder_busy_past_its_slice_lets_the_frames_go_on_and_finishes_later()
    {
        // Holds the builder until the test opens it. Step can only return meanwhile if the builder
        // runs on another thread than the one stepping.
        using var gate = new ManualResetEventSlim();
        var scenes = new SceneCatalogue()
            .Add("menu", s => s.Create("menu"))
            .Add("slow", s =>
            {
                s.Create("before the wait");
                gate.Wait(); // no checkpoint in here: a first use of something big
                s.Create("after the wait");
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock() });
        // No clock is given here, because a stepped clock would not move while the builder is
        // blocked.
        engine.Scenes.Pacing = new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(2) };
        engine.Scenes.LoadScene(0);
        var op = engine.Scenes.LoadSceneAsync(1);
        while (!engine.Scenes.ActivationArmed) engine.Step(0.1f);

        for (var i = 0; i < 5; i++) engine.Step(0.1f); // each returns although the builder is stuck
        Assert.True(engine.Scenes.IsActivating);
        Assert.False(op.IsDone);

        // The load can finish only after this; stepping on without it would run into the frame
        // limit.
        gate.Set();
        StepUntilDone(engine, op);
        Assert.NotNull(engine.FindObject("after the wait"));
    }

    [Fact]
    public void A_builder_that_throws_fails_the_frame_that_runs_it()
    {
        var scenes = new SceneCatalogue()
            .Add("menu", s => s.Create("menu"))
            .Add("broken", s =>
            {
                s.Create("first");
                throw new InvalidOperationException("bad scene data");
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock() });
        engine.Scenes.Pacing = new SceneActivationPacing();
        engine.Scenes.LoadScene(0);
        engine.Scenes.LoadSceneAsync(1);

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            // The load needs some frames before its builder runs, so the throw may come from any
            // of these steps.
            for (var i = 0; i < 20; i++) engine.Step(0.1f);
        });
        // The builder's own exception must reach the caller of Step with its type and message, not
        // wrapped in another.
        Assert.Equal("bad scene data", error.Message);
        // The failure must also end the activation and the building state, or the engine would
        // keep holding frames.
        Assert.False(engine.Scenes.IsActivating);
        Assert.False(engine.IsBuilding);
    }
}
