using Grimscope.Runtime.Input;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.Storage;

namespace Grimscope.Runtime;

/// <summary>What an engine is made with; anything left null gets a sensible in-memory default.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    /// <summary>Seed of the engine's random numbers; 1 when not given.</summary>
    public int? RandomSeed { get; init; }
    public IKeyValueStore? Prefs { get; init; }
    public GameLog? Log { get; init; }
    public AppSettings? App { get; init; }
    public IInputSource? InputSource { get; init; }
    public SceneCatalogue? Scenes { get; init; }
}
