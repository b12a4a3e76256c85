using System.Collections.Concurrent;
using System.Diagnostics;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content;

/// <summary>
/// Warms a scene up by building it, and running its first second of play, in a scratch engine of its own on
/// a background thread (settings in memory, no backend, no analytics, no window): afterwards the game's
/// own build of that scene finds its code compiled and its code-made textures and meshes cached. The
/// scratch engine is thrown away; nothing of it reaches the game. A warm-up that fails is logged and
/// simply leaves the scene cold.
/// </summary>
public sealed class SceneWarmUp : ISceneWarmUp
{
    /// <summary>A first guess at a warm-up's length, for the progress estimate until one has been timed.</summary>
    private const double ExpectedSeconds = 1.2;
    /// <summary>
    /// Frames of play the scratch engine runs, a second's worth: what the level does in its first second (routines,
    /// animations, interface that starts a few frames in) is compiled here instead of in the game's first frames of it.
    /// </summary>
    private const int Frames = 60;

    private readonly Engine _game;
    private readonly Func<Engine> _scratch;
    private readonly ConcurrentDictionary<int, Run> _runs = new();
    private double _lastSeconds = ExpectedSeconds;

    public SceneWarmUp(Engine game, Func<Engine> scratch)
    {
        _game = game;
        _scratch = scratch;
    }

    public Task WarmUp(int buildIndex) => _runs.GetOrAdd(buildIndex, Start).Done.Task;

    public float Progress(int buildIndex)
    {
        if (!_runs.TryGetValue(buildIndex, out var run)) return 0f;
        if (run.Done.Task.IsCompleted) return 1f;
        return (float)Math.Min(0.95, run.Watch.Elapsed.TotalSeconds / _lastSeconds);
    }

    public long ObjectCount(int buildIndex) =>
        _runs.TryGetValue(buildIndex, out var run) && run.Done.Task.IsCompleted ? run.Objects : 0;

    private Run Start(int buildIndex)
    {
        var run = new Run();
        // A thread of its own: the scratch engine is current on it, and it dies with it.
        var thread = new Thread(() => Body(buildIndex, run)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = $"warm-up of scene {buildIndex}" };
        thread.Start();
        return run;
    }

    private void Body(int buildIndex, Run run)
    {
        try
        {
            var engine = _scratch();
            try
            {
                engine.Scenes.LoadScene(buildIndex);
                run.Objects = engine.ObjectsCreated;
                for (var i = 0; i < Frames; i++) engine.Step(1f / 60f);
            }
            finally
            {
                engine.Shutdown();
            }
            _lastSeconds = Math.Max(0.1, run.Watch.Elapsed.TotalSeconds);
        }
        catch (Exception e)
        {
            // Whatever a scratch build trips over, the real load still runs; it is only slower.
            _game.Post(() => _game.Log.Warning($"warm-up of scene {buildIndex} failed ({e.GetType().Name}: {e.Message}); it loads cold"));
        }
        finally
        {
            run.Done.TrySetResult();
        }
    }

    private sealed class Run
    {
        public readonly Stopwatch Watch = Stopwatch.StartNew();
        public long Objects;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
