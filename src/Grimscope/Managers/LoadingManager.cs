using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Routines;

namespace Grimscope.Managers;

/// <summary>
/// The boot scene: sets 60 frames per second, owns and wears skin 0 on a first run, shows itself for 2 s,
/// reports the first launch once, then opens the main menu (without emptying the bus: nothing has
/// subscribed yet).
/// </summary>
public sealed class LoadingManager : Component
{
    public const float BootSeconds = 2f;

    /// <summary>The longest the logo waits past its 2 s for the menu's warm-up.</summary>
    public const float MaxWarmUpWait = 5f;

    protected override void OnCreated()
    {
        Engine.App.TargetFrameRate = 60;
        StartRoutine(LoadingRoutine());
    }

    private IEnumerator<Wait> LoadingRoutine()
    {
        var prefs = Engine.Prefs;
        if (!prefs.HasKey("Skin0Unlocked"))
        {
            prefs.SetInt("Skin0Unlocked", 1);
            prefs.SetInt("SkinSelected", 0);
        }
        // The menu's first build is the heaviest frame of the game; the logo's seconds hide its warm-up.
        var warming = Engine.Services.TryGet<Runtime.Scenes.ISceneWarmUp>()?.WarmUp(GameManager.MainMenuIndex);
        yield return Wait.Seconds(BootSeconds);
        // A slow machine may need a moment more; the menu is not built while its warm-up still runs.
        for (var waited = 0f; warming is { IsCompleted: false } && waited < MaxWarmUpWait; waited += Time.UnscaledDeltaTime)
            yield return Wait.NextFrame;
        if (!prefs.HasKey("FirstPlayStart"))
        {
            Engine.Services.TryGet<IAnalyticsService>()?.ProgressionEvent(ProgressionStatus.Start, "GameFirstOpen");
            prefs.SetInt("FirstPlayStart", 1);
        }
        Engine.Scenes.LoadScene(GameManager.MainMenuIndex);
    }
}
