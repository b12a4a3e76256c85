/*
 * Repeats a scale pulse on its own node while enabled. OnUpdate is the clock that starts one
 * PulseRoutine per Interval; OnDisabled stops the running one and resets the scale, so hiding
 * mid-pulse leaves no enlarged hand.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;

namespace Grimscope.UI;

/// <summary>A pointing hand that pulses (bounce up by a quarter, ease back, 0.5 s each) every 1.75 s while shown; hidden, it stops at scale 1.</summary>
public sealed class HandScale : Component
{
    public const float Interval = 1.75f;
    public const float PulseTime = 0.5f;

    private Node? _thisRect;
    /// <summary>
    /// Game time of the next pulse. Disabling does not reset it, so a hand shown again early waits
    /// out the rest of the interval.
    /// </summary>
    private float _nextScaleUp;
    private bool _canScaleUp;
    private Routine? _scaleRoutine;

    protected override void OnEnabled()
    {
        _thisRect ??= Node;
        _canScaleUp = true;
    }

    protected override void OnUpdate()
    {
        if (!_canScaleUp || Time.GameTime < _nextScaleUp) return;
        _nextScaleUp = Time.GameTime + Interval;
        _scaleRoutine = StartRoutine(PulseRoutine(PulseTime));
    }

    private IEnumerator<Wait> PulseRoutine(float duration)
    {
        var t = 0f;
        while (t <= duration)
        {
            // The factor 2 maps t onto 0 to 1 only for a 0.5 s duration (t = 0.25 gives 0.5), so a
            // new PulseTime needs a new factor.
            _thisRect!.LocalScale = new Vector3(1f + 0.25f * Easings.easeOutBounce(0f, 1f, 2f * t));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t <= duration)
        {
            _thisRect!.LocalScale = new Vector3(1.25f - 0.25f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, duration), 1f));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnDisabled()
    {
        _canScaleUp = false;
        StopRoutine(_scaleRoutine);
        _scaleRoutine = null;
        if (_thisRect != null) _thisRect.LocalScale = Vector3.One;
    }
}
