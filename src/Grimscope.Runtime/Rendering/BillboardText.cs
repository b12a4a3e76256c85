namespace Grimscope.Runtime.Rendering;

public enum BillboardTextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>Text floating in the world at its node (damage numbers, name tags), turned to face the camera.</summary>
public sealed class BillboardText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.3f;
    public BillboardTextAlignment Alignment { get; set; } = BillboardTextAlignment.Center;

    /// <summary>A dark edge around the letters so they read on any background.</summary>
    public bool Outline { get; set; } = true;

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Labels.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Labels.Remove(this);
}
