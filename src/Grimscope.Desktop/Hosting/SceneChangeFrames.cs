namespace Grimscope.Desktop.Hosting;

/// <summary>
/// What the window does with each frame around a scene change, decided after the frame's engine step. A
/// scene is never drawn before its first frame of play has run (its starts and camera rig): before that
/// its camera stands where the builder left it, a different view from the one the level opens on.
/// <list type="bullet">
/// <item>A paced activation: every frame it runs in is held (the old scene's picture is shown), and so is
/// the frame after the one it goes live in, which runs the scene's first frame of play, start-up and all,
/// and rehearses the frame that follows; the scene is first drawn with its second frame of play.</item>
/// <item>A load made at once at the end of a step (try again, continue, home): that step has run nothing of
/// the new scene, so the same window frame steps once more, the new scene's first frame of play, before it draws.</item>
/// </list>
/// </summary>
public sealed class SceneChangeFrames
{
    private bool _firstPlayDue;

    /// <param name="Held">Show the held picture instead of drawing the scene.</param>
    /// <param name="FirstPlay">This frame ran a paced scene's first frame of play: rehearse the next one.</param>
    /// <param name="StepAgain">A load at once ended this step: run the new scene's first frame before drawing.</param>
    public readonly record struct Role(bool Held, bool FirstPlay, bool StepAgain);

    /// <param name="activatingBefore">A paced activation was running when the step began.</param>
    /// <param name="activatingAfter">One is running (or was armed) when it ended.</param>
    /// <param name="loadedAtOnce">A scene was built at once during the step (not by a paced activation).</param>
    public Role AfterStep(bool activatingBefore, bool activatingAfter, bool loadedAtOnce)
    {
        var firstPlay = _firstPlayDue;
        _firstPlayDue = activatingBefore && !activatingAfter;
        return new Role(
            Held: activatingBefore || activatingAfter || firstPlay,
            FirstPlay: firstPlay,
            StepAgain: loadedAtOnce && !activatingBefore && !activatingAfter);
    }
}
