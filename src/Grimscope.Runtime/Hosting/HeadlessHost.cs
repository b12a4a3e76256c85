using Grimscope.Runtime.Input;

namespace Grimscope.Runtime.Hosting;

/// <summary>
/// Runs an engine without a window or sound card: a fixed frame time, a manual clock that moves by
/// exactly that much per frame, and scripted input. A whole level plays as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
        Input = engine.InputSource as ScriptedInput ?? new ScriptedInput();
        engine.InputSource = Input;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Called after every frame (autopilots, screenshots, probes).</summary>
    public event Action<Engine>? AfterFrame;

    public void LoadScene(int buildIndex) => Engine.Scenes.LoadScene(buildIndex);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
            AfterFrame?.Invoke(Engine);
        }
    }

    /// <summary>Steps for this many real seconds (whole frames, rounded to the nearest).</summary>
    public void RunFor(float seconds) => Step(Math.Max(0, (int)MathF.Round(seconds / FrameTime)));

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
            if (Engine.QuitRequested) break;
        }
        return condition();
    }

    public void Dispose() => Engine.Shutdown();
}
