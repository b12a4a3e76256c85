namespace Grimscope.Runtime.Scenes;

/// <summary>
/// Scenes by build index. An immediate load asked for during a frame happens at the end of that frame
/// (outside a frame, at once); a background load takes a few frames and activates when allowed.
/// Either replaces every object not marked to survive scene loads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes before it can activate.</summary>
    public const int BackgroundLoadFrames = 3;

    private readonly Engine _engine;
    private readonly List<SceneLoadOperation> _background = new();
    private int? _pending;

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
        var op = new SceneLoadOperation(buildIndex, BackgroundLoadFrames) { TotalFrames = BackgroundLoadFrames };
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
            op.Progress = 0.9f * (1f - op.FramesLeft / (float)Math.Max(1, op.TotalFrames));
            return;
        }
        if (!op.AllowSceneActivation) return;
        _background.RemoveAt(0);
        Perform(op.BuildIndex);
        op.Complete();
    }

    private void Perform(int buildIndex)
    {
        ActiveSceneIndex = buildIndex;
        _engine.ReplaceScene(buildIndex, Catalogue[buildIndex]);
        SceneLoaded?.Invoke(buildIndex);
    }
}
