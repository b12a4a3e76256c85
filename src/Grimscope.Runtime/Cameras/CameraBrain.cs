using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// Put on the object of the real camera: the camera rig moves that object to the live virtual
/// camera's pose (blended during a change, shaken by impulses) and sets the camera's field of view.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    internal Camera? Camera => GetComponent<Camera>();

    protected internal override void OnEnabled() => Engine.GetSystem<CameraRig>().Brain = this;

    protected internal override void OnDisabled()
    {
        var rig = Engine.TryGetSystem<CameraRig>();
        if (rig != null && rig.Brain == this) rig.Brain = null;
    }
}
