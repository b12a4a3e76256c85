/*
 * Runs the out-of-bullets pulse as a chain of routines. ONOutOfBullet colours the label and starts
 * FramePopRoutine, which scales the frame up and down, rests, then calls ONOutOfBullet again for
 * the next pulse. The chain has no end of its own: ONBulletPurchase breaks it by stopping the
 * routine held in _ScalePopRoutine.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The frame around the bullet counter: out of bullets, its label turns red and the frame pulses (grow
/// 0.2 s, shrink 0.3 s, rest 1 s, again) until a pack is bought, which stops it at once and turns the
/// label white. Child 1 is the bullet label.
/// </summary>
public sealed class BulletFrame : Component
{
    public const int LabelChild = 1;
    public const float GrowTime = 0.2f;
    public const float ShrinkTime = 0.3f;
    public const float RestTime = 1f;
    public const float PulseGrowth = 0.25f;

    public static readonly Color OutColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NormalColor = new(1f, 1f, 1f, 1f);

    private TextLabel? _bulletAmountText;
    private Node _rect = null!;
    private Vector3 _defaultScale;
    private Routine? _ScalePopRoutine;
    private Wait _wait = null!;

    public bool IsPulsing => _ScalePopRoutine is { IsRunning: true };

    protected override void OnCreated()
    {
        // Pulses are multiples of this unit scale, not of the node's own, so a different scale set
        // on the node is overwritten by the first pulse.
        _defaultScale = Vector3.One;
        _wait = Wait.Seconds(RestTime);
    }

    protected override void OnStart()
    {
        _rect = Node;
        if (Node.ChildCount > LabelChild) _bulletAmountText = Node.GetChild(LabelChild).Object.GetComponent<TextLabel>();
        var bus = EventManager.Instance;
        bus.ONOutOfBullet += ONOutOfBullet;
        bus.ONBulletPurchase += ONBulletPurchase;
    }

    private void ONOutOfBullet()
    {
        if (_bulletAmountText != null) _bulletAmountText.Color = OutColor;
        // Storing the new handle on each round matters, because ONBulletPurchase can stop only the
        // routine held here.
        _ScalePopRoutine = StartRoutine(FramePopRoutine());
    }

    private IEnumerator<Wait> FramePopRoutine()
    {
        var t = 0f;
        while (t < GrowTime)
        {
            _rect.LocalScale = _defaultScale * (1f + PulseGrowth * Math.Clamp(Easings.ExpoEaseOut(t, 0f, 1f, GrowTime), 0f, 1f));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t < ShrinkTime)
        {
            // Falls from 1.25 to 1: at t = 0.15 the easing gives 0.75, so the factor is 1.25 -
            // 0.1875 = 1.0625.
            _rect.LocalScale = _defaultScale * (1f + PulseGrowth - PulseGrowth * Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, ShrinkTime), 0f, 1f));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _rect.LocalScale = _defaultScale;
        yield return _wait;
        ONOutOfBullet();
    }

    private void ONBulletPurchase()
    {
        StopRoutine(_ScalePopRoutine);
        _ScalePopRoutine = null;
        if (_bulletAmountText != null) _bulletAmountText.Color = NormalColor;
        // A pulse stopped midway leaves the frame enlarged, so the scale is put back here.
        if (_rect != null) _rect.LocalScale = _defaultScale;
    }
}
