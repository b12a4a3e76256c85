using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Utilities;

/// <summary>
/// Moves the bullet camera round the bullet during its flight. It starts above and right of the
/// bullet, (0.7, 1.5) with the follow offset's z, and swings down-left as the designed 3 s swing goes
/// ((0.7, 1.5) + e × (−0.9, −1.75), e a quad ease-out). From <see cref="framingFrom"/> seconds it
/// leaves that path for <see cref="impactOffset"/>, beside and a little ahead of the bullet, so that
/// when the bullet reaches the head (<see cref="impactAt"/>, see <c>BulletTimeVisuals</c>) the head is
/// framed from the side and front rather than from behind; the near clip drops then, as nothing of the
/// rooftop is in view any more. Starts when the camera's object is first switched on, at bullet time.
/// </summary>
public sealed class BulletTimeCamera : Component
{
    public const float SwingTime = 3f;
    private static readonly Vector2 StartOffset = new(0.7f, 1.5f);
    private static readonly Vector2 Swing = new(-0.9f, -1.75f);

    /// <summary>In the bullet's frame: right, up, ahead along the flight.</summary>
    public Vector3 impactOffset = new(1.25f, 0.22f, 0.95f);
    public float framingFrom = 1.2f;
    public float impactAt = Level.BulletTimeVisuals.DefaultImpactAt;
    public float nearClipWhenFraming = 0.05f;

    private CameraFollow? _follow;
    private VirtualCamera? _camera;

    protected override void OnStart()
    {
        _follow = GetComponent<CameraFollow>();
        _camera = GetComponent<VirtualCamera>();
        if (_follow != null) StartRoutine(OffsetRoutine());
    }

    private IEnumerator<Wait> OffsetRoutine()
    {
        var t = 0f;
        var z = _follow!.Offset.Z;
        while (t <= SwingTime)
        {
            var e = MathX.Clamp01(Easings.QuadEaseOut(t, 0f, 1f, SwingTime));
            var xy = StartOffset + e * Swing;
            var swing = new Vector3(xy.X, xy.Y, z);
            var k = MathX.Clamp01((t - framingFrom) / MathF.Max(0.01f, impactAt - framingFrom));
            k = k * k * (3f - 2f * k);
            _follow.Offset = Vector3.Lerp(swing, impactOffset, k);
            if (_camera != null && k > 0.3f) _camera.NearClip = nearClipWhenFraming;
            t += Time.SmoothDeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
