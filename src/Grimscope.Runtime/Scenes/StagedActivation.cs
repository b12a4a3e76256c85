using System.Runtime.ExceptionServices;

namespace Grimscope.Runtime.Scenes;

/// <summary>
/// One paced activation of a background load, stepped once a frame in place of the engine's frame:
/// <list type="number">
/// <item>armed: the frame after the load was ready, so the host can keep a picture of the last frame drawn;</item>
/// <item>building: the old scene is unloaded, then the builder runs on a thread of its own, in slices
/// (it stops at the next object or component it creates once the slice's time is up) while the main
/// thread waits for it, at most two slices' time: past that the frame is let go and the builder runs
/// on into the next one, with the engine left alone meanwhile;</item>
/// <item>finishing: the components the build deferred are created and enabled, a slice at a time;</item>
/// <item>preparing: the host's <see cref="SceneActivationPacing.Prepare"/> runs until it reports 1.</item>
/// </list>
/// Between slices nothing else of the engine runs, so the order of every callback is the order of a
/// build within one frame. A builder that throws rethrows on the main thread, from the frame's step.
/// </summary>
internal sealed class StagedActivation
{
    /// <summary>
    /// Shares of the load's progress (which runs to 0.9 before activation) for each stage, after the frames each
    /// takes in a level: the few frames of the load before activation, a build of a handful to a few dozen slices,
    /// a frame or two of finishing, then the host's preparation, which takes the most (uploads, then the first
    /// frame's rehearsal a step a frame), so that the bar keeps moving to the end instead of waiting near full.
    /// </summary>
    public const float BuildFrom = 0.1f, FinishFrom = 0.45f, PrepareFrom = 0.5f, PreparedAt = 0.9f;

    private enum Stage { Armed, Building, Finishing, Preparing }

    private readonly Engine _engine;
    private readonly SceneActivationPacing _pacing;
    private readonly SceneDefinition _definition;
    private readonly SemaphoreSlim _toBuilder = new(0);
    private readonly SemaphoreSlim _toMain = new(0);
    private readonly long _expectedObjects;
    private Stage _stage;
    private TimeSpan _sliceStart;
    private Thread? _thread;
    private volatile bool _built;
    private bool _builderRunning;
    private ExceptionDispatchInfo? _error;
    private long _objectsAtStart;

    public StagedActivation(Engine engine, SceneActivationPacing pacing, SceneLoadOperation operation, SceneDefinition definition, long expectedObjects)
    {
        _engine = engine;
        _pacing = pacing;
        Operation = operation;
        _definition = definition;
        _expectedObjects = Math.Max(1, expectedObjects);
    }

    public SceneLoadOperation Operation { get; }

    public bool Armed => _stage == Stage.Armed;

    /// <summary>Frames this activation has taken so far.</summary>
    public int Frames { get; private set; }

    private bool SliceOver() => _pacing.Clock() - _sliceStart >= _pacing.SliceBudget;

    /// <summary>Runs this frame's share; true once the scene is live.</summary>
    public bool Step()
    {
        Frames++;
        _sliceStart = _pacing.Clock();
        switch (_stage)
        {
            case Stage.Armed:
                _stage = Stage.Building;
                _engine.UnloadScene();
                _engine.BeginStagedBuild(this);
                _objectsAtStart = _engine.ObjectsCreated;
                StartBuilder();
                return Slice();
            case Stage.Building:
                return Slice();
            case Stage.Finishing:
                return Finish();
            default:
                return Prepare();
        }
    }

    private void StartBuilder()
    {
        var context = new SceneContext(_engine, Operation.BuildIndex, _definition.Name);
        // A big stack like the main thread's: builders nest deeply (prefabs in prefabs, clones of clones).
        _thread = new Thread(() =>
        {
            _toBuilder.Wait();
            _engine.MakeCurrent();
            try
            {
                _definition.Build(context);
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _built = true;
                _toMain.Release();
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = $"build of scene {Operation.BuildIndex}" };
        _thread.Start();
    }

    private bool Slice()
    {
        if (!_builderRunning)
        {
            _toBuilder.Release();
            _builderRunning = true;
        }
        // A piece of builder code with no checkpoint in it (a first use of something big) may run past
        // its slice: the frame goes on without it and the next one waits for it again. Meanwhile the
        // main thread leaves the engine alone (the engine's frames are held).
        if (!_toMain.Wait(_pacing.SliceBudget * 2)) return false;
        _builderRunning = false;
        if (_error is { } error)
        {
            // Close the build scope as a one-frame build's would on its way out, then fail the same way.
            _engine.EndStagedBuild();
            _engine.EndBuildScopeSlice(() => false);
            error.Throw();
        }
        var made = (_engine.ObjectsCreated - _objectsAtStart) / (float)_expectedObjects;
        Operation.Progress = BuildFrom + (FinishFrom - BuildFrom) * Math.Clamp(made, 0f, 0.99f);
        if (!_built) return false;
        _engine.EndStagedBuild();
        _stage = Stage.Finishing;
        Operation.Progress = FinishFrom;
        return SliceOver() ? false : Finish();
    }

    /// <summary>
    /// Waits (a bounded time) for a builder still running past its slice to stop at its next checkpoint,
    /// so that the engine can be shut down with nothing else in it.
    /// </summary>
    public void Abandon(TimeSpan patience)
    {
        if (_builderRunning && _toMain.Wait(patience)) _builderRunning = false;
    }

    /// <summary>On the build thread, at each object or component the builder makes: hand the frame back once its slice is used up.</summary>
    public void Checkpoint()
    {
        if (Thread.CurrentThread != _thread || !SliceOver()) return;
        _toMain.Release();
        _toBuilder.Wait();
    }

    private bool Finish()
    {
        if (!_engine.EndBuildScopeSlice(SliceOver)) return false;
        _stage = Stage.Preparing;
        Operation.Progress = PrepareFrom;
        return Prepare();
    }

    private bool Prepare()
    {
        var done = _pacing.Prepare?.Invoke() ?? 1f;
        Operation.Progress = PrepareFrom + (PreparedAt - PrepareFrom) * Math.Clamp(done, 0f, 1f);
        return done >= 1f;
    }
}
