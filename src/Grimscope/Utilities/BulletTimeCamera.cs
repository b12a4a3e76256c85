using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Utilities;

/// <summary>
/// Moves the bullet camera round the bullet during its flight. It starts above and right of the
/// bullet, (0.7, 1.5) with the follow offset's z, and swings down-left as the designed 3 s swing goes
/// ((0.7, 1.5) + e × (−0.9, −1.75), e a quad ease-out). As the pictured flight's framing rises
/// (<c>BulletTimeVisuals.Framing</c>), it leaves that path for a place beside the head, given by
/// <see cref="holdOffset"/> in the bullet's frame from the impact point (right, up, along the flight),
/// and arrives there as the bullet does: the slowing bullet comes into a side-on frame of the head
/// rather than being seen from behind. The near clip drops then, as nothing of the rooftop is in view
/// any more. Starts when the camera's object is first switched on, at bullet time.
/// </summary>
public sealed class BulletTimeCamera : Component
{
    public const float SwingTime = 3f;
    private static readonly Vector2 StartOffset = new(0.7f, 1.5f);
    private static readonly Vector2 Swing = new(-0.9f, -1.75f);

    /// <summary>The pictured flight, whose framing and impact point the camera follows; without it the designed swing alone.</summary>
    public Level.BulletTimeVisuals? visuals;

    /// <summary>From the impact point, in the bullet's frame: right, up, along the flight (negative: on the shooter's side).</summary>
    public Vector3 holdOffset = new(1.15f, 0.18f, -0.45f);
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
            var k = visuals?.Framing ?? 0f;
            if (k > 0f && visuals!.lead is { } lead)
            {
                // Blend in the world: from riding with the bullet to the fixed place beside the head.
                var turn = lead.Rotation;
                var riding = lead.Position + Vector3.Transform(swing, turn);
                var hold = visuals.ImpactPoint + Vector3.Transform(holdOffset, turn);
                var at = Vector3.Lerp(riding, hold, k);
                _follow.Offset = Vector3.Transform(at - lead.Position, Quaternion.Inverse(turn));
            }
            else _follow.Offset = swing;
            if (_camera != null && k > 0.3f) _camera.NearClip = nearClipWhenFraming;
            t += Time.SmoothDeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
