using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Utilities;

/// <summary>
/// Swings the bullet camera round the bullet during its flight: the follow offset's x and y ease over
/// 3 s from above-right (0.7, 1.5) to below-left (−0.2, −0.25), keeping z. Starts when the camera's
/// object is first switched on, at bullet time.
/// </summary>
public sealed class BulletTimeCamera : Component
{
    public const float SwingTime = 3f;
    private static readonly Vector2 StartOffset = new(0.7f, 1.5f);
    private static readonly Vector2 Swing = new(-0.9f, -1.75f);

    private CameraFollow? _follow;

    protected override void OnStart()
    {
        _follow = GetComponent<CameraFollow>();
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
            _follow.Offset = new Vector3(xy.X, xy.Y, z);
            t += Time.SmoothDeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
