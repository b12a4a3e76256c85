namespace Grimscope.Runtime.Rendering;

/// <summary>Turns its node to face the main camera every frame, after the camera rig moved the view (sprites, bars on a quad).</summary>
public sealed class FaceCamera : Component
{
    /// <summary>Only turn about the world up axis (a standing sprite).</summary>
    public bool UprightOnly { get; set; }

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Billboards.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Billboards.Remove(this);
}
