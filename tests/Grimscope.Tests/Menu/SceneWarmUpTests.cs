/*
 * Checks how a level is prepared while the menu shows and then activated. HeldWarmUp takes the
 * place of the real service and stays unfinished until a test completes it, so the menu and its
 * loading bar can be examined while they wait. One test loads the same level in slices and at once
 * and compares the resulting scenes. The last runs the real SceneWarmUp, which builds the level in
 * a scratch engine, and checks that the game's own engine is unchanged.
 */
using Grimscope.Content;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Scenes;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.Menu;

/// <summary>Scenes warmed up off the main thread before the menu activates them.</summary>
public class SceneWarmUpTests
{
    /// <summary>
    /// One task serves every index: progress is 0.5 until the test completes Done, then 1. Asked
    /// records the requests in order.
    /// </summary>
    private sealed class HeldWarmUp : ISceneWarmUp
    {
        public readonly TaskCompletionSource Done = new();
        public readonly List<int> Asked = new();

        public Task WarmUp(int buildIndex)
        {
            Asked.Add(buildIndex);
            return Done.Task;
        }

        public float Progress(int buildIndex) => Done.Task.IsCompleted ? 1f : 0.5f;
    }

    [Fact]
    public void The_menu_activates_a_loaded_scene_only_once_its_warm_up_is_done_and_the_bar_waits_with_it()
    {
        var warmUp = new HeldWarmUp();
        // Registered before the scene loads, so the menu already finds it when it starts.
        using var f = new MenuFixture(before: e => e.Services.Set<ISceneWarmUp>(warmUp));
        Assert.Equal([MenuSceneLoader.FirstCampaignIndex], warmUp.Asked); // the campaign warms while the menu shows

        f.Find<CampaignButton>().LoadScene();
        // A full second with the warm-up still open: the menu must stay and the bar must stop at
        // the half that HeldWarmUp reports.
        f.Run(1f);
        Assert.Equal(MenuFixture.MenuIndex, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0.5f, f.Find<MenuLoadingBar>().Shown);

        warmUp.Done.SetResult();
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneIndex == MenuSceneLoader.FirstCampaignIndex, maxSeconds: 1f));
    }

    /// <summary>Every object of the running scene: its path, whether it is active, where it is and what it is made of.</summary>
    private static List<string> Picture(Engine engine)
    {
        var lines = new List<string>();
        // Parents come before their children, so two pictures match only if the same objects stand
        // in the same order. Positions are rounded to three decimals.
        void Walk(Node n, string path)
        {
            var p = n.Position;
            lines.Add($"{path}/{n.Object.Name} {n.Object.ActiveSelf} ({p.X:0.000}, {p.Y:0.000}, {p.Z:0.000}) {string.Join(",", n.Object.Components.Select(c => c.GetType().Name))}");
            foreach (var c in n.Children) Walk(c, $"{path}/{n.Object.Name}");
        }
        foreach (var root in engine.Roots) Walk(root, "");
        return lines;
    }

    /// <summary>
    /// Loads the level with the given pacing, or at once for null, and samples the bar on each
    /// frame: ten while the warm-up is held, then until the load is done.
    /// </summary>
    private static (List<string> Picture, List<float> Bar) LoadLevelFromMenu(SceneActivationPacing? pacing)
    {
        var warmUp = new HeldWarmUp();
        using var f = new MenuFixture(before: e =>
        {
            e.Services.Set<ISceneWarmUp>(warmUp);
            e.Scenes.Pacing = pacing;
        });
        f.Find<CampaignButton>().LoadScene();
        var bar = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            f.Host.Step();
            bar.Add(MenuSceneLoader.Progress(f.Engine));
        }
        warmUp.Done.SetResult();
        // Fetched before stepping on, so that the same operation is followed through the change of
        // scene.
        var op = MenuSceneLoader.Current(f.Engine)!;
        // The limit of 2000 frames turns a load that never ends into a failed check below.
        for (var i = 0; i < 2000 && !op.IsDone; i++)
        {
            f.Host.Step();
            bar.Add(MenuSceneLoader.Progress(f.Engine));
        }
        Assert.True(op.IsDone);
        f.Run(2f);
        return (Picture(f.Engine), bar);
    }

    [Fact]
    public void A_level_activated_a_slice_per_frame_plays_as_one_activated_at_once_and_its_bar_only_goes_forward()
    {
        var reads = 0;
        // This clock moves 1 ms per reading, so a slice ends after about 20 readings on a fast or
        // slow machine alike.
        var (paced, bar) = LoadLevelFromMenu(new SceneActivationPacing { SliceBudget = TimeSpan.FromMilliseconds(20), Clock = () => TimeSpan.FromMilliseconds(++reads) });
        var (atOnce, _) = LoadLevelFromMenu(null);

        Assert.Equal(atOnce, paced);
        // Sorting changes nothing only if no sample is lower than the one before; equal neighbours
        // are allowed.
        Assert.Equal(bar.OrderBy(b => b), bar);
        // The first ten samples are those taken while the warm-up was held.
        Assert.All(bar.Take(10), b => Assert.True(b <= 0.25f, $"{b} while the warm-up is half done"));
        Assert.True(bar.Count(b => b > 0.5f && b < 1f) > 5, "the bar does not move through the build");
        Assert.Equal(1f, bar[^1]);
    }

    [Fact]
    public async Task A_level_built_in_a_scratch_engine_on_another_thread_leaves_the_game_untouched()
    {
        var log = new GameLog(echo: false);
        var game = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = log });
        Engine? scratch = null;
        // The factory keeps the engine it makes, so its play time can be read at the end.
        var warmUp = new SceneWarmUp(game, () => scratch = GameSetup.CreateEngine(new GameSetupOptions
        {
            InMemoryPrefs = true,
            Headless = true,
            Log = new GameLog(TextWriter.Null, echo: false),
            Backend = new OfflineBackendTransport(),
        }));
        // A marker in the game's own preferences; the scratch engine has a separate in-memory
        // store and must not change it.
        game.Prefs.SetInt("MoneyAmount", 123);

        // The timeout makes a stuck warm-up fail instead of hanging the run.
        await warmUp.WarmUp(6).WaitAsync(TimeSpan.FromMinutes(2));
        game.Step(1f / 60f); // a failure would be posted to the game's log

        Assert.Equal(1f, warmUp.Progress(6));
        // Asking again returns the same task, so the level is not built a second time.
        Assert.Same(warmUp.WarmUp(6), warmUp.WarmUp(6));
        Assert.DoesNotContain(log.Recent, l => l.Text.Contains("warm-up"));
        Assert.NotEqual(6, game.Scenes.ActiveSceneIndex); // built in the scratch engine, not in the game
        Assert.Equal(123, game.Prefs.GetInt("MoneyAmount"));
        // Creating and running the scratch engine must not leave it as the current one.
        Assert.Same(game, Engine.Current);
        // Its first second of play: the code the level's first frames meet is compiled there, not in them.
        Assert.True(scratch!.Time.GameTime >= 1f, $"the warm-up played {scratch.Time.GameTime:0.00} s of the level");
    }
}
