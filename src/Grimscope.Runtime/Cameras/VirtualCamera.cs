using System.Numerics;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// A candidate view for the camera rig: its node's pose and a field of view. The rig shows the active
/// virtual camera of highest <see cref="Priority"/> (ties go to the one activated last). A follow
/// component on the same object moves it after <see cref="Follow"/>; with <see cref="LookAt"/> set it
/// is turned to face that node.
/// </summary>
public sealed class VirtualCamera : Component
{
    private int _priority = 10;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public Node? Follow { get; set; }
    public Node? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Near clipping distance while this camera is live; null keeps the real camera's own. A camera that
    /// rides close behind something (the bullet) clips what it passes through on the way.
    /// </summary>
    public float? NearClip { get; set; }

    /// <summary>Overrides the rig's default blend when the view blends to this camera.</summary>
    public CameraBlend? BlendIn { get; set; }

    /// <summary>Smoothing time in seconds of the look-at turn; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>True while this camera is the live one (or the one being blended to).</summary>
    public bool IsLiveView => Engine.TryGetSystem<CameraRig>()?.LiveCamera == this;

    internal long ActivationStamp;
    internal Vector3 Shake;

    protected internal override void OnEnabled() => Engine.GetSystem<CameraRig>().Register(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<CameraRig>()?.Unregister(this);
}
