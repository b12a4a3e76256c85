namespace Grimscope.Runtime.Rendering;

public enum LightType
{
    /// <summary>Sunlight along the node's forward direction.</summary>
    Directional,

    /// <summary>A lamp at the node's position that fades out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light of the scene. The renderer uses up to two directional and four point lights, strongest first.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Lights.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Lights.Remove(this);
}
