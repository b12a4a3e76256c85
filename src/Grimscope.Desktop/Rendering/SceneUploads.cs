using Grimscope.Runtime;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The host's part of a paced scene activation: every mesh and texture the new scene draws goes to the
/// GPU a few at a time (<see cref="Budget"/> a frame) before the scene goes live, so its first frame
/// draws with nothing left to upload. Must run on the thread that owns the GL context.
/// </summary>
internal sealed class SceneUploads
{
    public static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(8);

    private readonly Engine _engine;
    private readonly TextureCache _textures;
    private readonly MeshCache _meshes = new();
    private readonly Func<TimeSpan> _clock;
    private BudgetedQueue<Action>? _queue;

    public SceneUploads(Engine engine, TextureCache textures, Func<TimeSpan> clock)
    {
        _engine = engine;
        _textures = textures;
        _clock = clock;
    }

    /// <summary>One frame's uploads; the share done (1 when all are on the GPU, which ends the round).</summary>
    public float Run()
    {
        if (_queue == null)
        {
            var assets = SceneAssets.Collect(_engine);
            var work = new List<Action>(assets.Meshes.Count + assets.Textures.Count);
            foreach (var t in assets.Textures) work.Add(() => _textures.Get(t));
            foreach (var m in assets.Meshes) work.Add(() => _meshes.Get(m));
            _queue = new BudgetedQueue<Action>(work, upload => upload(), Budget, _clock);
        }
        // Never done in a frame that uploaded: the scene's first frame, which comes with the frame that
        // reports done, then carries its own drawing and nothing of the uploads.
        if (_queue.Remaining > 0) return Math.Min(0.99f, _queue.Run());
        _queue = null;
        return 1f;
    }
}
