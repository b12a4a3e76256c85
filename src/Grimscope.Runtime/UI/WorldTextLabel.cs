using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>
/// Text placed in the 3D world at its node (the damage numbers over a zombie). <see cref="Height"/> is the
/// height of a line in world units; the node's scale multiplies it. With <see cref="FaceCamera"/> the text
/// always faces the viewer; otherwise it lies in the node's X-Y plane, reading along +X.
/// </summary>
public sealed class WorldTextLabel : Component
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; } = true;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool FaceCamera { get; set; } = true;
    public float OutlineWidth { get; set; } = 0.08f;

    protected internal override void OnEnabled() => Engine.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisabled() => Engine.GetSystem<UiSystem>().Unregister(this);
}
