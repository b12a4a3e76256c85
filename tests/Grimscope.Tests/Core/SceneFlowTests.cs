/*
 * Covers moving between scenes and what that does to the event bus. The index rule is tested as a
 * pure function and then through GameManager on the full game. The reload and shutdown tests count
 * handler calls after the bus should have been emptied, with a listener that leaves its own
 * subscription in place.
 */
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Tests.Core;

public class SceneFlowTests
{
    private sealed class StartListener : Component
    {
        /// <summary>
        /// Static because every visit to the scene creates a new component and the count has to
        /// span them; the test resets it before use.
        /// </summary>
        public static int heard;
        /// <summary>
        /// There is no matching unsubscribe, so a subscription that survived a reload would raise
        /// the count above 1.
        /// </summary>
        protected override void OnStart() => EventManager.Instance.ONLevelStart += ONLevelStart;
        private void ONLevelStart() => heard++;
    }

    [Theory]
    [InlineData(4, 15, 5)] // continue after the shooting range
    [InlineData(5, 15, 6)]
    [InlineData(14, 15, 9)] // past the last scene of the build the campaign resumes at 9
    [InlineData(9, 10, 9)]
    [InlineData(5, 0, 6)] // manager not started yet: current + 1
    [InlineData(14, 0, 9)] // not started on the last scene: wraps instead of asking for a scene that does not exist
    public void The_next_scene_follows_build_order_and_wraps_to_nine(int current, int knownCount, int expected)
    {
        // A known count of 0 stands for a manager that has not started, and the build's 15 scenes
        // then set the limit: from 14 the next would be 15, which does not exist, so the result is
        // 9.
        Assert.Equal(expected, GameManager.NextSceneIndex(current, knownCount, buildSceneCount: knownCount == 0 ? 15 : knownCount));
    }

    [Fact]
    public void Open_next_level_from_the_last_scene_of_the_game_opens_scene_nine()
    {
        using var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(14);
        // Reading Instance creates the manager if the scene has none, and the following step lets
        // it start before it is asked for the next level.
        _ = GameManager.Instance;
        host.Step();
        GameManager.Instance.OpenNextLevel();
        Assert.Equal(9, host.Engine.Scenes.ActiveSceneIndex);
        GameManager.Instance.OpenMainMenu();
        Assert.Equal(2, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Reloading_a_level_clears_the_old_subscriptions_so_each_listener_is_registered_once_per_visit()
    {
        var scenes = new SceneCatalogue().Add("level", s => s.Create("listener").AddComponent<StartListener>());
        var engine = new Engine(new EngineOptions { Scenes = scenes, Clock = new ManualClock() });
        StartListener.heard = 0;
        engine.Scenes.LoadScene(0);
        // OnStart runs in a step, not in the load, so each visit needs one to register its
        // listener. Three visits must leave one subscription.
        engine.Step(0.1f);
        GameManager.Instance.ReloadLevel();
        engine.Step(0.1f);
        GameManager.Instance.ReloadLevel();
        engine.Step(0.1f);

        EventManager.Instance.OnONLevelStart();

        Assert.Equal(1, StartListener.heard);
    }

    [Fact]
    public void Quitting_empties_the_bus_once_more()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) });
        var heard = 0;
        EventManager.Instance.ONLevelStart += () => heard++;
        engine.Shutdown();
        EventManager.Instance.OnONLevelStart();
        Assert.Equal(0, heard);
    }
}
