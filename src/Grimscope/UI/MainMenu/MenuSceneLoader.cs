using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.Scenes;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The menu's way out: empty the event bus, load the chosen scene in the background and let it
/// activate when loaded. The running load is published in <see cref="Current"/> for the progress bar.
/// </summary>
public static class MenuSceneLoader
{
    public const string LastSceneKey = "LastScene";
    public const int FirstCampaignIndex = 5;

    /// <summary>The background load the menu started, per engine (null before one starts).</summary>
    public static SceneLoadOperation? Current(Engine engine) => engine.Services.TryGet<MenuLoad>()?.Operation;

    public static IEnumerator<Wait> LoadAsyncScene(Engine engine, int index)
    {
        EventManager.Instance.NextLevelReset();
        var op = engine.Scenes.LoadSceneAsync(index);
        // Where the host can warm the scene up off the main thread, it activates only once that is done,
        // so the frame that builds it is not held up by first-use work.
        var warmUp = engine.Services.TryGet<ISceneWarmUp>();
        var warming = warmUp?.WarmUp(index);
        engine.Services.Set(new MenuLoad(op, warmUp));
        op.AllowSceneActivation = warming == null || warming.IsCompleted;
        while (!op.IsDone)
        {
            if (!op.AllowSceneActivation && warming!.IsCompleted) op.AllowSceneActivation = true;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Warms the scene the campaign button would open, while the player looks at the menu.</summary>
    public static void WarmUpCampaign(Engine engine) => engine.Services.TryGet<ISceneWarmUp>()?.WarmUp(CampaignIndex(engine));

    /// <summary>
    /// The campaign level to resume: the stored "LastScene", else the first level. A stored index that is
    /// not a campaign scene of this build (a damaged store, a build with fewer levels) is logged and the
    /// campaign starts at its first level rather than failing to load.
    /// </summary>
    public static int CampaignIndex(Engine engine)
    {
        var prefs = engine.Prefs;
        if (!prefs.HasKey(LastSceneKey)) return FirstCampaignIndex;
        var stored = prefs.GetInt(LastSceneKey);
        if (stored >= FirstCampaignIndex && stored < engine.Scenes.SceneCount) return stored;
        engine.Log.Error($"Stored {LastSceneKey} {stored} is not a campaign level; starting at level 1 (build index {FirstCampaignIndex}).");
        return FirstCampaignIndex;
    }

    public sealed record MenuLoad(SceneLoadOperation Operation, ISceneWarmUp? WarmUp = null)
    {
        /// <summary>
        /// 0 to 1: the load's own progress, held back by a warm-up still running. A paced load (built over
        /// several frames after its warm-up) gives the warm-up the first half of the bar and its own
        /// build the second, so the bar never goes back.
        /// </summary>
        public float Progress
        {
            get
            {
                if (Operation.IsDone) return 1f;
                var load = Math.Clamp(Operation.Progress / 0.9f, 0f, 1f);
                if (WarmUp == null) return load;
                var warm = WarmUp.Progress(Operation.BuildIndex);
                if (!Operation.IsPaced) return Math.Min(load, warm);
                return warm < 1f ? 0.5f * warm : 0.5f + 0.5f * load;
            }
        }
    }

    /// <summary>The progress the menu shows for its running load, 0 to 1 (0 before one starts).</summary>
    public static float Progress(Engine engine) => engine.Services.TryGet<MenuLoad>()?.Progress ?? 0f;
}
