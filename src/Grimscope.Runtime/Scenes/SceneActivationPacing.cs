namespace Grimscope.Runtime.Scenes;

/// <summary>
/// How a host wants background loads activated when one frame must not carry a whole scene: the
/// build is run in slices of <see cref="SliceBudget"/>, one slice per frame, with the engine's frames
/// held meanwhile (nothing of the game runs and no time passes, so the scene plays exactly as if it
/// had been built at once); then the host gets the built scene to prepare (GPU uploads) before it
/// goes live. Without pacing a background load activates within one frame.
/// </summary>
public sealed class SceneActivationPacing
{
    /// <summary>Time one frame may give to building the scene.</summary>
    public TimeSpan SliceBudget { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>The clock slices are measured with: real time by default; tests step it.</summary>
    public Func<TimeSpan> Clock { get; init; } = RealClock();

    /// <summary>
    /// Called once a frame after the scene is built and its components created, until it returns 1:
    /// the host's share of the activation done so far (0 to 1). Null: nothing to prepare.
    /// </summary>
    public Func<float>? Prepare { get; set; }

    private static Func<TimeSpan> RealClock()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
