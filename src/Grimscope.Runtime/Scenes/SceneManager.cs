namespace Grimscope.Runtime.Scenes;

/// <summary>
/// Scenes by build index. An immediate load asked for during a frame happens at the end of that frame
/// (outside a frame, at once); a background load takes a few frames and activates when allowed.
/// Either replaces every object not marked to survive scene loads. With <see cref="Pacing"/> set, a
/// background load activates over several frames instead (see <see cref="StagedActivation"/>): the
/// engine's frames are held meanwhile, and <see cref="IsActivating"/> tells the host to keep showing
/// what it drew last.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes before it can activate.</summary>
    public const int BackgroundLoadFrames = 3;

    private readonly Engine _engine;
    private readonly List<SceneLoadOperation> _background = new();
    private int? _pending;
    private StagedActivation? _staged;

    internal SceneManager(Engine engine, SceneCatalogue catalogue)
    {
        _engine = engine;
        Catalogue = catalogue;
    }

    public SceneCatalogue Catalogue { get; }

    /// <summary>Number of scenes in the build.</summary>
    public int SceneCount => Catalogue.Count;

    /// <summary>Build index of the active scene, -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => ActiveSceneIndex >= 0 ? Catalogue[ActiveSceneIndex].Name : "";

    /// <summary>Where set, background loads activate a slice per frame; null activates them within one frame.</summary>
    public SceneActivationPacing? Pacing { get; set; }

    /// <summary>True from the frame a paced activation is armed until its scene is live: the engine's frames are held.</summary>
    public bool IsActivating => _staged != null;

    /// <summary>True in the frame before a paced activation starts: what is drawn now is the last of the old scene.</summary>
    public bool ActivationArmed => _staged is { Armed: true };

    /// <summary>Frames the running (or last) paced activation took.</summary>
    public int ActivationFrames { get; private set; }

    /// <summary>Raised after a scene was built, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void LoadScene(int buildIndex)
    {
        Validate(buildIndex);
        if (_engine.InFrame || _engine.IsBuilding) { _pending = buildIndex; return; }
        Perform(buildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        Validate(buildIndex);
        var op = new SceneLoadOperation(buildIndex, BackgroundLoadFrames) { TotalFrames = BackgroundLoadFrames, IsPaced = Pacing != null };
        _background.Add(op);
        return op;
    }

    private void Validate(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalogue.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {Catalogue.Count} scenes.");
    }

    internal void EndFrame()
    {
        if (_pending is int index)
        {
            _pending = null;
            Perform(index);
        }
        if (_background.Count == 0) return;
        // Background loads activate one at a time, in the order they were started.
        var op = _background[0];
        if (op.FramesLeft > 0)
        {
            op.FramesLeft--;
            var loadShare = op.IsPaced ? StagedActivation.BuildFrom : 0.9f;
            op.Progress = loadShare * (1f - op.FramesLeft / (float)Math.Max(1, op.TotalFrames));
            return;
        }
        if (!op.AllowSceneActivation) return;
        _background.RemoveAt(0);
        if (op.IsPaced && Pacing is { } pacing)
        {
            var expected = _engine.Services.TryGet<ISceneWarmUp>()?.ObjectCount(op.BuildIndex) ?? 0;
            _staged = new StagedActivation(_engine, pacing, op, Catalogue[op.BuildIndex], expected > 0 ? expected : GuessedObjects);
            ActivationFrames = 0;
            return;
        }
        Perform(op.BuildIndex);
        op.Complete();
    }

    /// <summary>Before the engine shuts down: a paced build still running is given time to stop at a checkpoint.</summary>
    internal void AbandonActivation() => _staged?.Abandon(TimeSpan.FromSeconds(5));

    /// <summary>Objects a scene is taken to have, for the progress of a build no warm-up has counted.</summary>
    private const int GuessedObjects = 1500;

    /// <summary>
    /// In place of a frame while a paced activation runs: its next slice. The scene's index is the new
    /// one from the first slice on, as builders and their components see it in a one-frame build.
    /// </summary>
    internal void StepActivation()
    {
        var staged = _staged!;
        if (staged.Armed) ActiveSceneIndex = staged.Operation.BuildIndex;
        bool live;
        try
        {
            live = staged.Step();
        }
        catch
        {
            _staged = null;
            throw;
        }
        ActivationFrames = staged.Frames;
        if (!live) return;
        _staged = null;
        _engine.SceneBuilt(staged.Operation.BuildIndex);
        SceneLoaded?.Invoke(staged.Operation.BuildIndex);
        staged.Operation.Complete();
    }

    private void Perform(int buildIndex)
    {
        ActiveSceneIndex = buildIndex;
        _engine.ReplaceScene(buildIndex, Catalogue[buildIndex]);
        SceneLoaded?.Invoke(buildIndex);
    }
}
