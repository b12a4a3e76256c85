namespace Grimscope.Runtime.Scenes;

/// <summary>Builds the objects of one scene. Builders run inside a build scope, so components are created after all fields are set.</summary>
public delegate void SceneBuilder(SceneContext scene);

public sealed record SceneDefinition(string Name, SceneBuilder Build);

/// <summary>The scenes of the build, by build index.</summary>
public sealed class SceneCatalogue
{
    private readonly List<SceneDefinition> _scenes = new();

    public SceneCatalogue Add(string name, SceneBuilder build)
    {
        _scenes.Add(new SceneDefinition(name, build));
        return this;
    }

    public int Count => _scenes.Count;
    public SceneDefinition this[int index] => _scenes[index];
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;
}

/// <summary>What a scene builder is handed: the engine and the index being built.</summary>
public sealed class SceneContext
{
    internal SceneContext(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }

    public SceneObject Create(string name, Node? parent = null) => Engine.CreateObject(name, parent);
}
