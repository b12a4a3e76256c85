namespace Grimscope.Runtime.Rendering;

/// <summary>
/// A screen-wide look with a weight 0 to 1. Active volumes (object active, component enabled) blend
/// over the neutral grade in ascending <see cref="Priority"/>, each by its weight.
/// </summary>
public sealed class PostProcessVolume : Component
{
    private float _weight = 1f;

    public PostProcessProfile Profile { get; set; } = PostProcessProfile.Normal;
    public float Priority { get; set; }

    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Volumes.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Volumes.Remove(this);
}
