using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Player;

/// <summary>
/// Zooms the scope camera (the virtual camera on this object) when the rifle comes up: every aim starts
/// at 15 degrees and, after 0.25 s, eases over 0.75 s to the field of view of the zoom upgrade
/// (9 − level, or 5 with <see cref="scopeMaxLevel"/>). Lowering stops the zoom where it is.
/// The camera is <see cref="scopeCamera"/>, else the virtual camera on this object. The director switches
/// the scope camera's object off between aims, so a rig may keep this component on the scope's eye node
/// instead, which stays on and hears the level start.
/// </summary>
public sealed class ScopeLevelSetter : Component
{
    public const float StartFieldOfView = 15f;
    public const float ZoomDuration = 0.75f;

    public bool scopeMaxLevel;
    public VirtualCamera? scopeCamera;

    private VirtualCamera? _camera;
    private Routine? _zoomRoutine;
    private float _zoomLevel = 9f;

    public float ZoomLevel => _zoomLevel;

    protected override void OnStart()
    {
        _camera = scopeCamera ?? GetComponent<VirtualCamera>();
        EventManager.Instance.ONLevelStart += ONLevelStart;
    }

    private void ONLevelStart()
    {
        _zoomLevel = scopeMaxLevel ? 5f : 9f - PlayerAttributeManager.Instance.GetAttributeLevel(UpgradeType.Zoom);
        if (_camera != null) _camera.FieldOfView = StartFieldOfView;
        EventManager.Instance.ONAimDownSight += ONAimDownSight;
    }

    private void ONAimDownSight(bool isAiming)
    {
        StopRoutine(_zoomRoutine);
        _zoomRoutine = isAiming ? StartRoutine(ZoomRoutine(ZoomDuration)) : null;
    }

    private IEnumerator<Wait> ZoomRoutine(float duration)
    {
        if (_camera == null) yield break;
        // Each aim starts wide, so the eye finds the target before the zoom closes in.
        _camera.FieldOfView = StartFieldOfView;
        yield return Wait.Seconds(0.25f);
        var t = 0f;
        while (t <= duration)
        {
            _camera.FieldOfView = StartFieldOfView + MathX.Clamp01(Easings.QuadEaseOut(t, 0f, 1f, duration)) * (_zoomLevel - StartFieldOfView);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _camera.FieldOfView = _zoomLevel;
    }
}
