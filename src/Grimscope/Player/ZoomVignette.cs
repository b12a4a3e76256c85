/*
 * Turns the aim events into the alpha of one visibility group. Each ONAimDownSight stops the fade
 * in progress before starting the opposite one, so two fades don't compete for the alpha.
 * ONBulletTime sets _levelEnded, which nothing in the class clears, so a fade started afterwards
 * ends before it touches the alpha.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.Player;

/// <summary>
/// The scope overlay (ring, crosshair, dark vignette) under one visibility group: fades in 0.25 s after
/// the rifle starts up, over half of <see cref="aimDownDuration"/>, and out as it comes down. Bullet time
/// hides it for good.
/// </summary>
public sealed class ZoomVignette : Component
{
    public float aimDownDuration = 0.35f;

    private VisibilityGroup? _canvasGroup;
    private Routine? _aimDownRoutine;
    private bool _levelEnded;

    public float Opacity => _canvasGroup?.Alpha ?? 0f;

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        var bus = EventManager.Instance;
        bus.ONAimDownSight += ONAimDownSight;
        bus.ONBulletTime += ONBulletTime;
    }

    private void ONAimDownSight(bool isAiming)
    {
        StopRoutine(_aimDownRoutine);
        _aimDownRoutine = StartRoutine(isAiming ? FadeInRoutine(aimDownDuration) : FadeOutRoutine(aimDownDuration));
    }

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        _levelEnded = true;
        StopRoutine(_aimDownRoutine);
        SetOpacity(0f);
    }

    private IEnumerator<Wait> FadeInRoutine(float duration)
    {
        if (_levelEnded) yield break;
        // With the default 0.35 the fade runs from 0.25 s to about 0.425 s after the event. A
        // lowering during this wait stops the routine with the alpha unchanged.
        yield return Wait.Seconds(0.25f);
        var half = duration / 2f;
        var t = 0f;
        while (t <= half)
        {
            if (_levelEnded) yield break;
            SetOpacity(Easings.QuadEaseOut(t, 0f, 1f, half));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        // The loop leaves once t passes half, usually between frames, so the exact end value is
        // set here.
        SetOpacity(1f);
    }

    private IEnumerator<Wait> FadeOutRoutine(float duration)
    {
        if (_levelEnded) yield break;
        // Starting from the current alpha avoids a jump when a fade-in was cut short: from 0.4 the
        // easing gets start 0.4 and change -0.4, ending at 0.
        var a0 = Opacity;
        var half = duration / 2f;
        var t = 0f;
        while (t <= half)
        {
            if (_levelEnded) yield break;
            SetOpacity(Easings.QuadEaseOut(t, a0, -a0, half));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        SetOpacity(0f);
    }

    private void SetOpacity(float alpha)
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = alpha;
    }
}
