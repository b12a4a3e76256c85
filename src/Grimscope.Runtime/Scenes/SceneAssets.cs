using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Scenes;

/// <summary>
/// The meshes and textures a scene's objects draw with (inactive ones too, since they may show at any
/// moment, and the templates it instantiates from, whose clones draw with the same), each once, in the
/// order they are met: what a renderer has to have on the GPU before the scene's first frame is drawn.
/// </summary>
public sealed class SceneAssets
{
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

    public List<Mesh> Meshes { get; } = new();
    public List<Texture> Textures { get; } = new();

    public static SceneAssets Collect(Engine engine)
    {
        var assets = new SceneAssets();
        foreach (var root in engine.Roots.ToArray()) assets.Walk(root);
        foreach (var root in engine.PrefabRoots.ToArray()) assets.Walk(root);
        return assets;
    }

    private void Walk(Node node)
    {
        foreach (var c in node.Object.Components)
        {
            switch (c)
            {
                case MeshRenderer r:
                    Add(r.Mesh);
                    Add(r.Material?.MainTexture);
                    break;
                case FillBar f:
                    Add(f.Material?.MainTexture);
                    break;
                case Image i:
                    Add(i.Sprite?.Texture);
                    break;
                case RawImage raw:
                    Add(raw.Texture);
                    break;
                case Camera camera:
                    Add(camera.TargetTexture);
                    break;
            }
        }
        foreach (var child in node.Children) Walk(child);
    }

    private void Add(Mesh? mesh)
    {
        if (mesh != null && _seen.Add(mesh)) Meshes.Add(mesh);
    }

    private void Add(Texture? texture)
    {
        if (texture != null && _seen.Add(texture)) Textures.Add(texture);
    }
}
